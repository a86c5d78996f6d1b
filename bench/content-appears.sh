#!/usr/bin/env bash
# Frame times of the sample in a window (Xvfb, Mesa's software renderer) as content first appears:
# the device looks away, then turns to the garden's page (the red planet's comes into view on the
# way) and later to the night sky's, a fresh data folder each run, so that every package is opened
# and every placeholder, content camera and program is made for the first time. Prints, per run,
# the four slowest frames after start-up (frame 100 on) and the median frame.
# PLAYER=path/to/korvane-player.dll runs another build (for a before and after); ROUNDS=n runs.
set -euo pipefail
cd "$(dirname "$0")/.."
player="${PLAYER:-src/Korvane.Player/bin/Release/net10.0/korvane-player.dll}"
if [ -z "${PLAYER:-}" ]; then
  dotnet build src/Korvane.Player -c Release -v quiet -nologo >/dev/null
fi
mkdir -p out
session="out/content-appears.json"
cat > "$session" <<'EOF'
[
  {"wait": {"state": "running"}},
  {"device": {"lookAway": true}},
  {"wait": {"seconds": 2}},
  {"device": {"lookAt": "page-garden", "distance": 0.3, "tilt": 15, "duration": 0.5}},
  {"wait": {"seconds": 3}},
  {"device": {"lookAt": "page-night-sky", "distance": 0.3, "tilt": 15, "duration": 0.5}},
  {"wait": {"seconds": 3}}
]
EOF
for round in $(seq 1 "${ROUNDS:-3}"); do
  data="$(mktemp -d)"
  log="out/content-appears-$round.tsv"
  # A display number away from the 99 that other sessions' virtual displays take first; a virtual
  # display that another session took at the same moment fails the run, which is then run again.
  for attempt in 1 2 3; do
    rm -rf "$data" "$log" && mkdir -p "$data"
    if xvfb-run -a -n 150 -s "-screen 0 1280x720x24" dotnet "$player" \
      --window 1280x720 --script "$session" --data-dir "$data" --frame-times "$log" >/dev/null 2>&1; then
      break
    fi
  done
  rm -rf "$data"
  [ -s "$log" ] || { echo "run $round failed"; continue; }
  tail -n +2 "$log" | awk -F'\t' '$1 >= 100 { print $2 }' | sort -g | awk -v round="$round" '
    { v[NR] = $1 }
    END { printf "run %s  slowest %6.1f %6.1f %6.1f %6.1f ms  median %5.2f ms\n", round, v[NR], v[NR-1], v[NR-2], v[NR-3], v[int((NR + 1) / 2)] }'
done
