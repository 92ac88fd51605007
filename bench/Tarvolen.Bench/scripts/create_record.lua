-- One finished Core session's record, sent as the game sends it: with its own Idempotency-Key, and the token from
-- TARVOLEN_BENCH_TOKEN, or in turn each of the comma-separated tokens in TARVOLEN_BENCH_TOKENS (one per account).
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.headers["Accept-version"] = "1"
wrk.headers["Authorization"] = os.getenv("TARVOLEN_BENCH_TOKEN")

-- TARVOLEN_BENCH_RUN names the run, so that runs one after another on one database send keys of their own.
local run = os.getenv("TARVOLEN_BENCH_RUN") or "0"

local tokens = {}
for token in string.gmatch(os.getenv("TARVOLEN_BENCH_TOKENS") or "", "[^,]+") do
  table.insert(tokens, token)
end
-- Each thread takes the tokens in turn from its own eighth of the list, and TARVOLEN_BENCH_OFFSET moves a second
-- wrk's start, so that no two requests in flight are likely to be one account's: a player sends one record at a
-- time, and one account's records wait for each other on its quota count.
local stride = math.floor(#tokens / 8)
local offset = tonumber(os.getenv("TARVOLEN_BENCH_OFFSET") or "0")

local threads = 0
function setup(thread)
  threads = threads + 1
  thread:set("thread_id", threads)
end

local sent = 0
function request()
  sent = sent + 1
  local headers = {}
  for name, value in pairs(wrk.headers) do
    headers[name] = value
  end
  headers["Idempotency-Key"] = "bench-" .. run .. "-" .. tostring(thread_id) .. "-" .. sent
  if #tokens > 0 then
    headers["Authorization"] = tokens[(offset + ((thread_id or 1) - 1) * stride + sent) % #tokens + 1]
  end
  return wrk.format(nil, nil, headers, nil)
end

local events = {}
table.insert(events, '{"name":"session_start","timestamp":"2026-03-14T09:26:53.5+01:00"}')
for round = 1, 10 do
  table.insert(events, '{"name":"round_start","timestamp":"2026-03-14T09:27:0' .. (round % 10) .. '+01:00"}')
  table.insert(events, '{"name":"orb_generation","timestamp":"2026-03-14T09:27:01+01:00","orbs":[{"id":1,"isTargetObject":true},{"id":2,"isTargetObject":true},{"id":3,"isTargetObject":false},{"id":4,"isTargetObject":false}]}')
  table.insert(events, '{"name":"balls_moved","timestamp":"2026-03-14T09:27:04+01:00"}')
  table.insert(events, '{"name":"ball_click","id":1,"timestamp":"2026-03-14T09:27:15+01:00"}')
  table.insert(events, '{"name":"ball_click","id":3,"timestamp":"2026-03-14T09:27:16+01:00"}')
end

wrk.body = '{"game_name":"Tarvolen","total_correct":15,"total_wrong":5,"accuracy":0.75,"total_rounds":10,'
  .. '"failed_rounds":5,"duration":90.0,"time_start":"2026-03-14T09:26:53.5+01:00","time_end":"2026-03-14T09:30:12+01:00",'
  .. '"platform":"Mobile","view_mode":"2D","timed_events":[' .. table.concat(events, ",") .. '],'
  .. '"highest_unlocked_level_start":2,"game_mode":"CoreTraining","start_level":2,'
  .. '"start_level_settings":{"numberOfBalls":4,"speedOfBalls":4.0,"timeInSeconds":9},"end_level":3,'
  .. '"end_level_settings":{"numberOfBalls":4,"speedOfBalls":5.0,"timeInSeconds":10},"highest_unlocked_level_end":3}'
