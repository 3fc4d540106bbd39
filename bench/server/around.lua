-- Around me: GET /v1/leaderboards/dollars/around-me?count=5, for players all over the seeded board.
package.path = os.getenv("BENCH_LUA") .. "/?.lua;" .. package.path
local t = require("tokens")
setup = t.setup
init = t.init

function request()
  return wrk.format("GET", "/v1/leaderboards/dollars/around-me?count=5", { ["Authorization"] = "Bearer " .. t.next_token() })
end
