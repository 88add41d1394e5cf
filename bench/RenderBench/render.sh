#!/usr/bin/env bash
# Frames per second of 3 000 boxes of 30 materials at 1280x720 in the real window, under Xvfb when
# there is no display: the bare raylib loop, the engine, and the engine with the sun's soft and hard shadows.
# Usage: render.sh [frames per run, 600] [rounds, 3]. Rounds interleave the modes, so a busy machine
# slows all of them alike; compare figures of the same round.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/RenderBench -c Release -v q -nologo >/dev/null
frames="${1:-600}"
rounds="${2:-3}"
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet bench/RenderBench/bin/Release/net10.0/RenderBench.dll "$@"
  else xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp -noreset" dotnet bench/RenderBench/bin/Release/net10.0/RenderBench.dll "$@"; fi
}
for round in $(seq 1 "$rounds"); do
  echo "round $round"
  for mode in bare engine engine-shadows engine-hard-shadows; do run "$mode" "$frames" 2>/dev/null; done
done
