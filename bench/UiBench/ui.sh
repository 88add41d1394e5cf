#!/usr/bin/env bash
# Frames per second of a canvas of 1 000 images of one atlas and 200 short labels at 1280x720 in the real window
# (under Xvfb when there is no display): a bare raylib loop issuing the same DrawTexturePro/DrawTextEx calls, and the
# engine's UI; then the engine's CPU cost per frame and its allocation per frame once settled (null renderer).
# Usage: ui.sh [frames per run, 600] [rounds, 3]. Compare figures of the same round.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/UiBench -c Release -v q -nologo >/dev/null
frames="${1:-600}"
rounds="${2:-3}"
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet bench/UiBench/bin/Release/net10.0/UiBench.dll "$@"
  else xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp -noreset" dotnet bench/UiBench/bin/Release/net10.0/UiBench.dll "$@"; fi
}
for round in $(seq 1 "$rounds"); do
  echo "round $round"
  for mode in bare engine; do run "$mode" "$frames" 2>/dev/null; done
done
dotnet bench/UiBench/bin/Release/net10.0/UiBench.dll cpu "$frames"
