-- wrk script: POST an url-encoded form built from $BODY, in which "{u}" is replaced per request by
-- a random user number from 1 to $USERS, and print one machine-readable line at the end:
-- requests/s, p99 latency (ms), non-2xx/3xx answers, requests.
local template = os.getenv("BODY") or ""
local users = tonumber(os.getenv("USERS") or "1")

wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"

function init(args)
  math.randomseed(os.time() + math.floor(os.clock() * 1e6))
end

function request()
  local body = template:gsub("{u}", tostring(math.random(users)))
  return wrk.format(nil, nil, nil, body)
end

function done(summary, latency, requests)
  local seconds = summary.duration / 1e6
  io.write(string.format("RESULT %.0f %.2f %d %d\n",
    summary.requests / seconds, latency:percentile(99) / 1000, summary.errors.status, summary.requests))
end
