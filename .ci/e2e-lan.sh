#!/usr/bin/env bash
# Real networks: the game on LANs made of network namespaces of this check's own (each LAN a
# bridge in a namespace of its own, each computer a namespace with a veth on it, addresses in
# 10.213.0.0/16 that exist only there), without --lan, on the game's default ports. Nothing here
# touches the machine's own network: every namespace is removed when the check ends, however it
# ends. Needs root, iproute2, nftables and python3. The cases run side by side:
#   lan      a host with a default route and two clients: joined; 15 % loss both ways for 30 s,
#            then a client cut off for 20 s rejoins, and the three reports agree
#   two-lans a host on two LANs (its default route on the first) and two clients on the second
#   no-route a host whose LAN has no default route, and a client
#   connect  a host whose announcements are all dropped, and a client with --connect
#   fake     a computer announcing a game every 0.1 s from an address that never answers, heard
#            first, beside the real host: the client joins the real host
#   server   a dedicated host (--server) and two clients racing
# Prints the figures: start to joined, cut-off to rejoined, start to the real host beside a fake.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh
[ "$(id -u)" = 0 ] || { echo "e2e-lan: needs root for network namespaces"; exit 1; }
for tool in ip nft python3; do command -v "$tool" >/dev/null || { echo "e2e-lan: needs $tool"; exit 1; }; done
e2e_begin

tag="fr$$"
made=()
# Each case cleans up after itself (its processes, then its namespaces); whatever is left when
# the check ends (a case stopped halfway) goes by its name.
case_cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  for n in "${made[@]}"; do ip netns del "$n" 2>/dev/null || true; done
}
lan_cleanup() {
  for p in "${cases_pids[@]}"; do kill -TERM "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  for n in $(ip netns list | awk '{print $1}' | grep "^$tag-" || true); do ip netns del "$n" 2>/dev/null || true; done
  e2e_cleanup
}
cases_pids=()
trap lan_cleanup EXIT
trap 'exit 1' INT TERM

# ---- the network ----
# Namespace names carry the run's and the case's tag, so cases side by side never meet.
ns() { local n=$1; shift; ip netns exec "$tag-$cid-$n" "$@"; }
mkns() { ip netns add "$tag-$cid-$1"; made+=("$tag-$cid-$1"); ns "$1" ip link set lo up; }
# lan NAME: a switch (a namespace holding a bridge)
lan() { mkns "$1"; ns "$1" ip link add br0 type bridge; ns "$1" ip link set br0 up; }
# plug COMPUTER LAN IFNAME ADDRESS/PREFIX: COMPUTER's IFNAME on LAN's bridge (made if new)
plug() {
  local c=$1 l=$2 ifn=$3 addr=$4 port="v$((++nports))"
  [ -e "/run/netns/$tag-$cid-$c" ] || mkns "$c"
  ns "$c" ip link add "$ifn" type veth peer name "$port" netns "$tag-$cid-$l"
  ns "$l" ip link set "$port" master br0 up
  ns "$c" ip addr add "$addr" dev "$ifn"
  ns "$c" ip link set "$ifn" up
}
nports=0
# route COMPUTER GATEWAY: a default route (the gateway need not exist; the LAN only needs the route)
route() { ns "$1" ip route add default via "$2"; }
# nft_drop COMPUTER RULE...: a table "e2e" with input and output chains, and a rule in both
nft_on() {
  ns "$1" nft add table inet e2e
  ns "$1" nft add chain inet e2e input '{ type filter hook input priority 0; }'
  ns "$1" nft add chain inet e2e output '{ type filter hook output priority 0; }'
}
nft_off() { ns "$1" nft delete table inet e2e; }

