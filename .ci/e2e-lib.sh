# Shared by the end-to-end checks: sourced, not run.
# wait_for FILE TEXT SECONDS: true once TEXT shows in FILE.
wait_for() {
  local i
  for ((i = 0; i < $3 * 10; i++)); do grep -qF -- "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}
# loader_script FILE AVATAR-BUTTON SECOND-OK-TIME [LINES...]: the clicks from consent to the world, then more lines.
loader_script() {
  local file=$1 avatar=$2 ok=$3; shift 3
  printf '%s\n' "4.0 click GDPRAcceptButton" "5.2 click $avatar" "5.6 click buttonOk" "$ok click buttonOk" "$@" >"$file"
}
# e2e_begin: the executable, a scratch directory and the instances to stop at the end.
e2e_begin() {
  exe=${FROSTRIDE_EXE:-src/Frostride.Desktop/bin/Release/net10.0/frostride}
  out=$(mktemp -d)
  pids=()
  trap e2e_cleanup EXIT
}
e2e_cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$out"; }
