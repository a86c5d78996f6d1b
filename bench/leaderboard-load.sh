#!/usr/bin/env bash
# A bounded load on the leaderboard service on this machine: `korvane leaderboard serve` on a
# free loopback port with a fresh SQLite file, 200 clients submitting and reading for 30 s, then
# the entries counted in the database. Usage: bash bench/leaderboard-load.sh [CLIENTS] [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
clients="${1:-200}"
seconds="${2:-30}"

dotnet build src/Korvane.Tools -c Release -v q -nologo >/dev/null
dotnet build bench/Korvane.Benchmarks -c Release -v q -nologo >/dev/null

work="$(mktemp -d)"
export KORVANE_LEADERBOARD_KEY="load-key-$(head -c 8 /dev/urandom | od -An -tx1 | tr -d ' \n')"
dotnet src/Korvane.Tools/bin/Release/net10.0/Korvane.Tools.dll leaderboard serve --port 0 --db "$work/scores.db" >"$work/serve.out" 2>"$work/serve.err" &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; if [ -s "$work/serve.err" ]; then echo "service errors:"; sort "$work/serve.err" | uniq -c | head; fi; [ -n "${KORVANE_LOAD_KEEP:-}" ] && echo "kept $work" || rm -rf "$work"' EXIT

for _ in $(seq 1 300); do
  grep -q "Leaderboard service at" "$work/serve.out" 2>/dev/null && break
  kill -0 "$server" 2>/dev/null || { cat "$work/serve.err"; exit 1; }
  sleep 0.1
done
url="$(sed -n 's/^Leaderboard service at \(http:\/\/127\.0\.0\.1:[0-9]*\).*/\1/p' "$work/serve.out")"
[ -n "$url" ] || { echo "the service did not start"; cat "$work/serve.err"; exit 1; }

echo "service at $url, $(nproc) cores"
dotnet bench/Korvane.Benchmarks/bin/Release/net10.0/Korvane.Benchmarks.dll leaderboard-load --url "$url" --db "$work/scores.db" --clients "$clients" --seconds "$seconds"
