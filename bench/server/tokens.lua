-- Shared by the scenario scripts: each wrk thread walks its own share of the seeded device tokens, so
-- that every player stays far below the per-player limits during a run.
local M = {}

local tokens = {}
for line in io.lines(os.getenv("TOKENS")) do tokens[#tokens + 1] = line end

local threads = tonumber(os.getenv("THREADS") or "4")
local next_id = 0
local counter = 0

function M.setup(thread)
  thread:set("id", next_id)
  next_id = next_id + 1
end

function M.init()
  counter = id
  math.randomseed(7919 * (id + 1))
end

function M.next_token()
  counter = counter + threads
  return tokens[(counter % #tokens) + 1]
end

return M
