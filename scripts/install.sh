#!/usr/bin/env bash
# Installs korvane-player and the korvane tool for this user, the way programs are installed on
# Linux without root: the published programs under $XDG_DATA_HOME/korvane/lib/ (default
# ~/.local/share), a command for each on the PATH in ~/.local/bin, and a desktop entry in
# $XDG_DATA_HOME/applications/ that opens the application's links (korvane://…). They run on the
# machine's .NET runtime.
#
#   bash scripts/install.sh              build, publish and install (again: replaces the old copy)
#   bash scripts/install.sh --no-build   publish what the last build made
#   bash scripts/install.sh --uninstall  remove the programs, the commands and the desktop entry
#   --configuration NAME                 the build configuration to publish (default Release)
#
# The player's own data (preferences, cache, logs in $XDG_DATA_HOME/korvane/<application id>/)
# is never touched.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
bin_dir="${XDG_BIN_HOME:-$HOME/.local/bin}"
lib_dir="$data_home/korvane/lib"
desktop="$data_home/applications/korvane-player.desktop"
marker="# installed by korvane scripts/install.sh"

build=1
action=install
configuration=Release
while [ $# -gt 0 ]; do
  case "$1" in
    --uninstall) action=uninstall ;;
    --no-build) build=0 ;;
    --configuration) [ $# -ge 2 ] || { echo "install: --configuration needs a name" >&2; exit 2; }; configuration="$2"; shift ;;
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
  shift
done

# Only what this script wrote is removed: a command of the same name from elsewhere stays.
remove_command() {
  local path="$bin_dir/$1"
  if [ -f "$path" ] && grep -qF "$marker" "$path"; then
    rm -f "$path"
  elif [ -e "$path" ]; then
    echo "install: leaving $path, which this script did not write" >&2
  fi
}

uninstall() {
  remove_command korvane-player
  remove_command korvane
  if [ -f "$desktop" ] && grep -q "^X-Korvane-Installer=" "$desktop"; then
    rm -f "$desktop"
  fi
  rm -rf "$lib_dir/player" "$lib_dir/tools"
  rmdir "$lib_dir" 2>/dev/null || true
  rmdir "$data_home/korvane" 2>/dev/null || true
  if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  fi
}

if [ "$action" = uninstall ]; then
  uninstall
  echo "install: removed korvane-player and korvane"
  exit 0
fi

dotnet_host="$(command -v dotnet || true)"
if [ -z "$dotnet_host" ]; then
  echo "install: the .NET SDK (dotnet) is needed to build and run the programs" >&2
  exit 1
fi
dotnet_host="$(readlink -f "$dotnet_host")"

if [ "$build" = 1 ]; then
  dotnet build "$repo/Korvane.slnx" -c "$configuration" -nologo -v quiet
fi

# Published into a fresh folder first, so that a failed publish leaves the installed copy as it was.
staging="$(mktemp -d "${TMPDIR:-/tmp}/korvane-install.XXXXXX")"
trap 'rm -rf "$staging"' EXIT
dotnet publish "$repo/src/Korvane.Player" -c "$configuration" --no-build -nologo -v quiet -o "$staging/player"
dotnet publish "$repo/src/Korvane.Tools" -c "$configuration" --no-build -nologo -v quiet -o "$staging/tools"
test -f "$staging/player/korvane-player.dll" && test -f "$staging/player/data/appdata.xml" && test -f "$staging/tools/Korvane.Tools.dll"

mkdir -p "$lib_dir" "$bin_dir" "$(dirname "$desktop")"
rm -rf "$lib_dir/player" "$lib_dir/tools"
mv "$staging/player" "$lib_dir/player"
mv "$staging/tools" "$lib_dir/tools"

write_command() {
  local name="$1" dll="$2" path="$bin_dir/$1"
  if [ -e "$path" ] && ! grep -qF "$marker" "$path" 2>/dev/null; then
    echo "install: $path exists and is not ours; not replaced" >&2
    return 1
  fi
  cat >"$path.tmp" <<EOF
#!/bin/sh
$marker
exec "$dotnet_host" "$dll" "\$@"
EOF
  chmod 755 "$path.tmp"
  mv "$path.tmp" "$path"
}

write_command korvane-player "$lib_dir/player/korvane-player.dll"
write_command korvane "$lib_dir/tools/Korvane.Tools.dll"

# The desktop entry is the player's own: it starts the player with the link it is opened with,
# claims the application's link scheme and makes it that scheme's default where xdg-mime is there.
"$bin_dir/korvane-player" install-desktop --exec "$bin_dir/korvane-player"

echo "install: korvane-player and korvane are in $bin_dir (programs in $lib_dir)"
case ":$PATH:" in
  *":$bin_dir:"*) ;;
  *) echo "install: $bin_dir is not on your PATH; add it (for example in ~/.profile: PATH=\"$bin_dir:\$PATH\")" ;;
esac
