-- Save uploads: PUT /v1/save of a full mid-game save over the seeded version 1, each player once.
package.path = os.getenv("BENCH_LUA") .. "/?.lua;" .. package.path
local t = require("tokens")
setup = t.setup

local body
function init()
  t.init()
  local f = assert(io.open(os.getenv("SAVE_BODY"), "rb"))
  body = f:read("*a")
  f:close()
end

function request()
  return wrk.format("PUT", "/v1/save",
    { ["Authorization"] = "Bearer " .. t.next_token(), ["Content-Type"] = "application/json", ["If-Match"] = '"1"' }, body)
end
