#!/usr/bin/env bash
# The drive demo headless with an audio dump: a snowmobile starts, idles, runs at full
# throttle, brakes and stops, and each of those is heard in the mix.
set -euo pipefail
cd "$(dirname "$0")/.."
exe=src/Frostride.Desktop/bin/Release/net10.0/frostride
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}

echo "e2e: drive demo with an audio dump"
"$exe" --headless --lan loopback --set "Network:Port=$port" --set "Discovery:Port=$((port + 1))" \
  --viewpoint drive --seconds 19 --audio-dump "$out/drive.wav" 2>"$out/drive.log"
for phase in starting idle drive brake stopped; do
  grep -q "drive demo: $phase" "$out/drive.log" || { echo "e2e: the demo never reached '$phase'"; cat "$out/drive.log"; exit 1; }
done
if grep -qE '^(fail|crit) ' "$out/drive.log"; then echo "e2e: errors in the drive demo"; grep -E '^(fail|crit) ' "$out/drive.log"; exit 1; fi
# START LENGTH: "rms frequency" of that stretch of the mix.
window() { sox "$out/drive.wav" -n trim "$1" "$2" stat 2>&1 | awk '/RMS +amplitude/ {r=$3} /Rough +frequency/ {f=$3} END {print r, f}'; }
read -r parked_rms _ <<<"$(window 0.1 0.7)"
read -r idle_rms idle_hz <<<"$(window 4.2 1.5)"
read -r run_rms run_hz <<<"$(window 10 3)"
read -r off_rms _ <<<"$(window 18.3 0.6)"
python3 - "$parked_rms" "$idle_rms" "$idle_hz" "$run_rms" "$run_hz" "$off_rms" <<'PY'
import sys
parked, idle, idle_hz, run, run_hz, off = map(float, sys.argv[1:])
print(f"e2e: parked {parked:.4f}, idle {idle:.4f} at {idle_hz:.0f} Hz, running {run:.4f} at {run_hz:.0f} Hz, engine off {off:.4f}")
assert parked < 0.01, 'a parked snowmobile is heard'
assert idle > 0.02 and run > 0.02, 'the engine is not heard'
assert run_hz > 1.5 * idle_hz, 'full throttle does not sound higher than idle'
assert off < 0.01, 'the engine still sounds after it was switched off'
PY
