#!/usr/bin/env bash
# Riders, two scripted headless runs at once, each on ports of its own, loopback only:
#  1. A host walks from the spawn place to the nearest snowmobile, mounts it as driver and
#     drives forward; its report shows the vehicle at least 20 m from its place with the engine
#     running, and a client that joined shows the host's player on that vehicle as its driver.
#  2. A host mounts, drives out of the parking row, backs into the row's exit volume and stops
#     there: the rider gets off and stands beside the vehicle.
#   .ci/e2e-riders.sh
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

base=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 19000))}
ports() { echo --set "Network:Port=$1" --set "Discovery:Port=$(($1 + 1))" --set "Discovery:IntervalMs=250"; }

fail() { echo "e2e-riders: $1"; for f in "$out"/*.log; do echo "--- $f"; grep -vE '^(dbug|trce)' "$f" | tail -40; done; echo "e2e-riders: failed: $1"; exit 1; }

# The loader, the flat-screen start and its how-to; then straight ahead from the spawn place
# (the row of snowmobiles lies 20 m ahead), jumping now and then until the player sits on one.
start='4.0 click GDPRAcceptButton
5.2 click buttonMiraChan
5.6 click buttonOk
6.2 click buttonOk
9.0 click button3DOn
9.6 click okButton
10.2 click okButton
10.6 axis Vertical 1
16.0 key Space
16.4 key Space
16.8 key Space
17.2 key Space
17.6 key Space
18.0 key Space
18.4 key Space'
printf '%s\n%s\n' "$start" '26.0 axis Vertical 0' >"$out/drive.txt"
# Out of the row for a few seconds, then back into it (reverse is slow) and stop in the exit volume.
printf '%s\n%s\n%s\n' "$start" '22.5 axis Vertical -1' '30.0 axis Vertical 0' >"$out/park.txt"
cat >"$out/client.txt" <<'SCRIPT'
4.0 click GDPRAcceptButton
5.2 click buttonEthan
5.6 click buttonOk
8.0 click buttonOk
SCRIPT

echo "e2e-riders: a host drives off on the nearest snowmobile, a client sees it; another host parks one"
# shellcheck disable=SC2046
"$exe" --headless --lan loopback $(ports "$base") --gyro --seconds 60 --script "$out/drive.txt" --report "$out/drive.json" 2>"$out/drive.log" &
hpid=$!; pids+=($hpid)
# shellcheck disable=SC2046
"$exe" --headless --lan loopback $(ports $((base + 10))) --gyro --seconds 40 --script "$out/park.txt" --report "$out/park.json" 2>"$out/park.log" &
ppid_=$!; pids+=($ppid_)
wait_for "$out/drive.log" "network: local player set up (avatar 1)" 20 || fail "the host's player was not set up"
# shellcheck disable=SC2046
"$exe" --headless --lan loopback $(ports "$base") --seconds 60 --script "$out/client.txt" --report "$out/client.json" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: remote player set up (connection 0, avatar 1)" 30 || fail "the client does not see the host's player"
wait_for "$out/drive.log" "riding: mounted" 25 || fail "the host never mounted"
grep -q "riding: mounted SnowMobile[0-9]* as driver" "$out/drive.log" || fail "the host did not mount as driver"
# Engine start, then five seconds and more of full throttle.
wait_for "$out/drive.log" "script: 26 axis Vertical" 20 || fail "the drive never ended"
kill -TERM "$hpid" "$cpid"
wait "$hpid" || fail "the host did not stop cleanly"
wait "$cpid" || fail "the client did not stop cleanly"
wait "$ppid_" || fail "the parking run did not end cleanly"
for f in drive client park; do
  if grep -qE "^(fail|crit)" "$out/$f.log"; then fail "$f: errors in the log"; fi
done
grep -q "riding: mounted SnowMobile[0-9]* as driver" "$out/park.log" || fail "park: never mounted"
grep -q "riding: dismounted SnowMobile" "$out/park.log" || fail "park: never got off"

python3 - "$out/drive.json" "$out/client.json" "$out/park.json" <<'PY' || fail "the reports do not show the ride"
import json, math, sys
drive, client, park = (json.load(open(p)) for p in sys.argv[1:])

def xz(v): return (v[0], v[2])

r = drive["riding"]
me = r["local"]
assert me["role"] == "driver", me
car = next(v for v in r["vehicles"] if v["name"] == me["vehicle"])
spawn = me["spawn"]
nearest = min(math.dist(xz(v["parked"]), xz(spawn)) for v in r["vehicles"])
assert math.dist(xz(car["parked"]), xz(spawn)) < nearest + 0.5, f"{car['name']} is not the nearest snowmobile"
away = math.dist(xz(car["position"]), xz(car["parked"]))
assert away >= 20, f"only {away:.1f} m from its place"
assert car["engineOn"] and car["engine"].startswith("running"), car
print(f"e2e-riders: {car['name']} driven {away:.1f} m, engine {car['engine']}, speed {me['speed']}")

others = client["remotePlayers"]
assert len(others) == 1, others
assert others[0]["parent"] == car["name"] and others[0]["riding"] == "driver", others[0]
print(f"e2e-riders: the client sees the host's player on {others[0]['parent']} as {others[0]['riding']}")

p = park["riding"]
assert p["local"]["role"] == "none", p["local"]
car = min(p["vehicles"], key=lambda v: math.dist(xz(v["position"]), xz(p["local"]["position"])))
beside = math.dist(xz(car["position"]), xz(p["local"]["position"]))
# The rider lands a metre to the side; a vehicle stopped near its place in the row is then
# moved onto that place, up to a few metres along the row's depth.
assert 0.5 <= beside <= 3.7 and not car["engineOn"], (beside, car)
print(f"e2e-riders: off {car['name']} again, standing {beside:.1f} m beside it, engine {car['engine']}")
PY
echo "e2e-riders: passed"
