#!/usr/bin/env bash
# Windowed frame-pacing runs on a fresh data folder each, with --report-fps and a frame log:
#
#   tools/frame-runs.sh idle   [RUNS]   30 branches, 1,800 frames, no input
#   tools/frame-runs.sh taps   [RUNS]   8 branches, 1,800 frames, a tap every 6 frames (crown and three branches)
#   tools/frame-runs.sh panels [RUNS]   30 branches, every button of the tree screen opened once and closed
#
# Each run prints its report line, the start-up marks of the log and its frames over 25 ms
# (frame:ms(scene,gc,jit,gc pause ms)); the last lines give the median and range of p99 and of the worst frame.
# Frame logs are kept in the folder printed at the start. Needs xvfb-run; GAME=path/to/MoneyTree.dll
# measures another build.
set -euo pipefail

KIND=${1:-idle}
RUNS=${2:-5}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
GAME=${GAME:-$ROOT/src/MoneyTree/bin/Release/net10.0/MoneyTree.dll}
OUT=$(mktemp -d -t moneytree-frames-XXXXXX)
echo "frame logs in $OUT"

if [[ ! -f "$GAME" ]]; then
  dotnet build -c Release "$ROOT/src/MoneyTree" -v q -nologo >/dev/null
fi

# The daily sign-in opens on a fresh start: the idle run leaves it open, the others close it first so their taps reach the tree.
args=(--tap CloseBtn@150)
case $KIND in
  idle) args=(--dev-branches 30 --frames 1800) ;;
  taps)
    args+=(--dev-branches 8 --frames 1800)
    names=(Crown Node8 Node7 Node6)
    for ((f = 300; f <= 1740; f += 6)); do args+=(--tap "${names[$(( (f / 6) % 4 ))]}@$f"); done ;;
  panels)
    source "$ROOT/tools/panel-taps.sh"
    args=("${PANEL_TAPS[@]}" --dev-branches 30 --frames $((PANEL_FRAMES + 100)) --idle-advert 0) ;;
  *) echo "unknown kind '$KIND' (idle, taps or panels)" >&2; exit 2 ;;
esac

spread() { sort -n | awk '{v[NR]=$1} END {printf "median %s (%s-%s)\n", v[int((NR+1)/2)], v[1], v[NR]}'; }

p99s=(); worsts=()
for ((run = 1; run <= RUNS; run++)); do
  data=$(mktemp -d)
  log="$OUT/$KIND-$run.log"
  report=$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$GAME" --data-dir "$data" --no-audio --report-fps \
    --frame-log "$log" "${args[@]}" 2>&1 | grep -E "^(frame time|memory):" || true)
  marks=$(grep -ho 'first frame drawn [0-9]* ms\|GameScene takes input [0-9]* ms' "$data/logs/engine.log" | tr '\n' ' ' || true)
  rm -rf "$data"
  echo "run $run: $(echo "$report" | tr '\n' ' ')$marks"
  echo "  over 25 ms: $(awk 'NR > 1 && $2 > 25 {printf "%s:%s(%s,%s,%s,%s) ", $1, $2, $3, $4, $5, $6}' "$log")"
  p99s+=("$(echo "$report" | grep -o 'p99 [0-9.]*' | grep -o '[0-9.]*$')")
  worsts+=("$(echo "$report" | grep -o 'max [0-9.]*' | grep -o '[0-9.]*$')")
done
echo "p99 ms:   $(printf '%s\n' "${p99s[@]}" | spread)"
echo "worst ms: $(printf '%s\n' "${worsts[@]}" | spread)"
