#!/usr/bin/env bash
# Pictures and a sound of other players as one computer shows them, for people to look at and
# listen to (not a check). Real instances on loopback only: a windowed host under xvfb-run
# watches from the home yard, facing the lane in front of the snowmobile row; headless clients
# ride past it. Three scenes, one after another:
#   pass     another player drives a snowmobile past (with a WAV of what the watcher hears)
#   corider  a driver with a co-rider behind rides past
#   parked   a driver stops in front of the watcher and leaves the game; the vehicle stays
# Writes into OUT: pass.png, corider.png, parked.png (the nearest frame of each), pass-N.png,
# corider-N.png (the frames in a row around it), parked-rest-N.png (frames in a row of the
# parked vehicle), *-sheet.png (all frames of a scene, with ImageMagick), pass.wav and
# pass-audio.txt (its level and engine firing rate every half second), the logs and reports.
#   tools/look-remote.sh [OUT [PORT [SCENES]]]   OUT defaults to /tmp/look, PORT to 50500,
#                                                SCENES to "pass corider parked"
# Each scene uses PORT+10*N and the next port for discovery. Needs the .NET SDK, xvfb-run,
# sox and python3; ImageMagick for the frame choice and the sheets.
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-/tmp/look}
base=${2:-50500}
scenes=" ${3:-pass corider parked} "
if ! [[ $base =~ ^[0-9]{4,5}$ ]] || ((base < 1024 || base > 65000)); then
  echo "look-remote: PORT must be a number from 1024 to 65000, got '$base'" >&2
  exit 2
fi
for tool in xvfb-run sox python3; do
  command -v "$tool" >/dev/null || { echo "look-remote: needs $tool" >&2; exit 2; }
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
if [[ -z ${FROSTRIDE_EXE:-} ]]; then
  echo "look-remote: building"
  dotnet build -c Release src/Frostride.Desktop -v quiet -nologo >"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
fi
exe=$(realpath "$exe")

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

wait_for() { # FILE TEXT SECONDS
  local i
  for ((i = 0; i < $3 * 10; i++)); do grep -qF -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}

# The watcher hosts: consent, avatar, start; music off; flat-screen play; then a push of the
# stick takes the gamepad scheme, a quarter turn right faces the lane, and a few steps back
# widen the view. Every LINE after the name is added (the shots).
watcher_script() {
  local file=$1; shift
  printf '%s\n' "5.0 click GDPRAcceptButton" "6.0 click buttonEthan" "6.5 click buttonOk" "7.5 click buttonOk" \
    "10.0 click buttonToggleMusic" "10.5 click button3DOn" "11.1 click okButton" "11.7 click okButton" \
    "12.5 click button3DOn" "13.1 click okButton" "13.7 click okButton" \
    "15.5 axis Vertical 0.5" "15.6 axis Vertical 0" "16.0 axis Horizontal 1" "18.2 axis Horizontal 0" \
    "18.4 axis Vertical -1" "21.4 axis Vertical 0" "$@" >"$file"
}
# A rider joins the watcher's game and starts flat-screen play; --probe seat:N puts it on a snowmobile.
rider_script() {
  local file=$1 avatar=$2; shift 2
  printf '%s\n' "5.0 click GDPRAcceptButton" "6.0 click $avatar" "6.5 click buttonOk" "8.0 click buttonOk" \
    "11.0 click button3DOn" "11.6 click okButton" "12.2 click okButton" \
    "14.0 click button3DOn" "14.6 click okButton" "15.2 click okButton" "$@" >"$file"
}
# F12 lines: FROM, STEP, COUNT.
shots() { python3 -c "import sys; a, s, n = float(sys.argv[1]), float(sys.argv[2]), int(sys.argv[3]); print('\n'.join(f'{a + i * s:.4f} key F12 0.001' for i in range(n)))" "$@"; }

ports() { echo --set "Network:Port=$(($base + 10 * $1))" --set "Discovery:Port=$(($base + 10 * $1 + 1))" --set "Discovery:IntervalMs=250"; }

new_scene() { dir="$out/$1"; rm -rf "$dir"; mkdir -p "$dir"; }
start_watcher() { # N SECONDS [AUDIO]
  local n=$1 seconds=$2 audio=${3:-}
  # shellcheck disable=SC2046
  (cd "$dir" && XDG_PICTURES_DIR="$dir" exec xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --lan loopback $(ports "$n") --seconds "$seconds" \
    --script watcher.txt --report watcher.json --screenshot last.png ${audio:+--audio-dump "$audio"} 2>watcher.log) &
  wpid=$!; pids+=($wpid)
  wait_for "$dir/watcher.log" "network: host started" 40 || { echo "look-remote: $(basename "$dir"): the watcher did not start a game"; tail -20 "$dir/watcher.log"; exit 1; }
}
start_rider() { # N WHO SECONDS PROBE
  local n=$1 who=$2 seconds=$3 probe=$4
  # shellcheck disable=SC2046
  (cd "$dir" && exec "$exe" --headless --lan loopback $(ports "$n") --seconds "$seconds" --script "$who.txt" --probe "$probe" \
    --report "$who.json" 2>"$who.log") &
  pids+=($!)
}
finish() { # waits for the scene's instances
  local p
  for p in "${pids[@]}"; do wait "$p" || true; done
  pids=()
}
expect() { # LOG TEXT WHAT
  grep -qF -- "$2" "$dir/$1" || { echo "look-remote: $(basename "$dir"): $3"; grep -vE '^(dbug|trce)' "$dir/$1" | tail -15; exit 1; }
}

