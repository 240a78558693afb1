#!/usr/bin/env bash
# The game's own adverts, headless and scripted by control names, each run hosting its own
# game on ports of its own (loopback only):
#  - the rewarded video from the pause menu: its button, the countdown to the end, the close,
#    and the points rising by the configured amount two seconds later (read from --report);
#  - the same video skipped: no points;
#  - quitting with an interstitial loaded: it shows, its close leaves the back key's notice,
#    and the back key quits; with loads failing: quitting is immediate;
#  - the handheld-controller VR device: no advert is ever asked for.
#   .ci/e2e-adverts.sh              the check
#   .ci/e2e-adverts.sh --shots DIR  instead, screenshots in en, sv and de: the banner under the
#                                   main menu, the interstitial at quitting, the notice after
#                                   it, the rewarded video's countdown and its end
set -euo pipefail
cd "$(dirname "$0")/.."
exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
shots=""
[ "${1:-}" = "--shots" ] && shots=${2:?--shots needs a directory}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

fail() { echo "e2e-adverts: $1"; cat "$out/$2.log"; exit 1; }

# The loader: consent, the first rider, OK, START (nobody else hosts on these ports).
loader='4.0 click GDPRAcceptButton
5.2 click buttonMiraChan
5.6 click buttonOk
6.2 click buttonOk'
# Into 3D play, where the rewarded video is asked for, and back to the menu.
play='9.0 click button3DOn
9.6 click okButton
10.2 click okButton
11.5 key Escape'

has_report=0
"$exe" --help 2>&1 | grep -q -- "--report" && has_report=1

ads=(--set Adverts:LoadDelaySeconds=0.5 --set Adverts:VideoSeconds=3 --set Adverts:RewardPoints=7)

# Ports of its own: the CI hands the check a base, else a random high one for each run.
runs=0
run() { # NAME SECONDS SCRIPT [options...]
  local name=$1 seconds=$2 script=$3; shift 3
  local port=$((${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))} + runs * 10)); runs=$((runs + 1))
  printf '%s\n%s\n' "${prefix-$loader}" "$script" >"$out/$name.txt"
  local report=()
  [ "$has_report" = 1 ] && report=(--report "$out/$name.json")
  "$exe" --headless --lan loopback --set "Network:Port=$port" --set "Discovery:Port=$((port + 1))" --log-level debug \
    --seconds "$seconds" --script "$out/$name.txt" "${report[@]}" "${ads[@]}" "$@" 2>"$out/$name.log" || fail "$name: exit code $?" "$name"
  if grep -qE "^(fail|crit)" "$out/$name.log"; then fail "$name: errors in the log" "$name"; fi
}

points() { # NAME → the points in the report, or nothing without one
  [ "$has_report" = 1 ] || return 0
  python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['points'])" "$out/$1.json"
}

if [ -n "$shots" ]; then
  mkdir -p "$shots"
  shot() { # NAME LANG SECONDS SCRIPT
    local port=$((20000 + RANDOM % 20000))
    printf '%s\n%s\n' "$loader" "$4" >"$out/$1-$2.txt"
    xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --lan loopback --set "Network:Port=$port" --set "Discovery:Port=$((port + 1))" \
      --lang "$2" "${ads[@]}" --seconds "$3" --script "$out/$1-$2.txt" --screenshot "$shots/$1-$2.png" 2>"$out/$1-$2.log" \
      || { echo "e2e-adverts: shot $1-$2 failed"; cat "$out/$1-$2.log"; exit 1; }
    echo "e2e-adverts: $shots/$1-$2.png"
  }
  for lang in en sv de; do
    shot banner "$lang" 10.5 ''
    shot interstitial "$lang" 11 '9.0 click buttonQuit'
    shot notice "$lang" 12 '9.0 click buttonQuit
10.5 click HouseAdClose'
    shot video "$lang" 23.6 "$play
22.2 click buttonWatchAdd"
    shot earned "$lang" 26 "$play
22.2 click buttonWatchAdd"
  done
  exit 0
fi

echo "e2e-adverts: the rewarded video watched to its end pays 7 points"
# The video button shows 10 s after the menu with a loaded video opens.
run reward 29 "$play
22.2 click buttonWatchAdd
25.8 click HouseAdVideoClose"
grep -q "ads: banner shown" "$out/reward.log" || fail "reward: no banner under the menu" reward
for s in 3 2 1; do grep -q "ads: video $s s left" "$out/reward.log" || fail "reward: the countdown missed $s" reward; done
grep -q "ads: video watched to the end" "$out/reward.log" || fail "reward: the video did not reach its end" reward
[ "$(grep -c "ads: reward 7" "$out/reward.log")" = 1 ] || fail "reward: not exactly one reward of 7" reward
if [ "$has_report" = 1 ]; then
  p=$(points reward); [ "$p" = 17 ] || fail "reward: points $p, want 10 + 7" reward
  echo "e2e-adverts: points 10 -> $p"
fi

echo "e2e-adverts: the video skipped pays nothing"
run skip 29 "$play
22.2 click buttonWatchAdd
23.5 click HouseAdSkip"
grep -q "ads: video skipped" "$out/skip.log" || fail "skip: the video was not skipped" skip
if grep -q "ads: reward" "$out/skip.log"; then fail "skip: a skipped video paid" skip; fi
if [ "$has_report" = 1 ]; then p=$(points skip); [ "$p" = 10 ] || fail "skip: points $p, want 10" skip; fi

echo "e2e-adverts: quitting shows the interstitial and waits for the back key"
run quit 20 '9.0 click buttonQuit
10.5 click HouseAdClose
12.0 key Escape'
grep -q "ads: interstitial shown" "$out/quit.log" || fail "quit: no interstitial" quit
grep -q "player: state waitForQuitAdd" "$out/quit.log" || fail "quit: did not wait" quit
grep -q "ads: back key notice shown" "$out/quit.log" || fail "quit: the closed advert left no word on the back key" quit
grep -q "application: quit requested" "$out/quit.log" || fail "quit: the back key did not quit" quit
frames=$(grep -oE "stopped after [0-9]+ frames" "$out/quit.log" | grep -oE "[0-9]+")
[ "$frames" -gt 630 ] && [ "$frames" -lt 1100 ] || fail "quit: stopped after $frames frames, not at the back key" quit

echo "e2e-adverts: without a loaded interstitial quitting is immediate"
run noad 20 '9.0 click buttonQuit' --set Adverts:FailLoads=true
if grep -q "ads: interstitial shown\|ads: banner shown" "$out/noad.log"; then fail "noad: an advert showed with loads failing" noad; fi
grep -q "application: quit requested" "$out/noad.log" || fail "noad: did not quit" noad
frames=$(grep -oE "stopped after [0-9]+ frames" "$out/noad.log" | grep -oE "[0-9]+")
[ "$frames" -lt 600 ] || fail "noad: stopped after $frames frames, not at once" noad

echo "e2e-adverts: daydream asks for no advert"
prefix="" run daydream 14 "5.0 click GDPRAcceptButton
6.5 click sliderEthanVR
6.8 click buttonOkVR" --vr-device daydream
if grep -q "ads: " "$out/daydream.log"; then fail "daydream: the adverts were used" daydream; fi
grep -q "scene loaded: WorldScene" "$out/daydream.log" || fail "daydream: the world was not reached" daydream

echo "e2e-adverts: passed"
