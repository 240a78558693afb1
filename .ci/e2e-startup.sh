#!/usr/bin/env bash
# The path a new player takes: two instances on one computer. The first finds nobody and
# hosts ("Starting..."); the second hears it, shows "CONNECT" and joins ("Connecting...").
# Headless, scripted by control names, followed through the log lines. Loopback only.
#   .ci/e2e-startup.sh              the check
#   .ci/e2e-startup.sh --shots DIR  also screenshots of every loader state in en, sv and de
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin
shots=""
[ "${1:-}" = "--shots" ] && shots=${2:?--shots needs a directory}

# Ports of their own, so a game running on this computer is not disturbed.
net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
common=(--headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250")

fail() { echo "e2e-startup: $1"; echo "--- host"; cat "$out/host.log"; echo "--- client"; cat "$out/client.log" 2>/dev/null || true; exit 1; }

cat >"$out/host.txt" <<'EOF'
4.0 click GDPRAcceptButton
5.2 click buttonMiraChan
5.6 click buttonOk
6.2 click buttonOk
EOF
cat >"$out/client.txt" <<'EOF'
4.0 click GDPRAcceptButton
5.2 click buttonEthan
5.6 click buttonOk
9.0 click buttonOk
EOF

echo "e2e-startup: first instance hosts"
"$exe" "${common[@]}" --seconds 30 --script "$out/host.txt" 2>"$out/host.log" &
pids+=($!)
wait_for "$out/host.log" 'loader: status "Starting..."' 15 || fail "the first instance did not start a host"
wait_for "$out/host.log" "discovery: broadcasting" 5 || fail "the host does not broadcast"

echo "e2e-startup: second instance hears it and joins"
"$exe" "${common[@]}" --seconds 14 --script "$out/client.txt" 2>"$out/client.log" &
pids+=($!)
wait_for "$out/client.log" "discovery: heard host 127.0.0.1" 10 || fail "the second instance heard no host"
wait_for "$out/client.log" "searching: host heard, OK says CONNECT" 10 || fail "the second instance did not offer CONNECT"
wait_for "$out/client.log" 'loader: status "Connecting..."' 10 || fail "the second instance did not connect"
wait_for "$out/client.log" "network: client connected to 127.0.0.1" 10 || fail "the client was not accepted"
wait_for "$out/host.log" "network: player joined (connection 1)" 5 || fail "the host saw nobody join"
grep -q "searching: no host, OK says START" "$out/host.log" || fail "the first instance did not offer START"
if grep -qF "network: host started" "$out/client.log"; then fail "the second instance hosted a game of its own"; fi
if grep -qE "^(fail|crit)" "$out/host.log" "$out/client.log"; then fail "errors in the logs"; fi
echo "e2e-startup: host and client met"

[ -z "$shots" ] && exit 0

# Screenshots of each loader state (flat screen and both VR devices) in the three languages.
mkdir -p "$shots"
shoot() { # NAME SECONDS SCRIPT-LINES... (the rest of the arguments before -- are options)
  local name=$1 seconds=$2; shift 2
  local opts=() script="$out/shot-$name.txt"
  : >"$script"
  while [ $# -gt 0 ] && [ "$1" != "--" ]; do opts+=("$1"); shift; done
  [ "${1:-}" = "--" ] && shift
  for line in "$@"; do echo "$line" >>"$script"; done
  xvfb-run -a -s "-screen 0 1280x720x24" "${exe}" --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$((disc_port + 7))" \
    --seconds "$seconds" --script "$script" --screenshot "$shots/$name.png" "${opts[@]}" 2>"$out/shot.log" \
    || { cat "$out/shot.log"; exit 1; }
}
# The loader's first frame comes a little after the process starts, so the clicks wait for it.
for lang in en sv de; do
  shoot "$lang-1-headline" 1.5 --lang "$lang"
  shoot "$lang-2-consent" 4.2 --lang "$lang"
  shoot "$lang-3-avatars" 5.1 --lang "$lang" -- "4.0 click GDPRAcceptButton"
  shoot "$lang-4-chosen" 5.6 --lang "$lang" -- "4.0 click GDPRAcceptButton" "5.2 click buttonMiraChan"
  shoot "$lang-5-searching" 6.8 --lang "$lang" -- "4.0 click GDPRAcceptButton" "5.2 click buttonMiraChan" "5.6 click buttonOk"
  shoot "$lang-6-daydream-consent" 4.2 --lang "$lang" --vr-device daydream
  shoot "$lang-7-daydream-menu" 5.6 --lang "$lang" --vr-device daydream -- "4.0 click GDPRAcceptButton" "5.2 click sliderMiraChanVR"
  shoot "$lang-8-daydream-fade" 7.0 --lang "$lang" --vr-device daydream -- "4.0 click GDPRAcceptButton" "5.2 click sliderMiraChanVR" "5.6 click buttonOkVR"
done
# The found state needs a host on the network.
"$exe" --headless --lan loopback --set "Network:Port=$((net_port + 2))" --set "Discovery:Port=$((disc_port + 7))" --set "Discovery:IntervalMs=250" \
  --seconds 90 --script "$out/host.txt" 2>"$out/host2.log" &
pids+=($!)
wait_for "$out/host2.log" "discovery: broadcasting" 15 || fail "no host for the found screenshots"
for lang in en sv de; do
  shoot "$lang-9-found" 7.0 --lang "$lang" -- "4.0 click GDPRAcceptButton" "5.2 click buttonEthan" "5.6 click buttonOk"
  # A client of the wrong port waits on "Connecting..." until it gives up.
  shoot "$lang-10-connecting" 7.4 --lang "$lang" -- "4.0 click GDPRAcceptButton" "5.2 click buttonEthan" "5.6 click buttonOk" "6.2 click buttonOk"
done
echo "e2e-startup: screenshots in $shots"
