#!/usr/bin/env bash
# End-to-end checks of the built executable (Release build already made by .ci/run).
set -euo pipefail
cd "$(dirname "$0")/.."
exe=src/Frostride.Desktop/bin/Release/net10.0/frostride
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

echo "e2e: windowed frames to a screenshot"
xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --lan loopback --frames 60 --screenshot "$out/shot.png" 2>"$out/window.log"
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
"$exe" --headless --lan loopback --frames 120 2>"$out/headless.log"
grep -q "stopped after 120 frames" "$out/headless.log" || { cat "$out/headless.log"; exit 1; }

echo "e2e: audio dump has the run's length"
"$exe" --headless --lan loopback --seconds 2 --audio-dump "$out/mix.wav" 2>"$out/audio.log"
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

bash .ci/e2e-startup.sh
bash .ci/e2e-player.sh

echo "e2e: all passed"
