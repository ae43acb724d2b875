#!/usr/bin/env bash
# Kill drill: starts the game headless again and again on one data folder, kills it with SIGKILL at a
# random instant (during play, during the quit save, or not at all), and after every kill boots the game
# once more and checks that it reaches the tree screen, that no save or preferences file is torn or set
# aside, and that no progress went backwards.
#
#   tools/kill-drill.sh [ROUNDS] [SEED]        (defaults: 40 rounds, seed 1)
#
# Everything runs on this machine: the game starts its own services on 127.0.0.1. Each round is bounded
# (a boot may take at most 60 s), and the script only ever kills the process it started itself.
set -euo pipefail

ROUNDS=${1:-40}
SEED=${2:-1}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
GAME="$ROOT/src/MoneyTree/bin/Release/net10.0/MoneyTree.dll"
DATA=$(mktemp -d -t moneytree-drill-XXXXXX)
trap 'rm -rf "$DATA"' EXIT

if [[ ! -f "$GAME" ]]; then
  dotnet build -c Release "$ROOT/src/MoneyTree" -v q -nologo >/dev/null
fi
RANDOM=$SEED

game() { dotnet "$GAME" --headless --no-audio --data-dir "$DATA" "$@"; }

# Prints "<sum of branch levels> <sum of branch money digits> <balance>"; fails on a torn or unreadable file.
state() {
  python3 - "$DATA" <<'PY'
import json, os, sys
root = sys.argv[1]
def load(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)
prefs = load(os.path.join(root, "prefs.json")) if os.path.exists(os.path.join(root, "prefs.json")) else {}
save = os.path.join(root, "SaveData")
for name in ("mainJsonStr.json", "playerPropStr.json", "scenePropStr.json", "curTaskStr.json"):
    p = os.path.join(save, name)
    if os.path.exists(p):
        load(p)
branches = load(os.path.join(save, "mainJsonStr.json")) if os.path.exists(os.path.join(save, "mainJsonStr.json")) else []
levels = sum(b["factoryLevel"] for b in branches)
money = sum(int(b["curMoney"].split(".")[0] or 0) for b in branches)
balance = prefs.get("playerCurMoney", {}).get("s", "10")
print(levels, money, balance)
PY
}

aside() { find "$DATA" -name '*.damaged-*' | wc -l; }

# The first start sees the first-run guide; the drill plays the tree screen from the second start on.
game --frames 400 >/dev/null 2>&1
game --frames 600 >/dev/null 2>&1

# How long a run of FRAMES frames takes on this machine, start-up and quit save included.
FRAMES=1500
t0=$(date +%s%N); game --frames "$FRAMES" >/dev/null 2>&1; t1=$(date +%s%N)
full_ms=$(( (t1 - t0) / 1000000 ))
read -r best_levels best_money _ < <(state)

start=$(date +%s)
killed_play=0; killed_save=0; clean=0; worst_boot=0
for ((round = 1; round <= ROUNDS; round++)); do
  frames=$FRAMES
  kind=$((RANDOM % 4))
  case $kind in
    0) delay_ms=$((300 + RANDOM % (full_ms * 4 / 5))) ;;            # in the middle of play
    1) delay_ms=$((full_ms - 120 + RANDOM % 160)) ;;                # around the last frames and the quit save
    *) delay_ms=$((200 + RANDOM % (full_ms + 200))) ;;              # anywhere (kind 3: see below)
  esac
  marker="$DATA/.round-start"; : > "$marker"
  # Started directly, not through game(): in the background a function runs in a subshell of its own,
  # and $! would be that subshell, whose kill leaves the game playing on.
  dotnet "$GAME" --headless --no-audio --data-dir "$DATA" --frames "$frames" >/dev/null 2>&1 &
  pid=$!
  if (( kind == 3 )); then
    # Inside the quit save: kill the moment its first file lands, with the other files still to come.
    until [[ -n $(find "$DATA/SaveData" -newer "$marker" -print -quit) ]] || ! kill -0 "$pid" 2>/dev/null; do sleep 0.005; done
  else
    sleep "$(printf '%d.%03d' $((delay_ms / 1000)) $((delay_ms % 1000)))"
  fi
  if kill -0 "$pid" 2>/dev/null; then
    kill -9 "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    # A save file newer than the round's start means the kill came inside (or after) the quit save.
    if [[ -n $(find "$DATA/SaveData" -newer "$marker" -print -quit) ]]; then
      killed_save=$((killed_save + 1))
    else
      killed_play=$((killed_play + 1))
    fi
  else
    wait "$pid" 2>/dev/null || true
    clean=$((clean + 1))
  fi

  # The boot after the kill must reach the tree screen with nothing set aside and nothing lost.
  t0=$(date +%s%N)
  out=$(timeout 60 dotnet "$GAME" --headless --no-audio --data-dir "$DATA" --frames 600 2>/dev/null | tail -1) || { echo "round $round: boot failed or hung"; exit 1; }
  t1=$(date +%s%N)
  boot_ms=$(( (t1 - t0) / 1000000 )); (( boot_ms > worst_boot )) && worst_boot=$boot_ms
  [[ "$out" == *"scene 'GameScene'"* ]] || { echo "round $round: boot ended in: $out"; exit 1; }
  (( $(aside) == 0 )) || { echo "round $round: a file was set aside:"; find "$DATA" -name '*.damaged-*'; exit 1; }
  read -r levels money _ < <(state) || { echo "round $round: a file is torn"; exit 1; }
  if (( levels < best_levels )) || [[ ${#money} -lt ${#best_money} || ( ${#money} -eq ${#best_money} && "$money" < "$best_money" ) ]]; then
    echo "round $round: progress went backwards (levels $best_levels -> $levels, branch money $best_money -> $money)"; exit 1
  fi
  best_levels=$levels; best_money=$money
done
end=$(date +%s)
echo "kill drill: $ROUNDS rounds in $((end - start)) s: $killed_play kills during play, $killed_save during the quit save, $clean clean exits;"
echo "every boot reached the tree screen (slowest boot ${worst_boot} ms), no file torn or set aside, progress never went backwards (branch money $best_money)."
