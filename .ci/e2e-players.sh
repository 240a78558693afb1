#!/usr/bin/env bash
# Two instances on one computer join one game; each writes its --report while both are still
# in it, and each report must show the other player within 0.5 m of where that player reports
# itself. Headless, loopback only, ports of its own.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin
[ -n "${FROSTRIDE_E2E_KEEP:-}" ] && trap 'cp "$out"/*.json "$FROSTRIDE_E2E_KEEP"/ 2>/dev/null; e2e_cleanup' EXIT

net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
common=(--headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250")

fail() { echo "e2e-players: $1"; echo "--- host"; cat "$out/host.log"; echo "--- client"; cat "$out/client.log" 2>/dev/null || true; exit 1; }

cat >"$out/host.txt" <<'SCRIPT'
4.0 click GDPRAcceptButton
5.2 click buttonMiraChan
5.6 click buttonOk
6.2 click buttonOk
SCRIPT
cat >"$out/client.txt" <<'SCRIPT'
4.0 click GDPRAcceptButton
5.2 click buttonEthan
5.6 click buttonOk
8.0 click buttonOk
SCRIPT

echo "e2e-players: a host and a client set up each other's players"
"$exe" "${common[@]}" --seconds 60 --script "$out/host.txt" --report "$out/host.json" 2>"$out/host.log" &
hpid=$!; pids+=($hpid)
wait_for "$out/host.log" "network: local player set up (avatar 1)" 20 || fail "the host's player was not set up"
"$exe" "${common[@]}" --seconds 60 --script "$out/client.txt" --report "$out/client.json" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: local player set up (avatar 2)" 20 || fail "the client's player was not set up"
wait_for "$out/client.log" "network: remote player set up (connection 0, avatar 1)" 5 || fail "the client does not see the host's player"
wait_for "$out/host.log" "network: remote player set up (connection 1, avatar 2)" 5 || fail "the host does not see the client's player"
sleep 2
# Both leave at once, each writing its report before it hears the other go.
kill -TERM "$hpid" "$cpid"
wait "$hpid" || fail "the host did not stop cleanly"
wait "$cpid" || fail "the client did not stop cleanly"
pids=()
test -s "$out/host.json" || fail "no host report"
test -s "$out/client.json" || fail "no client report"
if grep -qE "^(fail|crit)" "$out/host.log" "$out/client.log"; then fail "errors in the logs"; fi

python3 - "$out/host.json" "$out/client.json" <<'PY' || fail "the reports disagree"
import json, math, sys
host, client = (json.load(open(p)) for p in sys.argv[1:3])
def remote(report, connection):
    for r in report["remotePlayers"]:
        if r["connection"] == connection:
            return r
    sys.exit(f"no remote player of connection {connection} in the {report['role']}'s report")
ok = True
for me, other in ((host, client), (client, host)):
    seen = remote(me, other["localPlayer"]["connection"])
    d = math.dist(seen["position"], other["localPlayer"]["position"])
    print(f"e2e-players: the {me['role']} sees the {other['role']}'s player {d:.3f} m from where it stands")
    ok &= d <= 0.5 and seen["ready"] and seen["avatar"] == other["localPlayer"]["avatar"]
assert host["role"] == "host" and client["role"] == "client", (host["role"], client["role"])
sys.exit(0 if ok else 1)
PY
echo "e2e-players: passed"
