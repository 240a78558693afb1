#!/usr/bin/env bash
# A course ride whose rider leaves the game: the second instance's test rider (Debug:RideCourse)
# rides into the arena, over the start line and halts mid-course; then its instance quits. The
# host must give the ride up ("course: 1 abandoned") and show the course fresh with the entrance
# open in its report. Headless, loopback only, ports of its own.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
common=(--headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250")

fail() { echo "e2e-course-leave: $1"; echo "--- host"; grep -vE '^(dbug|trce)' "$out/host.log" | tail -40; echo "--- rider"; grep -vE '^(dbug|trce)' "$out/client.log" 2>/dev/null | tail -40 || true; exit 1; }
loader_script "$out/host.txt" buttonMiraChan 6.2
loader_script "$out/client.txt" buttonEthan 7.0 "10.0 click button3DOn"

echo "e2e-course-leave: the first instance hosts and watches, the second rides and leaves mid-ride"
: >"$out/host.log"; : >"$out/client.log"
"$exe" "${common[@]}" --seconds 90 --script "$out/host.txt" --report "$out/host.json" 2>"$out/host.log" &
hpid=$!; pids+=($hpid)
wait_for "$out/host.log" "discovery: broadcasting" 15 || fail "the first instance did not host"
"$exe" "${common[@]}" --set Debug:RideCourse=true --seconds 90 --script "$out/client.txt" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: remote player set up (connection 0" 20 || fail "the second instance did not join"
wait_for "$out/host.log" "course: 1 started" 45 || fail "the host saw no ride start"
sleep 2
kill -TERM "$cpid"
wait "$cpid" || fail "the rider's instance did not stop cleanly"
wait_for "$out/host.log" "course: 1 abandoned" 15 || fail "the host did not give the ride up"
kill -TERM "$hpid"
wait "$hpid" || fail "the host did not stop cleanly"
python3 - "$out/host.json" <<'PY' || fail "the host's report does not show a fresh course"
import json, sys
course = json.load(open(sys.argv[1]))["course"]
assert course["state"] == "fresh", course
assert course["timer"] == "****", course
print(f"e2e-course-leave: the host shows course {course['number']} {course['state']}, {course['standingBars']} bars standing")
PY
grep -q "course: 1 finished" "$out/host.log" && fail "the host logged a finish"
if grep -qE "^(fail|crit)" "$out/host.log" "$out/client.log"; then fail "errors in the logs"; fi
echo "e2e-course-leave: passed"
