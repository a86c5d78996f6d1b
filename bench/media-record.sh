#!/usr/bin/env bash
# Recording the view at 720p30 in a window: the sample in a 1280x720 window under Xvfb with Mesa's
# software renderer, paced to 60 fps, looking at the garden page (its video screen playing): once
# for 20 s without recording and once recording 20 s. Prints the frame work of both runs (median,
# p95, max over the 20 s) and what the recorder reports: frames dropped and the work it added.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Korvane.Player -c Release -v quiet -nologo >/dev/null
mkdir -p out
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
for mode in idle record; do
  if [ "$mode" = record ]; then action='{"record": {"seconds": 20}}'; else action='{"wait": {"seconds": 20}}'; fi
  cat > "out/media-$mode.json" <<JSON
[
  {"wait": {"state": "running"}},
  {"device": {"lookAt": "page-garden", "distance": 0.35, "tilt": 15, "duration": 0.5}},
  {"wait": {"log": "[VideoPlayerController] Play Video", "timeout": 30}},
  {"wait": {"seconds": 2}},
  {"log": "measure"},
  $action
]
JSON
  sed -i '/"log": "measure"/d' "out/media-$mode.json"
  # A display number of its own: xvfb-run -a races other sessions starting theirs.
  HOME="$home" xvfb-run -n "$((300 + RANDOM % 600))" -s "-screen 0 1280x720x24" dotnet src/Korvane.Player/bin/Release/net10.0/korvane-player.dll \
    --window 1280x720 --fps 60 --data-dir "$home/data" --script "out/media-$mode.json" --frame-times "out/media-$mode.tsv" > "out/media-$mode.log" 2>&1
  # The last 20 s of frames (1200 at 60 fps) are the measured stretch.
  tail -n 1200 "out/media-$mode.tsv" | cut -f 2 | sort -g | awk -v mode="$mode" '
    { v[NR] = $1 }
    END { printf "%-6s frame work  median %6.2f ms  p95 %6.2f ms  max %6.2f ms\n", mode, v[int((NR + 1) / 2)], v[int(NR * 0.95)], v[NR] }'
done
grep -h -E "GpuViewRecorder|frames written|were dropped" out/media-record.log | sed 's/^[0-9:.]* [A-Z]* //'
