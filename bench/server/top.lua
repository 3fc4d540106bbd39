-- The top page of the board: GET /v1/leaderboards/dollars?limit=50.
package.path = os.getenv("BENCH_LUA") .. "/?.lua;" .. package.path
local t = require("tokens")
setup = t.setup
init = t.init

function request()
  return wrk.format("GET", "/v1/leaderboards/dollars?limit=50", { ["Authorization"] = "Bearer " .. t.next_token() })
end
