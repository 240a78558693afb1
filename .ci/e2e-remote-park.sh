#!/usr/bin/env bash
# A vehicle left in the parking row, two scripted headless runs on loopback, on ports of their
# own: a host mounts the nearest snowmobile, drives out of the row and backs into its exit
# volume, where the rider gets off; once the vehicle has been held its ten seconds, a client
# that joined shows it standing where the host's own report has it.
#   .ci/e2e-remote-park.sh
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

base=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 19000))}
ports=(--set "Network:Port=$base" --set "Discovery:Port=$((base + 1))" --set "Discovery:IntervalMs=250")

fail() { echo "e2e-remote-park: $1"; for f in "$out"/*.log; do echo "--- $f"; grep -vE '^(dbug|trce)' "$f" | tail -40; done; exit 1; }

# Straight ahead from the spawn place to the row, jumping until seated; out of the row for a
# few seconds, then back into it until the exit volume takes the rider off.
loader_script "$out/park.txt" buttonMiraChan 6.2 "9.0 click button3DOn" "9.6 click okButton" "10.2 click okButton" \
  "10.6 axis Vertical 1" "16.0 key Space" "16.4 key Space" "16.8 key Space" "17.2 key Space" "17.6 key Space" \
  "18.0 key Space" "18.4 key Space" "22.5 axis Vertical -1" "30.0 axis Vertical 0"
loader_script "$out/client.txt" buttonEthan 8.0

echo "e2e-remote-park: a host parks a snowmobile, a client shows it where the host left it"
"$exe" --headless --lan loopback "${ports[@]}" --gyro --seconds 60 --script "$out/park.txt" --report "$out/park.json" 2>"$out/park.log" &
hpid=$!; pids+=($hpid)
wait_for "$out/park.log" "network: local player set up (avatar 1)" 20 || fail "the host's player was not set up"
"$exe" --headless --lan loopback "${ports[@]}" --seconds 60 --script "$out/client.txt" --report "$out/client.json" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: remote player set up (connection 0, avatar 1)" 20 || fail "the client does not see the host's player"
wait_for "$out/park.log" "riding: mounted SnowMobile" 25 || fail "the host never mounted"
wait_for "$out/park.log" "riding: dismounted SnowMobile" 25 || fail "the host never got off"
# The vehicle is held ten seconds after the rider got off, then parked on every computer.
sleep 12
kill -TERM "$cpid"
wait "$cpid" || fail "the client did not stop cleanly"
kill -TERM "$hpid"
wait "$hpid" || fail "the host did not stop cleanly"
for f in park client; do
  if grep -qE "^(fail|crit)" "$out/$f.log"; then fail "$f: errors in the log"; fi
done

left=$(grep -oE "riding: dismounted SnowMobile[0-9]+" "$out/park.log" | tail -1 | awk '{print $3}')
python3 - "$out/park.json" "$out/client.json" "$left" <<'PY' || fail "the parked vehicle stands apart"
import json, math, sys
host, client = (json.load(open(p)) for p in sys.argv[1:3])
name = sys.argv[3]
assert host["riding"]["local"]["role"] == "none", host["riding"]["local"]
mine, theirs = (next(v for v in r["riding"]["vehicles"] if v["name"] == name) for r in (host, client))
assert not mine["engineOn"] and theirs["riders"] == 0, (mine, theirs)
off = math.dist(mine["position"], theirs["position"])
assert off <= 0.1, f"the client shows {name} {off:.3f} m from where the host left it"
print(f"e2e-remote-park: {name} left in the row; the client shows it {off:.3f} m from the host's place")
PY
echo "e2e-remote-park: passed"
