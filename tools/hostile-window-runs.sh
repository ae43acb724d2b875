#!/usr/bin/env bash
# Windowed starts against a misbehaving redeem, time and log server (tools/hostile-server.py): down,
# slow, answering garbage, answering 200 MB with and without a declared length. For each case it prints
# when the tree screen took input (from the log's start-up marks) and the worst frame of the run
# (--report-fps), over RUNS runs, and checks them against the goals: input within 5 s of the process
# start and no frame over 100 ms. The first row, "local", is the same start with the game's own healthy
# services, for telling the hostile server's cost from what the machine itself costs.
#
#   tools/hostile-window-runs.sh [RUNS] [FRAMES]     (defaults: 3 runs of 600 frames)
#
# Needs xvfb-run. Everything listens on 127.0.0.1; the script stops only the servers it started.
# CACHE=no runs the starts without a cached redeem configuration (the cash-out layer closed).
set -euo pipefail

RUNS=${1:-3}
FRAMES=${2:-600}
CACHE=${CACHE:-yes}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
GAME="$ROOT/src/MoneyTree/bin/Release/net10.0/MoneyTree.dll"
WORK=$(mktemp -d -t moneytree-hostile-XXXXXX)
SERVER=
cleanup() { [[ -n $SERVER ]] && kill "$SERVER" 2>/dev/null; rm -rf "$WORK"; }
trap cleanup EXIT

if [[ ! -f "$GAME" ]]; then
  dotnet build -c Release "$ROOT/src/MoneyTree" -v q -nologo >/dev/null
fi

# A player past the first-run guide, with the redeem configuration of an earlier start cached.
PREPARED="$WORK/prepared"
dotnet "$GAME" --headless --no-audio --data-dir "$PREPARED" --frames 400 >/dev/null 2>&1
dotnet "$GAME" --headless --no-audio --data-dir "$PREPARED" --frames 600 >/dev/null 2>&1
rm -rf "$PREPARED/logs"
[[ $CACHE == no ]] && rm -f "$PREPARED/rdm_config.dat"

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }

# Prints "min median max" of the numbers on stdin.
spread() { sort -n | awk '{v[NR]=$1} END {printf "%s %s %s\n", v[1], v[int((NR+1)/2)], v[NR]}'; }

failed=0
printf '%-8s %-28s %-28s %s\n' case "input ms (min median max)" "worst frame ms (min med max)" verdict
for mode in local down slow garbage huge chunked; do
  port=$(free_port)
  if [[ $mode != down && $mode != local ]]; then
    python3 "$ROOT/tools/hostile-server.py" "$mode" "$port" 2>/dev/null &
    SERVER=$!
    sleep 0.5
  fi
  url="http://127.0.0.1:$port"
  servers=(--redeem-url "$url" --redeem-time-url "$url" --log-store "$url")
  [[ $mode == local ]] && servers=()
  inputs=(); worsts=()
  for ((run = 1; run <= RUNS; run++)); do
    data="$WORK/$mode-$run"
    cp -a "$PREPARED" "$data"
    out=$(MONEYTREE_REDEEM_KEY=${MONEYTREE_REDEEM_KEY:-hostilerunkey016} timeout 120 \
      xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$GAME" --data-dir "$data" --no-audio --report-fps \
      --frames "$FRAMES" "${servers[@]}" 2>&1) || true
    input=$(grep -o 'GameScene takes input [0-9]* ms' "$data/logs/engine.log" | grep -o '[0-9]*' | head -1)
    worst=$(grep -o 'max [0-9.]* ms' <<<"$out" | grep -o '[0-9.]*' | tail -1)
    inputs+=("${input:-999999}"); worsts+=("${worst:-999999}")
  done
  [[ -n $SERVER ]] && { kill "$SERVER" 2>/dev/null; wait "$SERVER" 2>/dev/null || true; SERVER=; }
  read -r imin imed imax < <(printf '%s\n' "${inputs[@]}" | spread)
  read -r wmin wmed wmax < <(printf '%s\n' "${worsts[@]}" | spread)
  verdict=ok
  if (( imax > 5000 )) || awk -v w="$wmax" 'BEGIN {exit !(w > 100)}'; then verdict=MISSED; failed=1; fi
  printf '%-8s %-28s %-28s %s\n' "$mode" "$imin $imed $imax" "$wmin $wmed $wmax" "$verdict"
done
exit $failed
