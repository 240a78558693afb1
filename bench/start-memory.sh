#!/usr/bin/env bash
# Resident memory of the real game through its start, windowed under xvfb-run (software GL):
# the loader until the world starts building, then the world scene building and settling.
# Samples /proc/PID/status every 20 ms and follows the log for the moment the world starts.
# Prints, per run and as min/median of the runs: the loader's peak and settled figures and
# the world's peak and settled figures (MB, resident), and the process's high-water mark.
#   bench/start-memory.sh [RUNS [SECONDS]]      (loopback only; ports of its own)
# Needs xvfb-run and a Release build (dotnet build -c Release).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
seconds=${2:-20}
case "$runs$seconds" in ''|*[!0-9]*) echo "start-memory: RUNS and SECONDS must be whole numbers"; exit 2 ;; esac
exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
[ -x "$exe" ] || { echo "start-memory: no $exe (dotnet build -c Release first)"; exit 2; }
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
printf '%s\n' "4.0 click GDPRAcceptButton" "5.2 click buttonMiraChan" "5.6 click buttonOk" "6.2 click buttonOk" >"$out/script.txt"

python3 - "$exe" "$out" "$runs" "$seconds" <<'PY'
import os, random, statistics, subprocess, sys, time
exe, out, runs, seconds = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])

def status(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            d = dict(l.split(":", 1) for l in f if ":" in l)
        return int(d["VmRSS"].split()[0]) / 1024, int(d["VmHWM"].split()[0]) / 1024
    except (OSError, KeyError, ValueError):
        return None

def game_pid(root):
    # xvfb-run starts the game as a child of its shell: find the executable below it.
    todo = [root]
    while todo:
        p = todo.pop()
        try:
            if os.path.basename(os.readlink(f"/proc/{p}/exe")) == "frostride": return p
            kids = open(f"/proc/{p}/task/{p}/children").read().split()
        except OSError:
            continue
        todo += [int(k) for k in kids]
    return None

def one(n):
    port = 53500 + random.randrange(0, 240) * 2
    log = os.path.join(out, f"run{n}.log")
    cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", exe, "--lan", "loopback",
           "--set", f"Network:Port={port}", "--set", f"Discovery:Port={port + 1}",
           "--seconds", str(seconds), "--script", os.path.join(out, "script.txt")]
    with open(log, "w") as err:
        proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=err)
    pid, samples, world_at = None, [], None
    t0 = time.monotonic()
    while proc.poll() is None:
        if pid is None: pid = game_pid(proc.pid)
        s = status(pid) if pid else None
        if s: samples.append((time.monotonic() - t0, s[0], s[1]))
        if world_at is None and os.path.exists(log):
            with open(log, errors="replace") as f:
                # The world begins to build as the host starts, once the last button is pressed.
                if "network: host started" in f.read(): world_at = time.monotonic() - t0
        time.sleep(0.02)
    if not samples or world_at is None:
        sys.exit(f"start-memory: run {n} did not reach the world (see the log below)\n" + open(log, errors="replace").read()[-3000:])
    loader = [s for s in samples if s[0] < world_at]
    world = [s for s in samples if s[0] >= world_at]
    settled = lambda part: statistics.median(s[1] for s in part[-max(1, len(part) // 10):])
    r = {"loader peak": max(s[1] for s in loader), "loader settled": settled(loader),
         "world peak": max(s[1] for s in world), "world settled": settled(world),
         "high-water": max(s[2] for s in samples)}
    print(f"run {n}: " + ", ".join(f"{k} {v:.0f} MB" for k, v in r.items()), flush=True)
    return r

results = [one(n + 1) for n in range(runs)]
for k in results[0]:
    vals = [r[k] for r in results]
    print(f"  {k}: min {min(vals):.0f} MB, median {statistics.median(vals):.0f} MB")
print(f"start-memory: {statistics.median(r['high-water'] for r in results):.0f} MB")
PY
