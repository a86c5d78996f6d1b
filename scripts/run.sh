#!/usr/bin/env bash
# Sets up the machine, builds the player and starts it: in a window where there is a display,
# otherwise under a virtual display, writing a screenshot and saying where.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
dotnet build src/Korvane.Player -c Release -v quiet -nologo
player=(dotnet src/Korvane.Player/bin/Release/net10.0/korvane-player.dll)

# With no arguments the player runs the sample of its built-in data folder; --demo shows the
# demonstration scene instead.
args=("$@")

if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  exec "${player[@]}" "${args[@]}"
fi

mkdir -p out
shot="$(pwd)/out/korvane-player.png"
echo "run: no display here; running under Xvfb for 180 frames"
xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" --window 1280x720 --frames 180 --screenshot "$shot" "${args[@]}"
echo "run: screenshot of the player at $shot"
