#!/usr/bin/env bash
# Remote vehicles, two scripted headless runs on loopback, on ports of their own: a host mounts
# the nearest snowmobile and drives it for several seconds, then stops; a client that joined
# shows the host's player on that vehicle as its driver, and the vehicle within 1 m of where
# the host's own report has it.
#   .ci/e2e-remote.sh
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

base=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 19000))}
ports=(--set "Network:Port=$base" --set "Discovery:Port=$((base + 1))" --set "Discovery:IntervalMs=250")

fail() { echo "e2e-remote: $1"; for f in "$out"/*.log; do echo "--- $f"; grep -vE '^(dbug|trce)' "$f" | tail -40; done; exit 1; }

# Straight ahead from the spawn place to the row of snowmobiles, jumping until seated; full
# throttle from then until 24 s, braking for a moment, then the vehicle stands.
loader_script "$out/drive.txt" buttonMiraChan 6.2 "9.0 click button3DOn" "9.6 click okButton" "10.2 click okButton" \
  "10.6 axis Vertical 1" "16.0 key Space" "16.4 key Space" "16.8 key Space" "17.2 key Space" "17.6 key Space" \
  "18.0 key Space" "18.4 key Space" "24.0 axis Vertical -1" "25.0 axis Vertical 0" "31.0 axis Vertical 0"
loader_script "$out/client.txt" buttonEthan 8.0

echo "e2e-remote: a host drives a snowmobile, a client shows it where the host has it"
"$exe" --headless --lan loopback "${ports[@]}" --gyro --seconds 60 --script "$out/drive.txt" --report "$out/drive.json" 2>"$out/drive.log" &
hpid=$!; pids+=($hpid)
wait_for "$out/drive.log" "network: local player set up (avatar 1)" 20 || fail "the host's player was not set up"
"$exe" --headless --lan loopback "${ports[@]}" --seconds 60 --script "$out/client.txt" --report "$out/client.json" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: remote player set up (connection 0, avatar 1)" 20 || fail "the client does not see the host's player"
wait_for "$out/drive.log" "riding: mounted SnowMobile" 25 || fail "the host never mounted"
wait_for "$out/drive.log" "script: 31 axis Vertical" 25 || fail "the drive never ended"
# The client reports first, while the host is still there; then the host.
kill -TERM "$cpid"
wait "$cpid" || fail "the client did not stop cleanly"
kill -TERM "$hpid"
wait "$hpid" || fail "the host did not stop cleanly"
for f in drive client; do
  if grep -qE "^(fail|crit)" "$out/$f.log"; then fail "$f: errors in the log"; fi
done

python3 - "$out/drive.json" "$out/client.json" <<'PY' || fail "the reports disagree"
import json, math, sys
drive, client = (json.load(open(p)) for p in sys.argv[1:])
me = drive["riding"]["local"]
assert me["role"] == "driver", me
car = next(v for v in drive["riding"]["vehicles"] if v["name"] == me["vehicle"])
away = math.dist(car["position"], car["parked"])
assert away >= 10, f"driven only {away:.1f} m"
host = next(p for p in client["remotePlayers"] if p["host"])
assert host["vehicle"] == car["name"] and host["seat"] == "driver", host
off = math.dist(host["vehiclePosition"], car["position"])
assert off <= 1.0, f"the client shows {car['name']} {off:.2f} m from where the host has it"
print(f"e2e-remote: {car['name']} driven {away:.1f} m; the client shows it {off:.2f} m from the host's place, its driver seated")
PY
echo "e2e-remote: passed"
