#!/usr/bin/env bash
# How long the game takes to show its first frame, beside an empty raylib window that draws one frame
# (bench/EmptyWindow), both started with `taskset -c CORES`. They run in turn, round after round, under one
# virtual display (the display server itself is not pinned), so that a change in the machine's load touches
# both alike; the medians and every round are printed.
#
#   bench/first-frame.sh [ROUNDS] [CORES]      defaults: 11 rounds on cores 0-1
#
# Both figures are milliseconds from the process's start to the first frame presented (the game's is the
# startup_ms of its bench line). The game starts on a data folder of its own that an untimed first run has
# filled, as on any start after the first, and is built as the README's start command builds it (Release).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-11}
cores=${2:-0-1}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Kalvora -c Release -v quiet -nologo >/dev/null
dotnet build bench/EmptyWindow -c Release -v quiet -nologo >/dev/null
game=src/Kalvora/bin/Release/net10.0/Kalvora.dll
empty=bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

rounds_script=$(cat <<'INNER'
set -euo pipefail
game=$1 empty=$2 data=$3 rounds=$4 cores=$5
game_ms() { taskset -c "$cores" dotnet "$game" --data-dir "$data" --frames 1 --bench 2>/dev/null | sed -n 's/^bench startup_ms=\([0-9]*\).*/\1/p'; }
empty_ms() { taskset -c "$cores" dotnet "$empty" | sed -n 's/^first_frame_ms=//p'; }
# Untimed: the first start makes the data folder and its cache; both files come into the page cache.
game_ms >/dev/null; empty_ms >/dev/null
# A program started straight after the other one's window closed starts some milliseconds slower (the display
# server is still tidying up after it); the game used to run straight after the empty window in every round,
# so the two take turns going first.
for i in $(seq "$rounds"); do
    if [ $((i % 2)) -eq 1 ]; then e=$(empty_ms); g=$(game_ms); else g=$(game_ms); e=$(empty_ms); fi
    [ -n "$e" ] && [ -n "$g" ] || { echo "round $i: a run printed no figure" >&2; exit 1; }
    echo "$e $g"
done
INNER
)
results=$(xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$rounds_script" rounds "$game" "$empty" "$data" "$rounds" "$cores")

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
empty_all=$(echo "$results" | awk '{ print $1 }')
game_all=$(echo "$results" | awk '{ print $2 }')
em=$(echo "$empty_all" | median)
gm=$(echo "$game_all" | median)
echo "cores $cores, $rounds rounds"
echo "empty window first frame ms: $(echo $empty_all)"
echo "game first frame ms:         $(echo $game_all)"
echo "median empty=$em game=$gm ratio=$(awk -v g="$gm" -v e="$em" 'BEGIN { printf "%.2f", g / e }')"
