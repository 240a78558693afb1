#!/usr/bin/env bash
# End-to-end checks of the built executable (Release build already made by .ci/run).
set -euo pipefail
cd "$(dirname "$0")/.."
exe=src/Frostride.Desktop/bin/Release/net10.0/frostride
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# Ports of their own for every run here, never the game's defaults. FROSTRIDE_E2E_BASE and
# FROSTRIDE_E2E_STEP move the whole CI into a range of its own (a machine running several).
base=${FROSTRIDE_E2E_BASE:-41000} step=${FROSTRIDE_E2E_STEP:-1000}
port=$([ -n "${FROSTRIDE_E2E_BASE:-}" ] && echo "$base" || echo $((20000 + RANDOM % 20000)))
ports=(--set "Network:Port=$port" --set "Discovery:Port=$((port + 1))")

echo "e2e: windowed frames to a screenshot"
xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --lan loopback "${ports[@]}" --frames 60 --screenshot "$out/shot.png" 2>"$out/window.log"
test -s "$out/shot.png" || { echo "e2e: no screenshot"; cat "$out/window.log"; exit 1; }
python3 - "$out/shot.png" <<'PY'
import sys, zlib, struct
data = open(sys.argv[1], 'rb').read()
assert data[:8] == b'\x89PNG\r\n\x1a\n', 'not a PNG'
pos, idat, w, h, ct = 8, b'', 0, 0, 0
while pos < len(data):
    n, kind = struct.unpack('>I4s', data[pos:pos+8]); body = data[pos+8:pos+8+n]; pos += 12 + n
    if kind == b'IHDR': w, h, depth, ct = struct.unpack('>IIBB', body[:10])
    elif kind == b'IDAT': idat += body
raw = zlib.decompress(idat)
bpp = {2: 3, 6: 4}[ct]
stride = w * bpp + 1
colours = set()
for y in range(0, h, 7):
    row = raw[y*stride+1:(y+1)*stride]
    for x in range(0, w, 13):
        colours.add(row[x*bpp:x*bpp+3])
# The filter bytes make raw rows only roughly the pixels, but a flat image stays flat.
assert len(colours) > 8, f'screenshot is (nearly) one colour: {len(colours)}'
print(f'e2e: screenshot {w}x{h} with {len(colours)} sampled colours')
PY

echo "e2e: headless frames"
"$exe" --headless --lan loopback "${ports[@]}" --frames 120 --report "$out/headless.json" 2>"$out/headless.log"
grep -q "stopped after 120 frames" "$out/headless.log" || { cat "$out/headless.log"; exit 1; }

