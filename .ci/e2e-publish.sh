#!/usr/bin/env bash
# The player builds: tools/publish.sh for Linux and Windows, then the Linux archive unpacked
# and started as a player would start it, headless for a few seconds on loopback.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin
port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}
fail() { echo "e2e-publish: $1"; exit 1; }

FROSTRIDE_DIST="$out/dist" bash tools/publish.sh linux-x64 win-x64 | sed 's/^publish:/e2e-publish:/'
tar -C "$out" -xzf "$out"/dist/frostride-*-linux-x64.tar.gz
app=$(echo "$out"/frostride-*-linux-x64)
for f in frostride settings.json README.md LICENSE CHANGELOG.md frostride.png frostride.desktop install-linux.sh; do
  [ -e "$app/$f" ] || fail "the Linux archive has no $f"
done
if find "$app" -name '*.pdb' | grep -q .; then fail "debug files in the Linux archive"; fi
python3 - "$out"/dist/frostride-*-win-x64.zip <<'PYEOF'
import sys, zipfile
names = zipfile.ZipFile(sys.argv[1]).namelist()
for want in ('frostride.exe', 'settings.json', 'README.md', 'LICENSE', 'frostride.ico', 'raylib.dll'):
    assert any(n.endswith('/' + want) for n in names), f'no {want} in the Windows archive'
assert not any(n.endswith('.pdb') for n in names), 'debug files in the Windows archive'
PYEOF

[ "$("$app/frostride" --version)" = "$("$exe" --version)" ] || fail "the published build has another version"
"$app/frostride" --headless --lan loopback --set "Network:Port=$port" --set "Discovery:Port=$((port + 1))" --seconds 4 2>"$out/run.log" \
  || { cat "$out/run.log"; fail "the published build failed"; }
grep -q "scene loaded: LoaderScene" "$out/run.log" && grep -q "stopped after 240 frames" "$out/run.log" || { cat "$out/run.log"; fail "the published build did not run"; }
if grep -qE '^(fail|crit)' "$out/run.log"; then cat "$out/run.log"; fail "errors in the published build's log"; fi
echo "e2e-publish: the Linux build ran 4 s headless"
# The trimmed build through the path a new player takes: one hosts, the other finds and joins it.
FROSTRIDE_EXE="$app/frostride" FROSTRIDE_E2E_PORT=$((port + 2)) bash .ci/e2e-startup.sh | sed 's/^e2e-startup:/e2e-publish: startup:/'
echo "e2e-publish: passed"
