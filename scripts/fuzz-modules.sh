#!/usr/bin/env bash
# Fuzzes the Lua modules' decoders, rapidjson.decode and pb.decode (bench/Fuzz, target "modules").
#   scripts/fuzz-modules.sh [SECONDS]        AFL++ for SECONDS (default 60): installs afl++ and the
#                                            SharpFuzz tool when missing, instruments the scripting assembly
#   scripts/fuzz-modules.sh random [COUNT]   a seeded random-input loop, no fuzzer needed
# Findings land in artifacts/fuzz-modules/findings/default/crashes; replay one with
#   dotnet artifacts/fuzz-modules/bin/Fuzz.dll modules replay FILE
set -euo pipefail
cd "$(dirname "$0")/.."
work=artifacts/fuzz-modules
dotnet build bench/Fuzz -c Release -o "$work/bin" -v quiet -nologo >/dev/null

if [ "${1:-}" = random ]; then
  exec dotnet "$work/bin/Fuzz.dll" modules random "${2:-1000000}"
fi
seconds="${1:-60}"

if ! command -v afl-fuzz >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi
tools="$work/tools"
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi
rm -rf "$work/corpus" "$work/findings" "$work/afl"
dotnet "$work/bin/Fuzz.dll" modules seed "$work/corpus"
# An instrumented assembly runs only under the fuzzer, so it gets a copy of its own.
cp -r "$work/bin" "$work/afl"
"$tools/sharpfuzz" "$work/afl/Hole.Scripting.dll"
# dotnet itself carries no AFL instrumentation (the scripting assembly does), and a sandbox may not
# let us change the kernel's core dump handling.
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
status=0
afl-fuzz -V "$seconds" -i "$work/corpus" -o "$work/findings" -t 10000 -m none -- dotnet "$work/afl/Fuzz.dll" modules afl >"$work/afl-fuzz.log" 2>&1 || status=$?
stats="$work/findings/default/fuzzer_stats"
if [ "$status" -ne 0 ] || [ ! -f "$stats" ]; then
  echo "afl-fuzz did not run (exit $status); the end of $work/afl-fuzz.log:" >&2
  tail -n 20 "$work/afl-fuzz.log" | sed 's/\x1b\[[0-9;]*[A-Za-z]//g' >&2
  exit 1
fi

crashes=$(find "$work/findings" -path '*crashes/id*' -type f | wc -l)
hangs=$(find "$work/findings" -path '*hangs/id*' -type f | wc -l)
grep -E '^(execs_done|corpus_count|bitmap_cvg)' "$stats"
echo "fuzzing finished: $crashes crashes, $hangs hangs"
[ "$crashes" -eq 0 ]