echo "e2e: the version, in --version, the log's first line and the report"
version=$("$exe" --version)
[[ $version =~ ^frostride\ [0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "e2e: --version printed '$version'"; exit 1; }
[ "$(head -1 "$out/headless.log")" = "info [frostride] $version" ] || { echo "e2e: the log does not start with '$version'"; head -3 "$out/headless.log"; exit 1; }
python3 -c "import json, sys; v = json.load(open(sys.argv[1])).get('version'); sys.exit(0 if v == sys.argv[2].split()[1] else f'report version {v}')" "$out/headless.json" "$version"

echo "e2e: audio dump has the run's length"
"$exe" --headless --lan loopback "${ports[@]}" --seconds 2 --audio-dump "$out/mix.wav" 2>"$out/audio.log"
len=$(sox "$out/mix.wav" -n stat 2>&1 | awk '/^Length/ {print $3}')
python3 -c "import sys; l=float('$len'); sys.exit(0 if abs(l-2.0) < 0.1 else 1)" || { echo "e2e: dump length $len"; cat "$out/audio.log"; exit 1; }
"$exe" --play-sound list >"$out/sounds.txt"
grep -q motorIdle "$out/sounds.txt" || { echo "e2e: no motorIdle in the bank"; exit 1; }

echo "e2e: bad options exit 2"
set +e
"$exe" --no-such-option 2>/dev/null; rc1=$?
"$exe" --headless --set Nonsense=1 2>/dev/null; rc2=$?
"$exe" --headless --set Network:Port=notanumber 2>/dev/null; rc3=$?
set -e
[ "$rc1" = 2 ] && [ "$rc2" = 2 ] && [ "$rc3" = 2 ] || { echo "e2e: expected exit 2, got $rc1 $rc2 $rc3"; exit 1; }

echo "e2e: bad input"
bad="$out/bad"; mkdir -p "$bad"
# RC ARGS...: the run ends with RC and says what went wrong in exactly one line, no stack.
one_line() {
  local want=$1 rc lines; shift
  set +e; "$@" >"$bad/stdout" 2>"$bad/stderr"; rc=$?; set -e
  lines=$(wc -l <"$bad/stderr")
  if [ "$rc" != "$want" ] || [ "$lines" != 1 ] || grep -q '^ *at ' "$bad/stderr"; then
    echo "e2e: '$*' gave exit $rc (want $want) and $lines lines:"; cat "$bad/stderr"; exit 1
  fi
}
q=(--headless --lan loopback "${ports[@]}" --frames 2)
for set in Network:Port=-1 Network:Port=70000 Discovery:Port=70000 Network:MaxPlayers=0 Audio:Volume=NaN Audio:Volume=1.5; do
  one_line 2 "$exe" "${q[@]}" --set "$set"
  grep -q "${set%%=*}" "$bad/stderr" || { echo "e2e: '$set' not named"; cat "$bad/stderr"; exit 1; }
done
one_line 2 "$exe" "${q[@]}" --viewer NoSuchModel
one_line 2 "$exe" "${q[@]}" --viewpoint nowhere
one_line 2 "$exe" "${q[@]}" --script /dev/zero
grep -q "larger than" "$bad/stderr" || { cat "$bad/stderr"; exit 1; }
python3 -c "print('1 key Space'); print('2 wobble \x1b[2J' + 'x' * 5000)" >"$bad/long.txt"
one_line 2 "$exe" "${q[@]}" --script "$bad/long.txt"
python3 - "$bad/stderr" <<'PY'
import sys
line = open(sys.argv[1], 'rb').read().rstrip(b'\n')
assert b'line 2' in line and len(line) < 300 and not any(c < 32 for c in line), line
PY
one_line 2 env -u DISPLAY -u WAYLAND_DISPLAY "$exe" --lan loopback "${ports[@]}" --frames 2
grep -q -- "--headless" "$bad/stderr" || { cat "$bad/stderr"; exit 1; }
# Displays the window library would crash on: checked before the window, one line, exit 2.
one_line 2 env DISPLAY=:4093 "$exe" --lan loopback "${ports[@]}" --frames 2
grep -q "cannot reach the display" "$bad/stderr" || { cat "$bad/stderr"; exit 1; }
one_line 2 env -u DISPLAY WAYLAND_DISPLAY=wayland-e2e "$exe" --lan loopback "${ports[@]}" --frames 2
grep -q "XWayland" "$bad/stderr" || { cat "$bad/stderr"; exit 1; }
# Mesa without its drivers offers no GLX: the same as a machine without OpenGL.
one_line 2 env LIBGL_DRIVERS_PATH=/nonexistent xvfb-run -a -s "-screen 0 640x480x24" "$exe" --lan loopback "${ports[@]}" --frames 2
grep -q "no OpenGL" "$bad/stderr" && [ ! -s "$bad/stdout" ] || { cat "$bad/stdout" "$bad/stderr"; exit 1; }
one_line 2 "$exe" --headless --lan loopback "${ports[@]}" --frames 2 --screenshot "$bad/never.png"
"$exe" --help >"$bad/help.txt"
grep -q -- "--help" "$bad/help.txt" && grep -q -- "--audio-dump" "$bad/help.txt" || { echo "e2e: --help prints no usage"; exit 1; }

# A dump that cannot be written: one line, the run goes on to its end, the exit says so.
set +e; "$exe" --headless --lan loopback "${ports[@]}" --seconds 1 --audio-dump /dev/full 2>"$bad/full.log"; rc=$?; set -e
[ "$rc" = 1 ] && [ "$(grep -c 'audio: cannot write /dev/full' "$bad/full.log")" = 1 ] && grep -q "stopped after 60 frames" "$bad/full.log" \
  && ! grep -qE '^ *at |^fail.*failed' "$bad/full.log" || { echo "e2e: dump to a full disk, exit $rc"; cat "$bad/full.log"; exit 1; }
# These read the game's own exit code: xvfb-run's is its clean-up's when that fails on a busy
# machine, so the game's is passed back through a file.
xrun() {
  local f r
  f=$(mktemp)
  xvfb-run -a -s "-screen 0 640x480x24" sh -c '"$@"; echo $? >"$0"' "$f" "$@"
  r=$(cat "$f"); rm -f "$f"
  return "${r:-1}"
}
set +e; xrun "$exe" --lan loopback "${ports[@]}" --frames 3 --screenshot /dev/null/shot.png 2>"$bad/shot.log"; rc=$?; set -e
[ "$rc" = 1 ] && [ "$(grep -c 'screenshot: cannot write' "$bad/shot.log")" = 1 ] || { echo "e2e: unwritable screenshot, exit $rc"; cat "$bad/shot.log"; exit 1; }

# Outputs into a folder that is not there: one line each, exit 1, and no folder made.
missing=$bad/no-such-folder
set +e; xrun "$exe" --lan loopback "${ports[@]}" --frames 3 --screenshot "$missing/a/shot.png" \
  --report "$missing/r.json" --audio-dump "$missing/m.wav" 2>"$bad/missing.log"; rc=$?; set -e
[ "$rc" = 1 ] && [ ! -e "$missing" ] && [ "$(grep -c 'does not exist' "$bad/missing.log")" = 3 ] && ! grep -qE '^ *at ' "$bad/missing.log" \
  || { echo "e2e: outputs into a missing folder, exit $rc"; cat "$bad/missing.log"; exit 1; }

# A wrong type in settings.json: one warning naming the file and the key, the default, and on.
cp -r "$(dirname "$exe")" "$bad/app"
echo '{ "Network": { "Port": "abc", "MaxPlayers": 4 } }' >"$bad/app/settings.json"
"$bad/app/frostride" --headless --lan loopback "${ports[@]}" --frames 2 2>"$bad/settings.log"
[ "$(grep -c '^warn .*settings.json.*Network:Port' "$bad/settings.log")" = 1 ] || { echo "e2e: no warning for the wrong type"; cat "$bad/settings.log"; exit 1; }
# An oversized settings.json is refused in one warning and the defaults stand, promptly.
python3 -c "import json; print(json.dumps({'Network': {'Port': 1}, **{f'k{i}': 'x' * 40 for i in range(40000)}}))" >"$bad/app/settings.json"
timeout 60 "$bad/app/frostride" --headless --lan loopback "${ports[@]}" --frames 2 2>"$bad/settings.log"
[ "$(grep -c '^warn .*settings.json is larger than 1 MB' "$bad/settings.log")" = 1 ] || { echo "e2e: no warning for a large settings.json"; cat "$bad/settings.log"; exit 1; }

# Our log format: level, category word, message; no event ids.
if grep -vqE '^(trce|dbug|info|warn|fail|crit) \[[a-z-]+\] ' "$out/headless.log"; then
  echo "e2e: log lines out of format:"; grep -vE '^(trce|dbug|info|warn|fail|crit) \[[a-z-]+\] ' "$out/headless.log" | head; exit 1
fi

# The game's own checks are independent: they run side by side, three at a time (their
# scripts are timed in seconds from start, so a crowded machine would make them late), each on
# ports of its own a thousand apart, clear of the random range the checks above draw from.
# The longest start first (each one's "took" line gives its seconds: adverts 95, player 54, race
# 48, remote-park 45, riders and bots 40, remote 31, course-leave 26, pickups 21, snowmobile and
# players 19, startup 17, consent 13), so that the short ones fill in beside the long ones
# instead of a long one running alone at the end.
checks=(adverts player race remote-park riders bots remote course-leave pickups snowmobile players startup consent)
# A slot for each check, the two soaks and the published build: the slots shrink to fit below
# the highest port when the range is set high.
slots=$((${#checks[@]} + 4))
if ((base + slots * step > 65000)); then step=$(((65000 - base) / slots)); fi
logs=$(mktemp -d)
declare -A pid_of
# The LAN of network namespaces uses no port of this machine's; being the longest, it starts first.
bash .ci/e2e-lan.sh >"$logs/lan.log" 2>&1 &
pid_of[lan]=$!
for i in "${!checks[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "${FROSTRIDE_E2E_JOBS:-3}" ]; do sleep 0.5; done
  (started=$SECONDS; rc=0
   FROSTRIDE_E2E_PORT=$((base + (i + 1) * step)) bash ".ci/e2e-${checks[$i]}.sh" || rc=$?
   echo "e2e-${checks[$i]}: took $((SECONDS - started)) s"; exit $rc) >"$logs/${checks[$i]}.log" 2>&1 &
  pid_of[${checks[$i]}]=$!
done
failed=()
for c in "${checks[@]}" lan; do
  if wait "${pid_of[$c]}"; then grep -E '^e2e' "$logs/$c.log" || true
  else failed+=("$c"); fi
done
for c in "${failed[@]}"; do echo "e2e: ${c} FAILED"; cat "$logs/$c.log"; done
[ ${#failed[@]} = 0 ] || { rm -rf "$logs"; exit 1; }

# Two short soaks, a clean one and a lossy one, side by side once the timed checks are done
# (eight worlds each would crowd them); each on ports of its own after theirs. Two and a half
# minutes, so that the host's memory is watched for a while from a minute after the seventh
# bot joined. In that time the bots take pickups, knock bars, ride the course and start a
# race; a bot rides some 100 to 1000 m, the first minute going through the menus and on foot,
# and less when it draws the cable car, so 50 m here only shows that each mounted and got
# going. Not every run sees a bot on the course or in a pickup area, so only the history and
# the race must have changed.
soaks=(clean lossy)
declare -A soak_pid
for i in "${!soaks[@]}"; do
  FROSTRIDE_E2E_PORT=$((base + (${#checks[@]} + 1 + i) * step)) \
    bash .ci/soak.sh $([ "${soaks[$i]}" = lossy ] && echo --lossy) --require messages,race 150 50 >"$logs/soak-${soaks[$i]}.log" 2>&1 &
  soak_pid[${soaks[$i]}]=$!
done
for c in "${soaks[@]}"; do
  if wait "${soak_pid[$c]}"; then sed "s/^soak:/e2e-soak-$c:/" "$logs/soak-$c.log"
  else failed+=("soak-$c"); fi
done
for c in "${failed[@]}"; do echo "e2e: ${c} FAILED"; cat "$logs/$c.log"; done
rm -rf "$logs"
[ ${#failed[@]} = 0 ] || exit 1

FROSTRIDE_E2E_PORT=$((base + (${#checks[@]} + 3) * step)) bash .ci/e2e-publish.sh

echo "e2e: all passed"
