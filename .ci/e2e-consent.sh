#!/usr/bin/env bash
# The consent question comes before everything else: with the handheld-controller VR device
# the avatar menu is there from the first frame, yet choosing and starting wait for Accept.
# Headless, scripted by control names, followed through the log lines. Loopback only.
set -euo pipefail
cd "$(dirname "$0")/.."
exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))

cat >"$out/script.txt" <<'EOF'
1.0 click sliderMiraChanVR
4.5 click sliderMiraChanVR
4.7 click buttonOkVR
5.0 click GDPRAcceptButton
6.5 click sliderEthanVR
6.8 click buttonOkVR
EOF
echo "e2e-consent: daydream, avatar and start tried before consent"
"$exe" --headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" \
  --vr-device daydream --seconds 13 --script "$out/script.txt" 2>"$out/run.log"
fail() { echo "e2e-consent: $1"; cat "$out/run.log"; exit 1; }
grep -qF "loader: consent must be answered first" "$out/run.log" || fail "the early choice was not held back"
line() { grep -nE -- "$1" "$out/run.log" | head -1 | cut -d: -f1 || true; }
accepted=$(line "loader: consent accepted"); [ -n "$accepted" ] || fail "consent was not accepted"
chosen=$(line "loader: avatar [a-z]+ chosen"); [ -n "$chosen" ] || fail "no avatar was chosen after consent"
hosted=$(line "network: host started"); [ -n "$hosted" ] || fail "no host started after consent"
[ "$chosen" -gt "$accepted" ] && [ "$hosted" -gt "$accepted" ] || fail "an avatar or the start came before consent"
grep -qF "loader: avatar ethan chosen in VR (2)" "$out/run.log" || fail "the avatar chosen is not the one picked after consent"
echo "e2e-consent: passed"
