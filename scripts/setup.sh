#!/usr/bin/env bash
# Installs the operating-system packages the player and its tests need, and any named on the
# command line (scripts/fuzz.sh asks for afl++). Safe to run again: only missing packages are
# installed. Needs root (or sudo) the first time.
set -euo pipefail

packages=(
  xvfb xauth            # a display for windowed runs and screenshot tests
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1  # Mesa software OpenGL
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6  # what the window library opens
  libasound2            # audio output (silent without a device)
  libgtk-3-0            # file dialogs of the window library; also the vision library's native runtime
  libfreetype6 libharfbuzz0b libdrm2 libatomic1  # the rest of what the vision library's native runtime links
  ffmpeg                # recording and video decoding
  fonts-dejavu-core     # the interface's TrueType font
  nginx-light           # the content server the download tests run against
  qrencode              # QR codes printed by another encoder, for the QR reading tests
  desktop-file-utils    # desktop-file-validate checks the desktop entry the player writes
  postgresql            # the leaderboard service's tests on PostgreSQL start a private server of it
  curl ca-certificates
  "$@"
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if ((${#missing[@]} == 0)); then
  echo "setup: all ${#packages[@]} packages present"
  exit 0
fi

SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
echo "setup: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
echo "setup: done"
