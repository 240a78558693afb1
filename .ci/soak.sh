#!/usr/bin/env bash
# Soak: a headless host and, in a second process, seven bot riders (bot 1 is that process's
# own world, bots 2 to 7 worlds beside it) for a while (30 minutes unless told), loopback only,
# ports of their own. The bots are a process of their own so that the host's resident memory
# is the host's alone. Both are stopped at the same moment, and then every world's report (the
# host's and each bot's) must agree on the pickups, the round, the bar words, the message
# history, the race and the course, and each of those must have changed during the run (a
# comparison of untouched values proves nothing); the host's resident memory after the first
# minute of the game with all seven bots in it grows by less than 10 %; no fail or crit line;
# every bot has mounted and ridden at least MIN_METRES.
#   .ci/soak.sh [--lossy] [--require FIELDS] [SECONDS [MIN_METRES]]
# --lossy: the bots' links lose 10 % of their datagrams and hold each back 100 ms, both ways,
#   for all but the last CLEAN seconds (60, or 30 in runs under five minutes); the reports
#   must agree once the loss has stopped.
# --require: the comma-separated fields that must have changed (all of pickups, bars,
#   messages, race, course unless told; "none" checks only that they agree).
# FROSTRIDE_E2E_PORT: the first of the ports to use (two are used), else a random high one.
# FROSTRIDE_SOAK_KEEP: a directory to copy the reports, the logs and the memory samples into.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/e2e-lib.sh

lossy=0
require=pickups,bars,messages,race,course
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --lossy) lossy=1 ;;
    --require) require=${2:-}; shift ;;
    *) args+=("$1") ;;
  esac
  shift
done
seconds=${args[0]:-1800}
min_metres=${args[1]:-500}
case "$seconds" in ''|*[!0-9]*) echo "soak: SECONDS must be a whole number"; exit 2 ;; esac
case "$min_metres" in ''|*[!0-9]*) echo "soak: MIN_METRES must be a whole number"; exit 2 ;; esac
[ "$seconds" -ge 120 ] || { echo "soak: run at least 120 s (the memory is measured from the game's first minute on)"; exit 2; }
case ",$require," in *[!a-z,]*) echo "soak: --require takes field names separated by commas"; exit 2 ;; esac
e2e_begin
keep() { [ -z "${FROSTRIDE_SOAK_KEEP:-}" ] || { mkdir -p "$FROSTRIDE_SOAK_KEEP" && cp -r "$out"/. "$FROSTRIDE_SOAK_KEEP"/; }; }
# Whatever ends the run, the instances are stopped first, so that they write their reports.
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait; keep; e2e_cleanup' EXIT

net_port=${FROSTRIDE_E2E_PORT:-$((20000 + RANDOM % 20000))}; disc_port=$((net_port + 1))
common=(--headless --lan loopback --set "Network:Port=$net_port" --set "Discovery:Port=$disc_port" --set "Discovery:IntervalMs=250"
  --seconds $((seconds + 60)))
clean=0
if [ "$lossy" = 1 ]; then
  clean=$([ "$seconds" -ge 300 ] && echo 60 || echo 30)
  # The loss is timed from each bot's connection, which comes some seconds after the start.
  common+=(--set Network:SimulateLossPercent=10 --set Network:SimulateDelayMs=100 --set "Network:SimulateForSeconds=$((seconds - clean - 10))")
fi
fail() {
  echo "soak: $1"
  for f in host bots; do echo "--- $f"; grep -vE '^(dbug|trce)' "$out/$f.log" | tail -40; done
  exit 1
}
rss() { awk '/^VmRSS/ {print $2}' "/proc/$1/status" 2>/dev/null || echo 0; }
# The host's loader clicks, and again a little later in case a crowded machine had the loader
# late for the first ones (a click on a panel that is gone only warns).
loader_script "$out/host.txt" buttonMiraChan 6.2 "12.0 click GDPRAcceptButton" "13.2 click buttonMiraChan" "13.6 click buttonOk" "14.2 click buttonOk"

echo "soak: a host and seven bots for $seconds s$([ "$lossy" = 1 ] && echo ", with 10 % loss and 100 ms delay on the bots' links but for the last $clean s")"
"$exe" "${common[@]}" --script "$out/host.txt" --report "$out/host.json" 2>"$out/host.log" &
hpid=$!; pids+=($hpid)
"$exe" "${common[@]}" --bot --bots 6 --report "$out/bots.json" 2>"$out/bots.log" &
bpid=$!; pids+=($bpid)

start=$SECONDS told=0 first=0 first_bots=0 peak=0 peak_bots=0 now=0 now_bots=0 all_in=0 first_at=0
while [ $((SECONDS - start)) -lt "$seconds" ]; do
  kill -0 "$hpid" 2>/dev/null || fail "the host stopped early"
  kill -0 "$bpid" 2>/dev/null || fail "the bots stopped early"
  now=$(rss "$hpid"); now_bots=$(rss "$bpid")
  # The game's first minute starts when the seventh bot has joined (the bots' process builds
  # seven worlds first, which takes a while): until then the host is still being joined.
  if [ "$all_in" = 0 ] && [ "$(grep -oE 'bot: [1-7] joined' "$out/bots.log" | sort -u | wc -l)" -ge 7 ]; then
    all_in=$((SECONDS - start)); echo "soak: all seven bots in the game after $all_in s"
  fi
  if [ "$first" = 0 ] && [ "$all_in" != 0 ] && [ $((SECONDS - start)) -ge $((all_in + 60)) ]; then
    first=$now; first_bots=$now_bots; first_at=$((SECONDS - start))
  fi
  if [ "$first" != 0 ]; then
    [ "$now" -gt "$peak" ] && peak=$now
    [ "$now_bots" -gt "$peak_bots" ] && peak_bots=$now_bots
  fi
  echo "$((SECONDS - start)) $now $now_bots" >>"$out/rss.txt"
  if [ $(((SECONDS - start) / 300)) -gt "$told" ]; then
    told=$(((SECONDS - start) / 300))
    echo "soak: $((SECONDS - start)) s: the host ${now} kB, the bots ${now_bots} kB"
  fi
  sleep 2