# ---- the game ----
common=(--headless --seconds 170 --set Discovery:IntervalMs=1000)
loader_script "$out/host.txt" buttonMiraChan 6.2
# run COMPUTER NAME ARGS...: the game in COMPUTER, its log NAME.log, its report NAME.json
run() {
  local c=$1 name=$2; shift 2
  # Not through a function: $! must be the game itself (ip netns exec becomes it), so that
  # the signal reaches it.
  ip netns exec "$tag-$cid-$c" "$exe" "${common[@]}" --report "$out/$name.json" "$@" 2>"$out/$name.log" &
  pids+=($!)
  eval "pid_${name//-/_}=$!"
  date +%s.%N >"$out/$name.start"
}
host() { run "$1" "$2" --script "$out/host.txt"; }
bot() { local c=$1 name=$2; shift 2; run "$c" "$name" --bot "$@"; }
# until NAME TEXT SECONDS [COUNT]: waits for the COUNT-th line with TEXT in NAME.log
until_line() {
  local f="$out/$1.log" n=${4:-1} i
  for ((i = 0; i < $3 * 10; i++)); do
    [ "$(grep -cF -- "$2" "$f" 2>/dev/null || true)" -ge "$n" ] && return 0
    sleep 0.1
  done
  return 1
}
since() { python3 -c "import sys,time; print(f'{time.time() - float(open(sys.argv[1]).read()):.1f}')" "$1"; }
mark() { date +%s.%N >"$out/$1.mark"; }
fail() { echo "e2e-lan: $1"; exit 1; }
# stop NAMES...: SIGTERM to all at once (each writes its report while all are still connected)
stop() {
  local p=() n
  for n in "$@"; do eval "p+=(\$pid_${n//-/_})"; done
  kill -TERM "${p[@]}" 2>/dev/null || true
  for n in "${p[@]}"; do wait "$n" || true; done
}
no_errors() { local n; for n in "$@"; do ! grep -qE '^(fail|crit)' "$out/$n.log" || fail "$n logged an error: $(grep -m1 -E '^(fail|crit)' "$out/$n.log")"; done; }
# agree NAMES...: the reports agree on what every computer shares
agree() {
  python3 - "$out" "$@" <<'PY'
import json, os, sys
out, names = sys.argv[1], sys.argv[2:]
def shared(r):
    return {"pickups": r["pickups"], "bars": r["bars"]["words"], "messages": r["messages"], "race": r["race"]["state"]}
reports = {n: json.load(open(os.path.join(out, n + ".json"))) for n in names}
first = shared(reports[names[0]])
for n, r in reports.items():
    assert len(r["remotePlayers"]) == len(names) - 1, f"{n} sees {len(r['remotePlayers'])} others"
    for k, v in shared(r).items():
        assert v == first[k], f"{n} {k}: {v}, but {names[0]} has {first[k]}"
print(f"the {len(names)} reports agree (round {first['pickups'].get('round')}, {len(first['messages'])} messages, race {first['race']})")
PY
}
# joined NAME SECONDS: the bot in NAME joined; prints the seconds from its start
joined() { until_line "$1" "bot: 1 joined" "$2" "${3:-1}" || fail "$1 did not join: $(grep -E 'loader:|network:|discovery:' "$out/$1.log" | tail -5 | tr '\n' '|')"; }

# ---- the cases ----
case_lan() {
  lan lan1
  plug h lan1 eth0 10.213.1.1/24; route h 10.213.1.254
  plug c1 lan1 eth0 10.213.1.11/24; route c1 10.213.1.254
  plug c2 lan1 eth0 10.213.1.12/24; route c2 10.213.1.254
  host h lan-h
  until_line lan-h "network: host started" 30 || fail "the host did not start"
  bot c1 lan-c1; bot c2 lan-c2
  joined lan-c1 45; echo "figure: start to joined on the LAN $(since "$out/lan-c1.start") s"
  joined lan-c2 45
  for c in c1 c2; do
    nft_on "$c"
    ns "$c" nft add rule inet e2e input meta l4proto udp numgen random mod 100 '<' 15 drop
    ns "$c" nft add rule inet e2e output meta l4proto udp numgen random mod 100 '<' 15 drop
  done
  sleep 30
  nft_off c1; nft_off c2
  sleep 4
  # The cut: nothing in or out of c2 for 20 s.
  nft_on c2
  ns c2 nft add rule inet e2e input drop
  ns c2 nft add rule inet e2e output drop
  until_line lan-c2 "network: back to loader (host lost" 15 || fail "the cut-off client was not dropped"
  sleep 14.5
  nft_off c2; mark cut
  joined lan-c2 40 2; echo "figure: cut-off to rejoined $(since "$out/cut.mark") s"
  sleep 3
  stop lan-h lan-c1 lan-c2
  no_errors lan-h lan-c1 lan-c2
  agree lan-h lan-c1 lan-c2
}

