#!/usr/bin/env bash
# Pictures of bots at play, for people to look at (not a check). Real instances on loopback
# only: a headless host (its player stays in the home yard) and a windowed instance under
# xvfb-run that is itself bot 1, with bots 2 to 4 in the same process, all keeping to one goal
# (Debug:BotGoal). The window shows bot 1's own view, as a player riding with three others sees
# the game. Scenes, one after another:
#   race      the four ride to the race's start area, one presses "Start race", they line up and race
#   pickups   the four ride into the pickup areas and take pickups
#   course    the four ride the first course, over its hinders
#   start     a person's race against three bots: the windowed instance is the host, its player
#             on a snowmobile in the race's start area (--probe start:0); a headless instance is
#             bots 1 to 3, which ride to the start, wait beside the player, and race when the
#             player presses "Start race"; the window shows the player's own view
# Writes OUT/SCENE/screenshots/*.png (one every STEP seconds from FROM to TO), the logs, and
# OUT/SCENE/summary.txt (the bots' goal lines and the race states).
#   tools/look-bots.sh [OUT [PORT [SCENES]]]   OUT defaults to /tmp/look-bots, PORT to 50600,
#                                              SCENES to "race pickups course start"
# Each scene uses PORT+10*N and the next port for discovery. Needs the .NET SDK, xvfb-run, python3.
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-/tmp/look-bots}
base=${2:-50600}
scenes=${3:-race pickups course start}
if ! [[ $base =~ ^[0-9]{4,5}$ ]] || ((base < 1024 || base > 65000)); then
  echo "look-bots: PORT must be a number from 1024 to 65000, got '$base'" >&2
  exit 2
fi
command -v xvfb-run >/dev/null || { echo "look-bots: needs xvfb-run" >&2; exit 2; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
if [[ -z ${FROSTRIDE_EXE:-} ]]; then
  echo "look-bots: building"
  dotnet build -c Release src/Frostride.Desktop -v quiet -nologo >"$out/build.log" 2>&1 || { tail -20 "$out/build.log"; exit 1; }
fi
exe=$(realpath "$exe")

pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

n=0
for scene in $scenes; do
  case $scene in
    race) from=20; to=80; step=1; goal=race ;;
    pickups) from=30; to=90; step=1.5; goal=pickups ;;
    course) from=30; to=130; step=0.5; goal=course ;;
    start) from=20; to=70; step=1; goal=race ;;
    *) echo "look-bots: no scene '$scene' (race, pickups, course, start)" >&2; exit 2 ;;
  esac
  n=$((n + 1))
  port=$((base + 10 * n)); disc=$((port + 1))
  dir="$out/$scene"; rm -rf "$dir"; mkdir -p "$dir"
  printf '%s\n' "4.0 click GDPRAcceptButton" "5.2 click buttonEthan" "5.6 click buttonOk" "6.2 click buttonOk" \
    "9.0 click button3DOn" "10.0 click okButton" "11.0 click okButton" >"$dir/host.txt"
  python3 -c "
import sys
t, end, step = float(sys.argv[1]), float(sys.argv[2]), float(sys.argv[3])
while t <= end + 1e-6:
    print(f'{t:.2f} key F12'); t += step
" "$from" "$to" "$step" >"$dir/shots.txt"
  seconds=${to%.*}; seconds=$((seconds + 5))
  echo "look-bots: $scene, $seconds s, ports $port/$disc"
  common=(--lan loopback --set "Network:Port=$port" --set "Discovery:Port=$disc" --set "Discovery:IntervalMs=250")
  if [[ $scene == start ]]; then
    # The player presses "Start race" once the bots (which leave the start to a person for a
    # while) have come down to the start area beside it, and rides off after them at the horn.
    { cat "$dir/host.txt"; printf '%s\n' "40.0 click StartRaceButton" "54.0 axis Vertical 1" "54.0 axis Horizontal 0.7" \
        "56.5 axis Horizontal 0" "58.0 axis Vertical 0"; cat "$dir/shots.txt"; } | sort -n -s -k1,1 >"$dir/player.txt"
    (cd "$dir" && XDG_PICTURES_DIR="$dir" xvfb-run -a -s "-screen 0 1280x720x24" "$exe" "${common[@]}" --probe start:0 \
      --seconds "$seconds" --script "$dir/player.txt" --report "$dir/host.json" 2>"$dir/host.log") &
    pids+=($!)
    sleep 2
    "$exe" --headless "${common[@]}" --bot --bots 2 --set "Debug:BotGoal=$goal" --seconds $((seconds - 2)) \
      --report "$dir/bots.json" 2>"$dir/bots.log" || echo "look-bots: the bots ended with $?"
    wait "${pids[-1]}" 2>/dev/null || echo "look-bots: the player's window ended with $?"
    grep -hE "bot: [0-9] (goal|reached)|race: state|race: finished|probe:|clicked StartRace" "$dir/host.log" "$dir/bots.log" \
      | sed -E 's/^[a-z]+ \[[^]]*\] //' >"$dir/summary.txt" || true
    echo "look-bots: $scene: $(ls "$dir/Frostride" 2>/dev/null | wc -l) screenshots in $dir/Frostride"
    continue
  fi
  "$exe" --headless "${common[@]}" --seconds $((seconds + 10)) --script "$dir/host.txt" --report "$dir/host.json" 2>"$dir/host.log" &
  pids+=($!)
  sleep 2
  (cd "$dir" && XDG_PICTURES_DIR="$dir" xvfb-run -a -s "-screen 0 1280x720x24" "$exe" "${common[@]}" --bot --bots 3 --set "Debug:BotGoal=$goal" \
    --seconds "$seconds" --script "$dir/shots.txt" --report "$dir/bots.json" 2>"$dir/bots.log") || echo "look-bots: the windowed bots ended with $?"
  wait "${pids[-1]}" 2>/dev/null || true
  grep -hE "bot: [0-9] (goal|reached)|race: state|race: finished|course: [0-9] (started|finished)|pickup: taken" "$dir/bots.log" \
    | sed -E 's/^[a-z]+ \[[^]]*\] //' >"$dir/summary.txt" || true
  echo "look-bots: $scene: $(ls "$dir/Frostride" 2>/dev/null | wc -l) screenshots in $dir/Frostride"
done
