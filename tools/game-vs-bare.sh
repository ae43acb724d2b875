#!/usr/bin/env bash
# The game beside a bare window that does the same kind of drawing, to see what the game costs
# beyond raylib itself:
#
#   tools/game-vs-bare.sh [RUNS] [FRAMES]     5 interleaved runs of 1,200 frames each by default
#   tools/game-vs-bare.sh [RUNS] panels       the game opens every button of the tree screen once
#                                             (tools/panel-taps.sh) and both run as many frames as that takes
#
# game: the idle tree screen with 30 branches (the daily sign-in closed), --no-audio;
# bare: bench/EmptyWindow --loaded, 40 pictures of 256 x 256 and 100 DejaVu Sans text runs a frame.
# Both run at 60 frames a second in a window of the game's size under xvfb-run. For each it
# prints the process CPU per frame (CPU over seconds 8-18 of the run, times the mean frame time),
# the peak resident memory and the first frame's time after process start; then the median and
# range of each and the ratios game / bare of the medians, with the machine's load average.
# Needs xvfb-run; GAME=path/to/MoneyTree.dll measures another build.
set -euo pipefail

RUNS=${1:-5}
FRAMES=${2:-1200}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
game_args=(--tap CloseBtn@150)
if [[ $FRAMES == panels ]]; then
  source "$ROOT/tools/panel-taps.sh"
  FRAMES=$((PANEL_FRAMES + 100))
  game_args=("${PANEL_TAPS[@]}")
fi
GAME=${GAME:-$ROOT/src/MoneyTree/bin/Release/net10.0/MoneyTree.dll}
BARE=${BARE:-$ROOT/bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll}
TICK=$(getconf CLK_TCK)
FROM=8
SPAN=10

[[ -f "$GAME" ]] || dotnet build -c Release "$ROOT/src/MoneyTree" -v q -nologo >/dev/null
[[ -f "$BARE" ]] || dotnet build -c Release "$ROOT/bench/EmptyWindow" -v q -nologo >/dev/null
(( FRAMES >= (FROM + SPAN + 1) * 60 )) || { echo "FRAMES must cover $((FROM + SPAN + 1)) s at 60 a second" >&2; exit 2; }

OUT=$(mktemp -d -t game-vs-bare-XXXXXX)
trap 'rm -rf "$OUT"' EXIT
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat" 2>/dev/null || echo 0; }

# run NAME LOG ARGS...: one run under its own display; prints "cpu_ms_per_frame peak_mb first_frame_ms".
# The first frame's line is looked for in the output and in LOG (the game writes it to its log file).
run() {
  local name=$1 log=$2; shift 2
  local dir="$OUT/$name"; rm -rf "$dir"; mkdir -p "$dir"
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c 'echo $$ > "$0/pid"; exec /usr/bin/time -f %M -o "$0/rss" "$@"' "$dir" "$@" \
    > "$dir/out" 2>&1 &
  local runner=$! timer="" proc=""
  for ((i = 0; i < 100; i++)); do
    [[ -n $proc ]] && break
    sleep 0.1
    [[ -s "$dir/pid" ]] && timer=$(cat "$dir/pid") && proc=$(pgrep -P "$timer" | head -1 || true)
  done
  sleep "$FROM"
  local before after
  before=$(cpu_ticks "$proc"); sleep "$SPAN"; after=$(cpu_ticks "$proc")
  wait "$runner" || true
  local mean first rss
  mean=$(grep -o 'mean [0-9.]* ms' "$dir/out" | head -1 | grep -o '[0-9.]*')
  first=$(cat "$dir/out" "$log" 2>/dev/null | grep -o 'first frame drawn [0-9]* ms' | head -1 | grep -o '[0-9]*' || true)
  rss=$(tail -1 "$dir/rss")
  awk -v d=$((after - before)) -v t="$TICK" -v s="$SPAN" -v m="${mean:-0}" -v r="$rss" -v f="${first:-0}" \
    'BEGIN {printf "%.2f %.0f %s\n", d / t / s * m, r / 1024, f}'
}

spread() { sort -n | awk '{v[NR]=$1} END {printf "%s %s %s", v[int((NR+1)/2)], v[1], v[NR]}'; }

for ((r = 1; r <= RUNS; r++)); do
  data=$(mktemp -d)
  g=$(run game "$data/logs/engine.log" dotnet "$GAME" --data-dir "$data" --dev-branches 30 --no-audio --idle-advert 0 --scene GameScene \
        "${game_args[@]}" --frames "$FRAMES" --report-fps)
  rm -rf "$data"
  b=$(run bare /dev/null dotnet "$BARE" --loaded "$FRAMES")
  echo "$g" >> "$OUT/game.txt"; echo "$b" >> "$OUT/bare.txt"
  read -r gc gm gf <<< "$g"; read -r bc bm bf <<< "$b"
  echo "run $r: game cpu $gc ms/frame, peak $gm MB, first frame $gf ms | bare cpu $bc ms/frame, peak $bm MB, first frame $bf ms"
done

column_of() { awk -v c="$2" '{print $c}' "$OUT/$1.txt"; }
for what in "1 CPU per frame (ms)" "2 peak resident (MB)" "3 first frame (ms)"; do
  col=${what%% *}; label=${what#* }
  read -r gmed glo ghi <<< "$(column_of game "$col" | spread)"
  read -r bmed blo bhi <<< "$(column_of bare "$col" | spread)"
  ratio=$(awk -v g="$gmed" -v b="$bmed" 'BEGIN {if (b > 0) printf "%.1f", g / b; else print "-"}')
  printf "%-20s game median %s (%s-%s)   bare median %s (%s-%s)   game/bare %s\n" "$label" "$gmed" "$glo" "$ghi" "$bmed" "$blo" "$bhi" "$ratio"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
