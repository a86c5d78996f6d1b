#!/usr/bin/env bash
# How soon the window shows the start-up screen: the player started afresh (an empty data folder,
# the built-in sample, no content server) under Xvfb, ten times, each run saying when its first
# frame was drawn: seconds after the process started and after the window opened. Prints each
# run and the medians.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Korvane.Player -c Release -v quiet -nologo >/dev/null
runs="${1:-10}"
data="$(mktemp -d)"
out="$data/first-frames.txt"
trap 'rm -rf "$data"' EXIT
for ((i = 0; i < runs; i++)); do
  rm -rf "$data/run"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Korvane.Player/bin/Release/net10.0/korvane-player.dll \
    --window 1280x720 --frames 2 --data-dir "$data/run" 2>&1 \
    | sed -n 's/.*The first frame was drawn \([0-9.]*\) s after the process started, \([0-9.]*\) s after the window opened.*/\1 \2/p' >>"$out"
done
cat "$out"
for column in 1 2; do
  cut -d' ' -f "$column" "$out" | sort -g | awk -v col="$column" '
    { v[NR] = $1 }
    END { printf "median %s: %.3f s (least %.3f, most %.3f, %d runs)\n", (col == 1 ? "from process start" : "from window open"), v[int((NR + 1) / 2)], v[1], v[NR], NR }'
done