case_two_lans() {
  lan lanA; lan lanB
  plug h lanA eth0 10.213.2.1/24; route h 10.213.2.254
  plug h lanB eth1 10.213.3.1/24
  plug c1 lanB eth0 10.213.3.11/24
  plug c2 lanB eth0 10.213.3.12/24
  host h two-h
  until_line two-h "discovery: announcing on" 40 || fail "the host did not announce"
  grep -q "discovery: announcing on eth0 10.213.2.255, eth1 10.213.3.255" "$out/two-h.log" || fail "the host does not announce on both LANs: $(grep 'discovery:' "$out/two-h.log" | head -3)"
  bot c1 two-c1; bot c2 two-c2
  joined two-c1 45; joined two-c2 45
  grep -q "network: client connected to 10.213.3.1" "$out/two-c1.log" || fail "client 1 joined another address"
  echo "joined on the host's second LAN in $(since "$out/two-c1.start") s"
  stop two-h two-c1 two-c2
  no_errors two-h two-c1 two-c2
}

case_no_route() {
  lan lan4
  plug h lan4 eth0 10.213.4.1/24
  plug c1 lan4 eth0 10.213.4.11/24
  host h nr-h
  until_line nr-h "network: host started" 30 || fail "the host did not start"
  bot c1 nr-c1
  joined nr-c1 45
  ! grep -q "cannot announce" "$out/nr-h.log" || fail "the host could not announce: $(grep 'cannot announce' "$out/nr-h.log")"
  echo "joined a host without a default route in $(since "$out/nr-c1.start") s"
  stop nr-h nr-c1
  no_errors nr-h nr-c1
}

case_connect() {
  lan lan5
  plug h lan5 eth0 10.213.5.1/24; route h 10.213.5.254
  plug c1 lan5 eth0 10.213.5.11/24; route c1 10.213.5.254
  nft_on h
  ns h nft add rule inet e2e output udp dport 47777 drop
  host h con-h
  until_line con-h "network: host started" 30 || fail "the host did not start"
  bot c1 con-c1 --connect 10.213.5.1
  joined con-c1 45
  ! grep -q "discovery: heard host" "$out/con-c1.log" || fail "an announcement got through"
  echo "joined by --connect in $(since "$out/con-c1.start") s"
  stop con-h con-c1
  no_errors con-h con-c1
}

case_fake() {
  lan lan6
  plug h lan6 eth0 10.213.6.1/24; route h 10.213.6.254
  plug f lan6 eth0 10.213.6.66/24; route f 10.213.6.254
  plug c1 lan6 eth0 10.213.6.11/24; route c1 10.213.6.254
  # The fake answers nothing at all.
  nft_on f
  ns f nft add rule inet e2e input udp dport 7777 drop
  host h fake-h
  until_line fake-h "network: host started" 30 || fail "the host did not start"
  bot c1 fake-c1
  until_line fake-c1 "discovery: heard host 10.213.6.1" 30 || fail "the client never heard the host"
  # Heard after the real host, the fake is the newest game and the one tried first.
  ip netns exec "$tag-$cid-f" python3 - <<'PY' &
import socket, time
def s(t): b = t.encode(); return bytes([len(b)]) + b
packet = b"FRDB" + bytes([0xae, 0x11, 1, 1]) + s("Frostride") + (7777).to_bytes(2, "little") + s("frostride") + s("Fake") + bytes([1, 8])
sock = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
sock.setsockopt(socket.SOL_SOCKET, socket.SO_BROADCAST, 1)
sock.bind(("10.213.6.66", 0))
for _ in range(1800):
    sock.sendto(packet, ("10.213.6.255", 47777))
    time.sleep(0.1)
PY
  pids+=($!)
  joined fake-c1 60
  grep -q "network: client connected to 10.213.6.1" "$out/fake-c1.log" || fail "the client did not join the real host"
  grep -q "loader: could not join 10.213.6.66" "$out/fake-c1.log" && tried=", after trying the fake" || tried=" (the fake was not tried)"
  echo "figure: start to the real host beside a fake announcement $(since "$out/fake-c1.start") s$tried"
  stop fake-h fake-c1
  no_errors fake-h fake-c1
}

