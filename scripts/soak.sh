#!/usr/bin/env bash
# Soak of downloads and the cache: scripted player sessions and content syncs against a loopback
# fault server that picks a fault at random for every request, killed (SIGKILL) at random moments;
# the cache's rules are checked after every run. Usage: bash scripts/soak.sh [SECONDS] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-1800}"
shift || true
dotnet build tests/Korvane.Soak -c Release -nologo -v quiet
exec dotnet tests/Korvane.Soak/bin/Release/net10.0/Korvane.Soak.dll --duration "$seconds" "$@"