done
# One moment for every world: each writes its report on the signal, while all are connected.
kill -TERM "$hpid" "$bpid"
wait "$hpid" || fail "the host ended with an error"
wait "$bpid" || fail "the bots ended with an error"

[ "$first" != 0 ] || fail "the seven bots were not all in the game a minute before the end (joined: $(grep -oE 'bot: [1-7] joined' "$out/bots.log" | sort -u | wc -l))"
echo "soak: the host's resident memory ${first} kB after the game's first minute (at $first_at s), at most ${peak} kB after, ${now} kB at the end"
echo "soak: the bots' process (seven worlds) ${first_bots} kB after the game's first minute, at most ${peak_bots} kB after, ${now_bots} kB at the end"
python3 -c "import sys; sys.exit(0 if $peak < $first * 1.10 else 1)" || fail "the host's memory grew by 10 % or more"
if grep -qE '^(fail|crit)' "$out/host.log" "$out/bots.log"; then fail "errors in the log: $(grep -hE '^(fail|crit)' "$out/host.log" "$out/bots.log" | head -3)"; fi
for n in 1 2 3 4 5 6 7; do
  grep -qE "bot: $n mounted SnowMobile[0-9]+" "$out/bots.log" || fail "bot $n never mounted"
  metres=$(grep -E "bot: $n ridden [0-9]+ m" "$out/bots.log" | tail -1 | sed -E 's/.*ridden ([0-9]+) m.*/\1/')
  [ "${metres:-0}" -ge "$min_metres" ] || fail "bot $n rode only ${metres:-0} m"
  echo "soak: bot $n rode $metres m"
done
python3 - "$out" "$require" "$lossy" <<'PY' || fail "the reports do not agree, or what they agree on never changed"
import glob, json, os, re, sys
out, require, lossy = sys.argv[1], [f for f in sys.argv[2].split(",") if f and f != "none"], sys.argv[3] == "1"
files = [os.path.join(out, "host.json"), os.path.join(out, "bots.json")] + sorted(glob.glob(os.path.join(out, "bots.bot*.json")))
assert len(files) == 8, files
reports = {os.path.basename(f): json.load(open(f)) for f in files}

def shared(r):
    course = r.get("course") or {}
    return {"pickups": r["pickups"], "bars": r["bars"]["words"], "messages": r["messages"],
            # Who finished the last race. Not the order: each computer puts the finishers in the
            # order it heard of them, and 100 ms apart that can differ.
            "race": {"state": r["race"]["state"], "finished": sorted(r["race"].get("placings") or {}, key=int)},
            "course": {k: course.get(k) for k in ("number", "state")}}

host = shared(reports["host.json"])
for name, r in reports.items():
    assert r["role"] == ("host" if name == "host.json" else "client"), f"{name} is {r['role']}"
    assert len(r["remotePlayers"]) == 7, f"{name} sees {len(r['remotePlayers'])} other players"
    mine = shared(r)
    for k in host:
        # Which course is selected is each computer's own (its player rides through the
        # arena's selection); only a course selected on both has one state to agree on.
        if k == "course" and mine[k]["number"] != host[k]["number"]:
            print(f"soak: {name} has course {mine[k]['number']} selected, the host {host[k]['number']}: not compared")
            continue
        assert mine[k] == host[k], f"{name} {k}: {mine[k]} but the host has {host[k]}"
    if lossy:
        sim = r["network"].get("simulated")
        if name != "host.json":
            assert sim and sim["lost"] > 0 and not sim["impairing"], f"{name}: the loss did not happen, or did not stop: {sim}"

# What moved during the run: the end state, and the lines every world logged on the way.
logs = "".join(open(os.path.join(out, f), errors="replace").read() for f in ("host.log", "bots.log"))
p = host["pickups"]
moved = {
    "pickups": len(logs.split("pickup: taken")) - 1 or (len(p.get("taken", [])) + (p.get("round", 1) - 1)),
    # A touched bar is message 1 of the history, even once the course has stood its bars up again.
    "bars": sum(w != -1 for w in host["bars"]) + ("1" in host["messages"]),
    "messages": len(host["messages"]),
    "race": len({s for s in re.findall(r"race: state (\S+)", logs)} | {host["race"]["state"]}) - 1 + len(host["race"]["finished"]),
    "course": len(re.findall(r"course: \d+ started", logs)) + (host["course"]["state"] not in (None, "fresh")),
}
print("soak: changed during the run: " + ", ".join(f"{k} {'yes' if v else 'NO'}" for k, v in moved.items()))
still = [k for k in require if not moved.get(k)]
assert not still, f"never changed during the run, so their agreement proves nothing: {', '.join(still)}"
sims = [r["network"].get("simulated") for r in reports.values() if r["network"].get("simulated")]
loss = f", {sum(s['lost'] for s in sims)} of {sum(s['lost'] + s['forwarded'] for s in sims)} datagrams lost on the way" if sims else ""
print(f"soak: all {len(files)} reports agree (round {p.get('round')}, {len(p.get('taken', []))} taken, "
      f"{len(host['messages'])} messages in the history, race {host['race']['state']} with {len(host['race']['finished'])} finished, course {host['course']}){loss}")
PY
echo "soak: passed"
