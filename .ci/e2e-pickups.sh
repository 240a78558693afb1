#!/usr/bin/env bash
# Two instances on one computer share a pickup round: the client's rider rides through the
# entry gate of a pickup area onto one pickup (the --probe test aid); the pickup is gone in
# both reports, and both show the host's round and pattern alike. Headless, loopback only.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
e2e_begin
[ -n "${FROSTRIDE_E2E_KEEP:-}" ] && trap 'cp "$out"/*.json "$out"/*.log "$FROSTRIDE_E2E_KEEP"/ 2>/dev/null; e2e_cleanup' EXIT

net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
common=(--headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250")
pickup=7

fail() { echo "e2e-pickups: $1"; echo "--- host"; cat "$out/host.log"; echo "--- client"; cat "$out/client.log" 2>/dev/null || true; exit 1; }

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
11.0 click button3DOn
11.6 click okButton
12.2 click okButton
SCRIPT

echo "e2e-pickups: the host lays out round 1, the client joins and rides onto pickup $pickup"
"$exe" "${common[@]}" --seconds 60 --script "$out/host.txt" --report "$out/host.json" 2>"$out/host.log" &
hpid=$!; pids+=($hpid)
wait_for "$out/host.log" "pickup: round 1" 20 || fail "the host laid out no round"
"$exe" "${common[@]}" --seconds 60 --script "$out/client.txt" --report "$out/client.json" --probe "pickup:$pickup" 2>"$out/client.log" &
cpid=$!; pids+=($cpid)
wait_for "$out/client.log" "network: local player set up (avatar 2)" 20 || fail "the client's player was not set up"
wait_for "$out/client.log" "probe: at pickup $pickup" 25 || fail "the client's rider never got to the pickup"
wait_for "$out/client.log" "pickup: taken $pickup (points " 5 || fail "the client's rider did not collect the pickup"
sleep 1.5
kill -TERM "$hpid" "$cpid"
wait "$hpid" || fail "the host did not stop cleanly"
wait "$cpid" || fail "the client did not stop cleanly"
pids=()
test -s "$out/host.json" || fail "no host report"
test -s "$out/client.json" || fail "no client report"
if grep -qE "^(fail|crit)" "$out/host.log" "$out/client.log"; then fail "errors in the logs"; fi
if grep -qF "pickup: taken $pickup" "$out/host.log"; then fail "the host logged the client's pickup as its own"; fi

python3 - "$out/host.json" "$out/client.json" "$pickup" <<'PY' || fail "the reports disagree"
import json, sys
host, client = (json.load(open(p)) for p in sys.argv[1:3])
k = int(sys.argv[3])
ok = True
for r in (host, client):
    p = r["pickups"]
    gone = k not in p["present"]
    bit = (p["pattern"][k // 64] >> (k % 64)) & 1 if p["pattern"] else None
    print(f"e2e-pickups: {r['role']}: round {p['round']} shown {p['shownRound']}, {len(p['present'])} present, pickup {k} gone {gone}, bit {bit}")
    ok &= gone and bit == 0 and p["shownRound"] == p["round"]
hp, cp = host["pickups"], client["pickups"]
ok &= hp["pattern"] == cp["pattern"] and hp["round"] == cp["round"] and sorted(hp["present"]) == sorted(cp["present"])
# Both stopped at once: the cabins stand at the same place of their loop on both (the common clock).
ok &= len(host["cabins"]) == len(client["cabins"]) > 0
for a, b in zip(host["cabins"], client["cabins"]):
    gap = abs(a["phase"] - b["phase"]) % 1
    gap = min(gap, 1 - gap)
    print(f"e2e-pickups: cabin {a['id']}: {a['phase']} on the host, {b['phase']} on the client")
    ok &= a["id"] == b["id"] and gap < 0.02
sys.exit(0 if ok else 1)
PY
echo "e2e-pickups: passed"
