#!/usr/bin/env bash
# Runs every test of the solution. Does its own set-up: system packages, restore, build.
# Prints a last line "N passed, N failed, N skipped" and exits non-zero when a test fails.
set -uo pipefail
cd "$(dirname "$0")"

bash scripts/setup-machine.sh || echo "setup: could not install system packages; continuing" >&2

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

dotnet test Hole.slnx -c Release --logger "trx" --results-directory "$results" "$@"
status=$?

passed=0; failed=0; skipped=0; total=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$line" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  t=$(get total); e=$(get executed); p=$(get passed); f=$(get failed)
  total=$((total + ${t:-0})); passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "the build or the test run failed before any result was written" >&2
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
