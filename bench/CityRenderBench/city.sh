#!/usr/bin/env bash
# Frames per second of the test city seen from the match camera at 1280x720 in the real window, under
# Xvfb when there is no display: the whole match frame with the city's light-space shadow ("bench"),
# beside a bare raylib loop drawing the same meshes from the same eye ("bare").
# Usage: city.sh [frames per run, 600] [rounds, 3]. Rounds interleave the two, so a busy machine slows
# both alike; compare figures of the same round.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tests/MatchProbe -c Release -v q -nologo >/dev/null
frames="${1:-600}"
rounds="${2:-3}"
probe=tests/MatchProbe/bin/Release/net10.0/MatchProbe.dll
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet "$probe" "$@"
  else xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet "$probe" "$@"; fi
}
for round in $(seq 1 "$rounds"); do
  echo "round $round"
  for mode in bench bare; do run "$mode" --frames "$frames" --width 1280 --height 720 2>/dev/null | grep -E "^(match|bare) " || echo "$mode: no figure (the run failed)"; done
done