case_server() {
  lan lan7
  plug h lan7 eth0 10.213.7.1/24; route h 10.213.7.254
  plug c1 lan7 eth0 10.213.7.11/24; route c1 10.213.7.254
  plug c2 lan7 eth0 10.213.7.12/24; route c2 10.213.7.254
  run h srv-h --server
  until_line srv-h "loader: dedicated host" 30 || fail "the dedicated host did not start: $(tail -3 "$out/srv-h.log")"
  bot c1 srv-c1 --set Debug:BotGoal=race; bot c2 srv-c2 --set Debug:BotGoal=race
  joined srv-c1 45; joined srv-c2 45
  until_line srv-h "network: player joined (connection 2)" 5 || fail "the host logged no second join"
  # Both race: the host runs the race's states for them.
  until_line srv-c1 "race: state" 90 || fail "no race began"
  sleep 5
  stop srv-h srv-c1 srv-c2
  no_errors srv-h srv-c1 srv-c2
  python3 - "$out" <<'PY' || fail "the dedicated host's report is not two riders racing"
import json, sys
h = json.load(open(f"{sys.argv[1]}/srv-h.json"))
assert h["dedicated"] and h["localPlayer"] is None, h["localPlayer"]
assert len(h["remotePlayers"]) == 2, h["remotePlayers"]
for c in ("srv-c1", "srv-c2"):
    r = json.load(open(f"{sys.argv[1]}/{c}.json"))
    assert len(r["remotePlayers"]) == 1, f"{c} sees {len(r['remotePlayers'])} others (the host is nobody)"
    # The three stop at one signal, each writing its report as it goes; the light tree steps
    # every second, so a client may be one state behind or ahead of the host, never more.
    order = ["norace"] + [f"ct{i}" for i in range(1, 13)] + ["winnerfinishline", "raceisover"]
    gap = abs(order.index(r["race"]["state"]) - order.index(h["race"]["state"]))
    assert gap <= 1, (c, r["race"]["state"], h["race"]["state"])
print(f"the dedicated host runs a race ({h['race']['state']}) for {len(h['remotePlayers'])} riders")
PY
}

cases=(lan two_lans no_route connect fake server)
declare -A pid_of
for c in "${cases[@]}"; do
  (
    pids=() made=() cid=$c
    trap case_cleanup EXIT
    trap 'exit 1' INT TERM
    "case_$c"
  ) >"$out/case-$c.txt" 2>&1 &
  pid_of[$c]=$!
  cases_pids+=($!)
done
failed=()
for c in "${cases[@]}"; do
  if wait "${pid_of[$c]}"; then echo "e2e-lan: $c passed"; else failed+=("$c"); echo "e2e-lan: $c FAILED"; fi
  sed 's/^/e2e-lan:   /' "$out/case-$c.txt"
done
if [ ${#failed[@]} -gt 0 ]; then
  for c in "${failed[@]}"; do
    for f in "$out/${c//_/-}"*.log "$out/${c%%_*}"-*.log; do [ -f "$f" ] && { echo "--- $(basename "$f")"; grep -vE '^(dbug|trce)' "$f" | tail -15; }; done | head -120
  done
  exit 1
fi
echo "e2e-lan: passed"
