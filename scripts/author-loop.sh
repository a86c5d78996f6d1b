#!/usr/bin/env bash
# The author's loop, end to end from the shell: the sample is built and served, the player watches
# it in a window (under a virtual display where there is none), and the author changes a page: a
# new picture, the dataset rebuilt, `korvane data validate --content` failing on the stale stamps,
# `korvane data stamp`, and the watching player shows the new page without a restart. Writes
# before.png and after.png into the work folder and says where.
#
#   bash scripts/author-loop.sh [WORK_FOLDER]     (default: out/author-loop)
set -euo pipefail
cd "$(dirname "$0")/.."

work="$(mkdir -p "${1:-out/author-loop}" && cd "${1:-out/author-loop}" && pwd)"
dotnet build Korvane.slnx -c Release -nologo -v quiet
korvane=(dotnet "$(pwd)/src/Korvane.Tools/bin/Release/net10.0/Korvane.Tools.dll")
player=(dotnet "$(pwd)/src/Korvane.Player/bin/Release/net10.0/korvane-player.dll")

rm -rf "$work/sample" "$work/player-data" "$work"/*.png "$work"/*.log
"${korvane[@]}" sample build -o "$work/sample" >/dev/null
mode="$work/sample/server/app/v1-0/dev"

"${korvane[@]}" serve "$work/sample/server" --port 0 >"$work/serve.log" 2>&1 &
server=$!
cleanup() { kill "$server" 2>/dev/null || true; [ -n "${watching:-}" ] && kill "$watching" 2>/dev/null || true; }
trap cleanup EXIT
for _ in $(seq 100); do grep -q "Serving" "$work/serve.log" && break; sleep 0.1; done
url="$(grep -o 'http://127\.0\.0\.1:[0-9]*' "$work/serve.log" | head -1)"

cat >"$work/session.json" <<EOF
[
  {"wait": {"state": "running"}},
  {"device": {"lookAt": "page-garden", "distance": 0.5}},
  {"wait": {"seconds": 1}},
  {"screenshot": "$work/before.png"},
  {"wait": {"log": "[Watch] The reloaded application is running", "timeout": 120}},
  {"wait": {"seconds": 2}},
  {"screenshot": "$work/after.png"}
]
EOF
# A returning user: the first-run prompts would hold start-up until answered.
mkdir -p "$work/player-data"
echo '{"toggle_first_time": {"int": 0}}' > "$work/player-data/prefs.json"
run=("${player[@]}" --window 960x540 --content-url "$url" --server-mode dev --watch --script "$work/session.json" --data-dir "$work/player-data")
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
"${run[@]}" >"$work/player.log" 2>&1 &
watching=$!
for _ in $(seq 600); do grep -q "Screenshot written to $work/before.png" "$work/player.log" && break; sleep 0.2; done

echo "author-loop: the player watches $url; the garden page gets the night sky's picture"
mkdir -p "$work/pages"
cp "$mode/targets/page-night-sky.png" "$mode/targets/page-red-planet.png" "$work/pages/"
cp "$mode/targets/page-night-sky.png" "$work/pages/page-garden.png"
cp "$work/pages/page-garden.png" "$mode/targets/page-garden.png"
"${korvane[@]}" dataset build "$work/pages"/*.png --sizes 0.21x0.297 -o "$mode/datasets/pages" >/dev/null

echo "author-loop: before stamping, the check names the stale stamps:"
if "${korvane[@]}" data validate --content "$mode"; then echo "author-loop: the stale stamps went unnoticed" >&2; exit 1; fi
"${korvane[@]}" data stamp "$mode"

wait "$watching"
watching=""
echo "author-loop: the player saw the change: $(grep -o '\[Watch\] .*reloading the application' "$work/player.log")"
echo "author-loop: screenshots at $work/before.png and $work/after.png"
