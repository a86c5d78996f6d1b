#!/usr/bin/env bash
# A clip recorded from the windowed player (its window grabbed from Xvfb by ffmpeg while a script
# moves the simulated device over the sample's pages), then played back as the camera of a second
# windowed run (--camera-video) with the tracking outlines on, which writes a screenshot.
# Writes out/player-clip.mp4 and out/vision-clip-tracked.png.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Korvane.Player -c Release -v quiet -nologo >/dev/null
player=src/Korvane.Player/bin/Release/net10.0/korvane-player.dll
mkdir -p out
work=$(mktemp -d)
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

cat >"$work/record.json" <<'JSON'
[
  {"wait": {"state": "running"}},
  {"device": {"lookAt": "page-garden", "distance": 0.5, "tilt": 10, "duration": 0.5}},
  {"wait": {"seconds": 1}},
  {"device": {"lookAt": "page-garden", "distance": 0.4, "tilt": 25, "roll": 10, "duration": 2}},
  {"device": {"lookAt": "page-red-planet", "distance": 0.45, "tilt": 15, "roll": -5, "duration": 2}},
  {"wait": {"seconds": 1.5}}
]
JSON
cat >"$work/track.json" <<'JSON'
[
  {"wait": {"state": "running"}},
  {"key": "f3"},
  {"wait": {"log": "OnTrackingFound: instance: page-", "timeout": 30}},
  {"wait": {"seconds": 3}},
  {"screenshot": "out/vision-clip-tracked.png"}
]
JSON

# Returning users: the first-run prompts would hold start-up until answered.
for d in "$work/data" "$work/data2"; do
  mkdir -p "$d"
  echo '{"toggle_first_time": {"int": 0}}' >"$d/prefs.json"
done

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
sleep 2
DISPLAY=$display dotnet "$player" --script "$work/record.json" --data-dir "$work/data" >"$work/record.log" 2>&1 &
recorder=$!
sleep 3
ffmpeg -loglevel error -y -f x11grab -framerate 30 -video_size 1280x720 -i "$display" -t 9 -c:v libx264 -pix_fmt yuv420p out/player-clip.mp4
wait "$recorder"

# The sample's camera has a 60° vertical field of view; the window shows its picture whole.
DISPLAY=$display dotnet "$player" --camera-video out/player-clip.mp4 --camera-fov 60 --script "$work/track.json" --data-dir "$work/data2" 2>&1 | grep -E "OnTrackingFound|Screenshot|failed" || true
