-- wrk script for the rank server benchmark.
-- MODE: floor | get_rank | update_score | get_ranklist | board (the web page at /) ; IDS: file of seeded player ids, one a line;
-- SEED: this run's random seed (run.sh draws a fresh one each run, so updates are never replayed).
local mode = os.getenv("MODE") or "get_rank"
local seed = tonumber(os.getenv("SEED") or "") or os.time()
local ids = {}
if mode == "get_rank" or mode == "update_score" then
  for line in io.lines(os.getenv("IDS")) do ids[#ids + 1] = line end
end

local threads = 0
function setup(thread)
  thread:set("thread_no", threads)
  threads = threads + 1
end

function init(args)
  math.randomseed(seed * 64 + (thread_no or 0))
end

function request()
  if mode == "get_rank" then
    return wrk.format("GET", "/get_rank/" .. ids[math.random(#ids)])
  elseif mode == "update_score" then
    return wrk.format("GET", "/update_score/" .. ids[math.random(#ids)] .. "/" .. math.random(0, 100000))
  elseif mode == "get_ranklist" then
    return wrk.format("GET", "/get_ranklist/99")
  elseif mode == "board" then
    return wrk.format("GET", "/")
  end
  return wrk.format("GET", "/bench/floor")
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT %s rps=%.0f p50_ms=%.3f p99_ms=%.3f requests=%d socket_errors=%d non_2xx=%d\n",
    mode, summary.requests / (summary.duration / 1e6), latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    summary.requests, e.connect + e.read + e.write + e.timeout, e.status))
end
