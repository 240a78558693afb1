#!/usr/bin/env bash
# Bot riders: a headless host with two bots in its own process. Both bots pass the loader,
# join over loopback, mount a snowmobile each and ride; the host's report shows two remote
# players driving, named "Bot 1" and "Bot 2", and each bot's own report names it. Headless,
# loopback only, ports of their own.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin

net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
seconds=${FROSTRIDE_E2E_BOT_SECONDS:-40}
fail() { echo "e2e-bots: $1"; grep -vE '^(dbug|trce)' "$out/host.log" | tail -60; exit 1; }
loader_script "$out/host.txt" buttonMiraChan 6.2

echo "e2e-bots: a host with two bots for $seconds s"
set +e
"$exe" --headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250" \
  --seconds "$seconds" --bots 2 --script "$out/host.txt" --report "$out/host.json" 2>"$out/host.log"
rc=$?
set -e
[ "$rc" = 0 ] || fail "the host ended with $rc"
for n in 1 2; do
  grep -q "bot: $n joined" "$out/host.log" || fail "bot $n never joined"
  grep -qE "bot: $n mounted SnowMobile[0-9]+" "$out/host.log" || fail "bot $n never mounted"
done
if grep -qE '^(fail|crit)' "$out/host.log"; then fail "errors in the log"; fi
python3 - "$out/host.json" "$out" <<'PY' || fail "the report does not show two bots riding"
import json, sys
r = json.load(open(sys.argv[1]))
others = r["remotePlayers"]
assert len(others) == 2, others
for p in others:
    assert p["ready"] and p["riding"] == "driver" and p["parent"].startswith("SnowMobile"), p
assert others[0]["parent"] != others[1]["parent"], "both bots on one snowmobile"
assert sorted((p["name"], p["bot"]) for p in others) == [("Bot 1", 1), ("Bot 2", 2)], [p["name"] for p in others]
for n in (1, 2):
    own = json.load(open(f"{sys.argv[2]}/host.bot{n}.json"))
    assert own["localPlayer"]["name"] == f"Bot {n}" and own["localPlayer"]["bot"] == n, own["localPlayer"]
    assert [p["name"] for p in own["remotePlayers"]][0] == "Player 1", own["remotePlayers"]
print("e2e-bots: the host sees " + ", ".join(f"{p['name']} on {p['parent']} at {p['position'][0]:.0f},{p['position'][2]:.0f}" for p in others))
PY
grep -E "bot: [12] ridden" "$out/host.log" | tail -2 | sed 's/^info \[[a-z-]*\] /e2e-bots: /'
echo "e2e-bots: passed"
