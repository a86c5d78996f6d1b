#!/usr/bin/env bash
# Frame times of the windowed demonstration under Xvfb with Mesa's software renderer: one run paced
# to 60 fps (the player's default) and one unpaced, 600 frames each, the first 10 left out as warm-up.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Korvane.Player -c Release -v quiet -nologo >/dev/null
mkdir -p out
for fps in 60 0; do
  log="out/host-frames-$fps.tsv"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Korvane.Player/bin/Release/net10.0/korvane-player.dll \
    --window 1280x720 --frames 600 --fps "$fps" --frame-times "$log" >/dev/null 2>&1
  for column in 2 3; do
    tail -n +12 "$log" | cut -f "$column" | sort -g | awk -v fps="$fps" -v col="$column" '
      { v[NR] = $1 }
      END {
        name = (col == 2) ? "work" : "interval"
        printf "fps %-3s %-8s median %6.2f ms  p95 %6.2f ms  max %6.2f ms\n", fps, name, v[int((NR + 1) / 2)], v[int(NR * 0.95)], v[NR]
      }'
  done
done