# Keeps a scene's shots in time order; the ones that differ from both the first and the last
# (empty) frames have the vehicle in view, and the one that differs most is the scene's picture,
# with AROUND frames either side of it.
differ() { # A B: how many pixels differ
  local n
  n=$(compare -metric AE -fuzz 6% "$1" "$2" null: 2>&1 >/dev/null | cut -d' ' -f1 || true)
  n=${n%%.*}; [[ $n =~ ^[0-9]+$ ]] || n=0
  echo "$n"
}
pick() { # NAME AROUND
  local name=$1 around=$2 i f best=0 most=-1 n m k=1
  local shots=("$dir"/Frostride/*.png)
  [[ -e ${shots[0]} ]] || { echo "look-remote: $name: no shots were written"; exit 1; }
  if ((!have_magick)); then cp "$dir/last.png" "$out/$name.png"; echo "look-remote: $name: $dir/Frostride (no ImageMagick to choose)"; return; fi
  local diffs=() moving=()
  for ((i = 0; i < ${#shots[@]}; i++)); do
    n=$(differ "${shots[0]}" "${shots[$i]}")
    m=$(differ "${shots[-1]}" "${shots[$i]}")
    ((m < n)) && n=$m
    diffs+=("$n")
    if ((n > most)); then most=$n; best=$i; fi
  done
  # The watcher's own avatar breathes and snow flies in every frame: in view is well above the usual.
  local usual
  usual=$(printf '%s\n' "${diffs[@]}" | sort -n | awk '{a[NR] = $1} END {print a[int((NR + 1) / 2)]}')
  for ((i = 0; i < ${#shots[@]}; i++)); do
    ((diffs[i] > 3 * usual + 2000)) && moving+=("${shots[$i]}")
  done
  cp "${shots[$best]}" "$out/$name.png"
  for ((i = best - around; i <= best + around; i++)); do
    ((i >= 0 && i < ${#shots[@]})) || continue
    cp "${shots[$i]}" "$out/$name-$k.png"; k=$((k + 1))
  done
  ((${#moving[@]} > 0)) && montage "${moving[@]}" -tile 6x -geometry 320x180+2+2 "$out/$name-sheet.png"
  echo "look-remote: $name: ${#moving[@]} frames with the vehicle in view; the nearest is $out/$name.png"
}

have_magick=1
command -v compare >/dev/null && command -v montage >/dev/null || have_magick=0

# The riders sit on the snowmobile straight ahead of the spawn place, which faces the watcher.
seat=seat:4

if [[ $scenes == *" pass "* ]]; then
echo "look-remote: pass: a driver rides past the watcher"
new_scene pass
watcher_script "$dir/watcher.txt" "$(shots 28 0.1 160)"
rider_script "$dir/driver.txt" buttonMiraChan "24.0 axis Vertical 1" "32.0 axis Vertical 0"
start_watcher 0 46 pass.wav
start_rider 0 driver 38 "$seat"
finish
expect driver.log "probe: on snowmobile 4 as driver" "the driver never got on"
pick pass 2
cp "$dir/pass.wav" "$out/pass.wav"
fi

if [[ $scenes == *" corider "* ]]; then
echo "look-remote: corider: a driver with a co-rider behind rides past"
new_scene corider
watcher_script "$dir/watcher.txt" "$(shots 28 0.1 160)"
rider_script "$dir/driver.txt" buttonMiraChan "24.0 axis Vertical 1" "32.0 axis Vertical 0"
rider_script "$dir/corider.txt" buttonEthan
start_watcher 1 46
start_rider 1 driver 38 "$seat"
sleep 4
start_rider 1 corider 34 "$seat"
finish
expect driver.log "probe: on snowmobile 4 as driver" "the driver never got on"
expect corider.log "probe: on snowmobile 4 as co-rider" "the co-rider never got on"
pick corider 2
fi

if [[ $scenes == *" parked "* ]]; then
echo "look-remote: parked: a driver stops in front of the watcher and leaves the game"
new_scene parked
# Shots while it comes and stops, and frames in a row (every other one) once it stands alone.
# The wide view (from higher up and further back) keeps the whole vehicle in sight wherever it stops.
watcher_script "$dir/watcher.txt" "22.0 click ToggleZoomButton" "$(shots 28 0.5 36)" "$(shots 47 0.0333 8)"
# Slowly, so that where it stops depends little on the pace of the run.
rider_script "$dir/driver.txt" buttonMiraChan "24.0 axis Vertical 0.5" "28.0 axis Vertical -1" "28.6 axis Vertical 0"
start_watcher 2 49
start_rider 2 driver 31 "$seat"
finish
expect driver.log "probe: on snowmobile 4 as driver" "the driver never got on"
expect watcher.log "network: player left" "the driver's leaving was not seen"
cp "$dir/last.png" "$out/parked.png"
k=1
for f in $(ls "$dir"/Frostride/*.png | tail -8); do cp "$f" "$out/parked-rest-$k.png"; k=$((k + 1)); done
if ((have_magick)); then
  montage "$dir"/Frostride/*.png -tile 6x -geometry 320x180+2+2 "$out/parked-sheet.png"
  # At rest nothing of the vehicle may move from frame to frame: where it stands (what differs
  # from the first shot, before it came), count the pixels that change between frames in a row.
  # The watcher's own avatar low in the middle of the (wide) view breathes as it idles: it is masked.
  mask=(-fill black -draw "rectangle 590,540 690,720")
  first=$(ls "$dir"/Frostride/*.png | head -1)
  box=$(convert "$first" "$dir/last.png" -compose difference -composite -colorspace gray -threshold 12% \
    -morphology Open Square:2 -format '%@' info:)
  [[ $box == 0x0* ]] && echo "look-remote: parked: the vehicle did not stop in view" >&2
  for ((k = 1; k < 8; k++)); do
    convert "$out/parked-rest-$k.png" "${mask[@]}" -crop "$box" +repage "$dir/a.png"
    convert "$out/parked-rest-$((k + 1)).png" "${mask[@]}" -crop "$box" +repage "$dir/b.png"
    printf 'parked-rest-%d -> %d: %s of the vehicle'"'"'s pixels (%s) differ\n' "$k" $((k + 1)) \
      "$(compare -metric AE -fuzz 2% "$dir/a.png" "$dir/b.png" null: 2>&1 >/dev/null || true)" "$box"
  done | tee "$out/parked-rest.txt"
  # The vehicle up close, as it stands.
  read -r w h x y < <(echo "$box" | tr 'x+' '  ')
  convert "$dir/last.png" -crop "$((w + 160))x$((h + 120))+$((x > 80 ? x - 80 : 0))+$((y > 60 ? y - 60 : 0))" +repage \
    -filter point -resize 300% "$out/parked-close.png"
fi
python3 - "$dir/driver.json" "$dir/watcher.json" <<'PY' | tee "$out/parked.txt"
import json, math, sys
driver, watcher = (json.load(open(p)) for p in sys.argv[1:])
name = driver["riding"]["local"]["vehicle"]
mine = next(v for v in driver["riding"]["vehicles"] if v["name"] == name)
seen = next(v for v in watcher["riding"]["vehicles"] if v["name"] == name)
print(f"{name}: the driver last had it at {mine['position']}, the watcher shows it parked at {seen['position']} "
      f"({math.dist(mine['position'], seen['position']):.3f} m apart), engine {seen['engine']}, riders {seen['riders']}")
PY

fi

# The engine as the watcher heard it: level (RMS) and firing rate every half second.
[[ -f $out/pass.wav ]] || exit 0
python3 - "$out/pass.wav" <<'PY' | tee "$out/pass-audio.txt"
import subprocess, sys, struct, math
wav = sys.argv[1]
rate = 8000
raw = subprocess.run(["sox", wav, "-t", "raw", "-e", "signed", "-b", "16", "-c", "1", "-r", str(rate), "-", "sinc", "-400"],
                     check=True, capture_output=True).stdout
x = struct.unpack(f"<{len(raw) // 2}h", raw)
def rms(a): return math.sqrt(sum(v * v for v in a) / len(a)) / 32768 if a else 0
def firing(a):
    # The shortest lag that repeats the window nearly as well as the best one, 35 to 260 Hz
    # (a firing pulse repeats at every multiple of its period too).
    n = len(a)
    e = sum(v * v for v in a) or 1
    lags = range(rate // 260, rate // 35)
    c = {l: sum(a[i] * a[i + l] for i in range(0, n - l, 2)) * 2 / e for l in lags}
    top = max(c.values())
    if top < 0.3: return 0
    for l in lags:
        if c[l] >= 0.9 * top and c[l] >= c.get(l - 1, 0) and c[l] >= c.get(l + 1, 0): return rate / l
    return 0
print("seconds  rms(all)  rms(<400Hz)  firing Hz")
step = rate // 2
for s in range(0, len(x) - step, step):
    w = x[s:s + step]
    t = s / rate
    whole = subprocess.run(["sox", wav, "-n", "trim", f"{t}", "0.5", "stat"], capture_output=True, text=True).stderr
    r = next((l.split()[-1] for l in whole.splitlines() if l.startswith("RMS     amplitude")), "?")
    f = firing(w)
    print(f"{t:6.1f}   {r:>8}   {rms(w):.5f}      {f:5.0f}" if f else f"{t:6.1f}   {r:>8}   {rms(w):.5f}          -")
PY
echo "look-remote: done; pictures and figures in $out"
