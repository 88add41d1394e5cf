#!/usr/bin/env bash
# Frames per second of the test city seen from the match camera at 1280x720 in the real window, under
# Xvfb when there is no display: the whole match frame with the city's light-space shadow ("match"),
# beside a bare raylib loop drawing the same meshes from the same eye ("bare").
# Usage: city.sh [frames per run, 600] [rounds, 3]. Rounds interleave the two, so a busy machine slows
# both alike; compare figures of the same round.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/CityRenderBench -c Release -v q -nologo >/dev/null
frames="${1:-600}"
rounds="${2:-3}"
bench=bench/CityRenderBench/bin/Release/net10.0/CityRenderBench.dll
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet "$bench" "$@"
  else xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet "$bench" "$@"; fi
}
# The content is built once, for every run.
bundles="$(dotnet "$bench" bundles)"
trap 'rm -rf "$(dirname "$bundles")"' EXIT
for round in $(seq 1 "$rounds"); do
  echo "round $round"
  for mode in match bare; do run "$mode" "$frames" "$bundles" 2>/dev/null | grep -E "^(match|bare) " || echo "$mode: no figure (the run failed)"; done
done
