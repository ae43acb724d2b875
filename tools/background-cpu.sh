#!/usr/bin/env bash
# Process CPU of the game on the idle tree screen (30 branches) with its window in view, unfocused
# and minimised, a fresh data folder each run:
#
#   tools/background-cpu.sh [RUNS] [SECONDS]     5 runs of 10 s each by default
#
# Each run starts its own Xvfb display with a small window manager (openbox; without one
# minimising does nothing), waits for the tree screen and SETTLE seconds more (30 by default:
# the runtime is still compiling the start's code before that), gives the window focus, then measures
# utime + stime from /proc/PID/stat over SECONDS in each state in turn. Prints each run and the
# median and range per state as % of one core; the game's log tells whether it saw the pause.
# Needs Xvfb, openbox, xdotool and xmessage (apt-get install -y xvfb openbox xdotool x11-utils);
# GAME=path/to/MoneyTree.dll measures another build.
set -euo pipefail

RUNS=${1:-5}
SECONDS_PER=${2:-10}
SETTLE=${SETTLE:-30}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
GAME=${GAME:-$ROOT/src/MoneyTree/bin/Release/net10.0/MoneyTree.dll}
TICK=$(getconf CLK_TCK)

for tool in Xvfb openbox xdotool xmessage; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install -y xvfb openbox xdotool x11-utils)" >&2; exit 2; }
done
if [[ ! -f "$GAME" ]]; then
  dotnet build -c Release "$ROOT/src/MoneyTree" -v q -nologo >/dev/null
fi

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# Percent of one core used by PID over SECONDS_PER seconds.
measure() {
  local before after
  before=$(cpu_ticks "$1"); sleep "$SECONDS_PER"; after=$(cpu_ticks "$1")
  awk -v d=$((after - before)) -v t="$TICK" -v s="$SECONDS_PER" 'BEGIN {printf "%.1f", 100 * d / t / s}'
}
spread() { sort -n | awk '{v[NR]=$1} END {printf "median %s (%s-%s)\n", v[int((NR+1)/2)], v[1], v[NR]}'; }

pids=()
cleanup() { for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

shown=(); unfocused=(); minimised=()
for ((run = 1; run <= RUNS; run++)); do
  display=$((90 + run))
  Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!; pids+=("$xvfb")
  sleep 1
  DISPLAY=":$display" openbox >/dev/null 2>&1 &
  wm=$!; pids+=("$wm")
  data=$(mktemp -d)
  DISPLAY=":$display" dotnet "$GAME" --data-dir "$data" --dev-branches 30 --no-audio --idle-advert 0 --scene GameScene >/dev/null 2>&1 &
  game=$!; pids+=("$game")
  export DISPLAY=":$display"
  win=$(timeout 60 xdotool search --sync --name "Money Tree" | head -1)
  for ((i = 0; i < 120; i++)); do grep -q "first frame drawn" "$data/logs/engine.log" 2>/dev/null && break; sleep 0.5; done
  sleep "$SETTLE"
  xdotool windowactivate --sync "$win"
  sleep 1
  s=$(measure "$game")
  # Another program's window takes the focus; the game's stays in view beside it.
  xmessage -geometry 300x100+800+100 "another window" &
  other=$!; pids+=("$other")
  other_win=$(timeout 20 xdotool search --sync --class xmessage | head -1)
  xdotool windowactivate --sync "$other_win"
  sleep 1
  u=$(measure "$game")
  xdotool windowactivate --sync "$win"
  sleep 1
  xdotool windowminimize --sync "$win"
  sleep 1
  m=$(measure "$game")
  state=$(xprop -id "$win" WM_STATE | grep -o 'Iconic\|Normal' || echo "?")
  xdotool windowactivate --sync "$win"
  sleep 1
  pauses=$(grep -o "OnApplicationPause *[A-Za-z]*" "$data/logs/engine.log" | awk '{printf "%s ", $2}')
  echo "run $run: in view $s %, unfocused $u %, minimised $m % (window $state; pauses seen: $pauses; $(grep -o 'back in view after [0-9.]* s' "$data/logs/engine.log" | tail -1))"
  kill -KILL "$game" "$other" 2>/dev/null || true; wait "$game" "$other" 2>/dev/null || true
  kill "$wm" "$xvfb" 2>/dev/null || true; wait "$wm" "$xvfb" 2>/dev/null || true
  rm -rf "$data"
  shown+=("$s"); unfocused+=("$u"); minimised+=("$m")
done
echo "in view % of a core:   $(printf '%s\n' "${shown[@]}" | spread)"
echo "unfocused % of a core: $(printf '%s\n' "${unfocused[@]}" | spread)"
echo "minimised % of a core: $(printf '%s\n' "${minimised[@]}" | spread)"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
