#!/usr/bin/env bash
# Prints where the desktop program is, for play.sh, the benches and the tests (tests/TestSupport asks this
# script): a Release build publishes it ReadyToRun into bin/Release/<tfm>/program/ (src/Desktop/Desktop.csproj);
# other configurations run the plain build output.
# Usage: program-path.sh [configuration, Release]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
config="${1:-Release}"
if [ "$config" = Release ]; then
  echo "$root/src/Desktop/bin/Release/net10.0/program/hole.dll"
else
  echo "$root/src/Desktop/bin/$config/net10.0/hole.dll"
fi
