#!/usr/bin/env bash
# A race between two instances on one computer: the first one's test rider (Debug:DriveLap)
# takes a snowmobile to the start area, starts the race there and rides the two laps along
# the track's line. Both must log the same race states in the same order, and the rider its
# placing. Headless, loopback only, ports of its own.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
common=(--headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250")

fail() { echo "e2e-race: $1"; echo "--- rider"; cat "$out/host.log"; echo "--- other"; cat "$out/client.log" 2>/dev/null || true; exit 1; }
# The rider plays only once the other computer is in, so both see the race from its start.
loader_script "$out/host.txt" buttonMiraChan 6.2 "14.0 click button3DOn"
loader_script "$out/client.txt" buttonEthan 7.0

echo "e2e-race: the first instance hosts and rides, the second watches"
: >"$out/host.log"; : >"$out/client.log"
"$exe" "${common[@]}" --set Debug:DriveLap=true --seconds 70 --script "$out/host.txt" 2>"$out/host.log" &
hpid=$!; pids+=($hpid)
wait_for "$out/host.log" "discovery: broadcasting" 15 || fail "the first instance did not host"
"$exe" "${common[@]}" --seconds 70 --script "$out/client.txt" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: remote player set up (connection 0" 20 || fail "the second instance did not join"
wait_for "$out/host.log" "race: state ct1" 20 || fail "the rider started no race"
wait_for "$out/host.log" "race: finished placing" 60 || fail "the rider did not finish"
wait_for "$out/host.log" "race: state raceisover" 10 || fail "the host did not end the race"
wait_for "$out/client.log" "race: state raceisover" 5 || fail "the other computer did not see the race end"
kill -TERM "$hpid" "$cpid"
wait "$hpid" || fail "the rider's instance did not stop cleanly"
wait "$cpid" || fail "the other instance did not stop cleanly"

states() { sed -n 's/.*race: state \([a-z0-9]*\).*/\1/p' "$1" | tr '\n' ' '; }
rider=$(states "$out/host.log"); other=$(states "$out/client.log")
[ "$rider" = "ct1 ct2 ct3 ct4 ct5 raceisover " ] || fail "the rider's race states: $rider"
[ "$rider" = "$other" ] || fail "the race states differ: rider '$rider', other '$other'"
grep -q "race: finished placing 1" "$out/host.log" || fail "the rider's placing is not 1"
if grep -qE "^(fail|crit)" "$out/host.log" "$out/client.log"; then fail "errors in the logs"; fi
echo "e2e-race: both saw $rider; the rider placed 1"
