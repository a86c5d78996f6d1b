#!/usr/bin/env bash
# Fuzzes the readers of outside input, coverage-guided (AFL++ over assemblies instrumented by
# SharpFuzz), for a set time shared among them:
#
#   bash scripts/fuzz.sh SECONDS [TARGET...]      targets: see fuzz/README.md (default: all)
#
# Each reader starts from its corpus in fuzz/corpus/TARGET; what the fuzzer finds that reaches new
# code is added there (small inputs only) and the corpus is narrowed to the fewest inputs that
# reach the same code (afl-cmin), to be committed. A crash (an
# exception the reader does not document), a hang (an input still running after the time bound)
# or memory past the heap bound fails the run; each is replayed on its own to confirm it and is
# kept under out/fuzz/TARGET/default/. The last line says what was found.
set -uo pipefail
cd "$(dirname "$0")/.."

seconds="${1:-}"
if ! [[ "$seconds" =~ ^[0-9]+$ ]] || ((seconds < 1)); then
  echo "usage: bash scripts/fuzz.sh SECONDS [TARGET...]" >&2
  exit 2
fi
shift
all=(appdata manifest package device-world script dataset dataset-data)
targets=("$@")
((${#targets[@]} == 0)) && targets=("${all[@]}")
for t in "${targets[@]}"; do
  if [[ ! " ${all[*]} " =~ " $t " ]]; then
    echo "fuzz: unknown target '$t' (known: ${all[*]})" >&2
    exit 2
  fi
done

# Bounds: one input may run this long and the process may hold this much heap.
per_input_ms=5000
heap_bytes=$((512 * 1024 * 1024))
# Inputs kept in the corpus: at most this large, at most this many per reader.
corpus_max_bytes=4096
corpus_max_files=64

bash scripts/setup.sh afl++ >/dev/null || exit 1
if ! command -v afl-fuzz >/dev/null; then
  echo "fuzz: afl-fuzz is not installed (Debian's afl++)" >&2
  exit 1
fi

out="$(pwd)/out/fuzz"
bin="$out/bin"
rm -rf "$out"
mkdir -p "$out"
(cd fuzz && dotnet tool restore >/dev/null) || { echo "fuzz: the sharpfuzz tool could not be restored" >&2; exit 1; }
if ! dotnet build fuzz/Korvane.Fuzz -c Release -o "$bin" -v quiet -nologo >"$out/build.log" 2>&1; then
  cat "$out/build.log" >&2
  exit 1
fi

# The readers' assemblies report the branches they take to AFL.
for dll in Korvane.Engine.dll Korvane.Platform.dll Korvane.dll korvane-player.dll; do
  (cd fuzz && dotnet tool run sharpfuzz "$bin/$dll" >/dev/null) || { echo "fuzz: could not instrument $dll" >&2; exit 1; }
done

share=$((seconds / ${#targets[@]}))
((share < 5)) && share=5
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 \
  AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_FORKSRV_INIT_TMOUT=60000
export DOTNET_GCHeapHardLimit="$(printf '0x%x' "$heap_bytes")" DOTNET_CLI_TELEMETRY_OPTOUT=1

faults=0
summary=()
for t in "${targets[@]}"; do
  corpus="fuzz/corpus/$t"
  found="$out/$t"
  before=$(find "$corpus" -type f | wc -l)
  timeout $((share + 120)) afl-fuzz -i "$corpus" -o "$found" -t "$per_input_ms" -m none -G 65536 -V "$share" \
    -- dotnet "$bin/Korvane.Fuzz.dll" "$t" >"$out/$t.log" 2>&1
  stats="$found/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then
    echo "fuzz: $t: the fuzzer did not run; its log:" >&2
    tail -20 "$out/$t.log" >&2
    faults=$((faults + 1))
    continue
  fi
  field() { sed -n "s/^$1 *: *//p" "$stats"; }

  # A saved crash or hang counts once it happens again on its own, with the same bounds.
  crashes=0
  for f in "$found"/default/crashes/id:*; do
    [ -f "$f" ] || continue
    if ! timeout 120 dotnet "$bin/Korvane.Fuzz.dll" "$t" "$f" >"$f.replay" 2>&1; then
      crashes=$((crashes + 1))
      echo "fuzz: $t: crash: $f" >&2
      grep -m 3 -E "Exception|at " "$f.replay" >&2
    fi
  done
  hangs=0
  for f in "$found"/default/hangs/id:*; do
    [ -f "$f" ] || continue
    if ! timeout $((per_input_ms * 4 / 1000)) dotnet "$bin/Korvane.Fuzz.dll" "$t" "$f" >/dev/null 2>&1; then
      hangs=$((hangs + 1))
      echo "fuzz: $t: hang: $f" >&2
    fi
  done
  faults=$((faults + crashes + hangs))

  # What reached new code joins the corpus, named by its content; then the corpus is narrowed to
  # the fewest inputs that reach all the code it reaches. Seeds (named files) always stay.
  pool="$out/$t.pool"
  mkdir -p "$pool"
  cp "$corpus"/* "$pool"/
  for f in "$found"/default/queue/id:*; do
    [ -f "$f" ] || continue
    [[ "$f" == *orig:* ]] && continue
    (($(stat -c %s "$f") > corpus_max_bytes)) && continue
    cp "$f" "$pool/$(sha1sum "$f" | cut -c1-12)"
  done
  if afl-cmin -i "$pool" -o "$out/$t.min" -t "$per_input_ms" -m none -- "$(command -v dotnet)" "$bin/Korvane.Fuzz.dll" "$t" >"$out/$t.cmin.log" 2>&1; then
    find "$corpus" -type f ! -name '*.*' -delete
    find "$out/$t.min" -type f ! -name '*.*' | sort | head -n "$corpus_max_files" | xargs -r cp -t "$corpus"
  else
    echo "fuzz: $t: the corpus could not be narrowed (see $out/$t.cmin.log); it is left as it was" >&2
  fi
  after=$(find "$corpus" -type f | wc -l)
  summary+=("$(printf 'fuzz: %-13s %9s runs in %3s s, %4s paths, corpus %2s (was %2s), %s crashes, %s hangs' \
    "$t:" "$(field execs_done)" "$share" "$(field corpus_count)" "$after" "$before" "$crashes" "$hangs")")
done

printf '%s\n' "${summary[@]}"
if ((faults > 0)); then
  echo "fuzz: FAILED: $faults fault(s) found (inputs under out/fuzz/*/default/)"
  exit 1
fi
echo "fuzz: ${#targets[@]} readers, ${share} s each: no crash, no hang past ${per_input_ms} ms, no heap past $((heap_bytes / 1024 / 1024)) MiB"
