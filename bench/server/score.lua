-- Score reports: PUT /v1/leaderboards/dollars/score with scores spread over 30 orders of magnitude.
package.path = os.getenv("BENCH_LUA") .. "/?.lua;" .. package.path
local t = require("tokens")
setup = t.setup
init = t.init

function request()
  local score = string.format("%.17g", 10 ^ (math.random() * 30))
  return wrk.format("PUT", "/v1/leaderboards/dollars/score",
    { ["Authorization"] = "Bearer " .. t.next_token(), ["Content-Type"] = "application/json" },
    '{"score":' .. score .. '}')
end
