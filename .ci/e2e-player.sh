#!/usr/bin/env bash
# The local player's first minute, three ways, each a scripted headless run that hosts its
# own game on ports of its own: the keyboard (the gamepad scheme's axes), the mouse only
# (clicks and the touch joystick) and the gamepad's axes and buttons only. Each walks at
# least 3 m from the spawn place (read from --report when the build writes one), pauses and
# resumes. Loopback only.
#   .ci/e2e-player.sh
set -euo pipefail
cd "$(dirname "$0")/.."
exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

fail() { echo "e2e-player: $1"; cat "$out/$2.log"; exit 1; }

# The loader: consent, the first rider, OK, START (nobody else hosts on these ports).
loader='4.0 click GDPRAcceptButton
5.2 click buttonMiraChan
5.6 click buttonOk
6.2 click buttonOk'

has_report=0
"$exe" --help 2>&1 | grep -q -- "--report" && has_report=1

# Ports of its own: the CI hands each check a base (a thousand apart), else a random high one.
base_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}
runs=0
run() { # NAME SECONDS SCRIPT [options...]
  local name=$1 seconds=$2 script=$3; shift 3
  local port=$((base_port + runs * 10)); runs=$((runs + 1))
  printf '%s\n%s\n' "$loader" "$script" >"$out/$name.txt"
  local report=()
  [ "$has_report" = 1 ] && report=(--report "$out/$name.json")
  "$exe" --headless --lan loopback --set "Network:Port=$port" --set "Discovery:Port=$((port + 1))" \
    --seconds "$seconds" --script "$out/$name.txt" "${report[@]}" "$@" 2>"$out/$name.log" || fail "$name: exit code $?" "$name"
  if grep -qE "^(fail|crit)" "$out/$name.log"; then fail "$name: errors in the log" "$name"; fi
}

# The states, in order, that a run must pass through.
states_in_order() { # NAME STATE...
  local name=$1; shift
  python3 - "$out/$name.log" "$@" <<'PY' || fail "$name: states not in order: $*" "$name"
import sys
lines = [l.split("player: state ", 1)[1].strip() for l in open(sys.argv[1]) if "player: state " in l]
want, i = sys.argv[2:], 0
for s in lines:
    if i < len(want) and s == want[i]: i += 1
sys.exit(0 if i == len(want) else 1)
PY
}

walked() { # NAME METRES
  [ "$has_report" = 1 ] || return 0
  python3 - "$out/$1.json" "$2" <<'PY' || fail "$1: the player did not walk $2 m" "$1"
import json, math, sys
r = json.load(open(sys.argv[1]))
p = r["localPlayer"]
pos, spawn = p["position"], p["spawn"]
# Along the ground: the body rides a little above it and the spawn marker sits on it.
d = math.dist((pos[0], pos[2]), (spawn[0], spawn[2]))
print(f"e2e-player: walked {d:.1f} m, state {p.get('state')}, mode {p.get('mode')}, scheme {p.get('controlScheme')}")
sys.exit(0 if d >= float(sys.argv[2]) else 1)
PY
}

echo "e2e-player: keyboard: 3D, the how-to's two steps, walk, pause, resume"
run keys 17 '9.0 click button3DOn
9.6 click okButton
10.2 click okButton
10.6 axis Vertical 1
13.6 axis Vertical 0
14.2 key Escape
15.0 click button3DOn' --gyro
grep -q "player: mode 3d" "$out/keys.log" || fail "keys: no mode line" keys
states_in_order keys mainMenuWaiting Menu3dWaiting running pausWaiting running
walked keys 3

echo "e2e-player: mouse only: clicks, the touch joystick, a held touch top right pauses"
# 720 px high: the joystick's centre is at (213, 90); up the stick to (213, 250) walks.
run mouse 18 '9.0 click button3DOn
13.0 touch 213 90 began
13.1 touch 213 180 moved
13.2 touch 213 250 moved
16.2 touch 213 250 ended
16.5 touch 1100 650 began
16.8 touch 1100 650 ended
17.2 click button3DOn'
states_in_order mouse mainMenuWaiting running paus pausWaiting running
grep -q "is stationary at position" "$out/mouse.log" || fail "mouse: no touch traces" mouse
walked mouse 3

echo "e2e-player: gamepad: the stick walks and turns, Jump jumps, Fire1 leaves the scheme"
run pad 17 '9.0 click button3DOn
13.0 axis Vertical 0.9
13.5 axis Horizontal 0.4
14.5 axis Horizontal 0
14.6 key Jump
15.8 axis Vertical 0
16.0 key Fire1'
states_in_order pad mainMenuWaiting running
walked pad 3

echo "e2e-player: all passed"
