#!/usr/bin/env bash
# Soak: a headless host with seven bot riders in its process for a while (30 minutes unless
# told), loopback only, ports of its own. At the end every world's report (the host's and
# each bot's) agrees on the pickups, the round, the bar words, the messages, the race and
# the course; the process's resident memory after the first minute grows by less than 10 %;
# no fail or crit line; every bot has mounted and ridden at least MIN_METRES.
#   .ci/soak.sh [SECONDS [MIN_METRES]]
# Not part of .ci/run (too long); run it by hand.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

seconds=${1:-1800}
min_metres=${2:-500}
case "$seconds" in ''|*[!0-9]*) echo "soak: SECONDS must be a whole number"; exit 2 ;; esac
case "$min_metres" in ''|*[!0-9]*) echo "soak: MIN_METRES must be a whole number"; exit 2 ;; esac
[ "$seconds" -ge 90 ] || { echo "soak: run at least 90 s (the memory is measured from the first minute on)"; exit 2; }
net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
fail() { echo "soak: $1"; grep -vE '^(dbug|trce)' "$out/host.log" | tail -60; exit 1; }
rss() { awk '/^VmRSS/ {print $2}' "/proc/$1/status" 2>/dev/null || echo 0; }
loader_script "$out/host.txt" buttonMiraChan 6.2

echo "soak: a host with seven bots for $seconds s"
"$exe" --headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250" \
  --seconds "$seconds" --bots 7 --script "$out/host.txt" --report "$out/host.json" 2>"$out/host.log" &
hpid=$!; pids+=($hpid)
sleep 60
first=$(rss "$hpid")
peak=$first
while kill -0 "$hpid" 2>/dev/null; do
  now=$(rss "$hpid"); [ "$now" -gt "$peak" ] && peak=$now
  sleep 5
done
wait "$hpid" || fail "the host ended with an error"
echo "soak: resident memory ${first} kB after the first minute, at most ${peak} kB after"
python3 -c "import sys; sys.exit(0 if $peak < $first * 1.10 else 1)" || fail "memory grew by 10 % or more"
if grep -qE '^(fail|crit)' "$out/host.log"; then fail "errors in the log"; fi
for n in 1 2 3 4 5 6 7; do
  grep -qE "bot: $n mounted SnowMobile[0-9]+" "$out/host.log" || fail "bot $n never mounted"
  metres=$(grep -E "bot: $n ridden [0-9]+ m" "$out/host.log" | tail -1 | sed -E 's/.*ridden ([0-9]+) m.*/\1/')
  [ "${metres:-0}" -ge "$min_metres" ] || fail "bot $n rode only ${metres:-0} m"
  echo "soak: bot $n rode $metres m"
done
python3 - "$out" <<'PY' || fail "the reports do not agree"
import glob, json, os, sys
out = sys.argv[1]
files = [os.path.join(out, "host.json")] + sorted(glob.glob(os.path.join(out, "host.bot*.json")))
assert len(files) == 8, files
def shared(r):
    return {"pickups": r["pickups"], "bars": r["bars"]["words"], "messages": r["messages"],
            "race": r["race"]["state"], "course": r["course"].get("state") if isinstance(r["course"], dict) else r["course"]}
host = shared(json.load(open(files[0])))
for f in files[1:]:
    mine = shared(json.load(open(f)))
    for k in host:
        assert mine[k] == host[k], f"{os.path.basename(f)} {k}: {mine[k]} but the host has {host[k]}"
    assert len(json.load(open(f))["remotePlayers"]) == 7, f
print(f"soak: all {len(files)} reports agree (round {host['pickups'].get('round')}, {len(host['pickups'].get('taken', []))} taken, race {host['race']})")
PY
echo "soak: passed"
