#!/usr/bin/env bash
# The match city (city1, BENCH_CITY to change) from the match camera at 1280x720 in the real window, under Xvfb when
# there is no display, with its traffic and the seven holes moving (the player's steered by the autopilot): the whole
# match frame with the city's light-space shadow at the level-1 pose ("match") and at the level-12 pose ("wide"),
# beside a bare raylib loop drawing the same meshes from the same eye ("bare").
# Usage: city.sh [frames per run, 600] [rounds, 3]. Rounds interleave the runs, so a busy machine slows all alike.
# Ends with: city: ratio min/median/max A/B/C over N rounds, wide Wx
#   ratio: match fps / bare fps of a round; wide: the level-12 frame time over the level-1 frame time (median).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/CityRenderBench -c Release -v q -nologo >/dev/null
frames="${1:-600}"
rounds="${2:-3}"
bench=bench/CityRenderBench/bin/Release/net10.0/CityRenderBench.dll
run() {
  if [ -n "${DISPLAY:-}" ]; then dotnet "$bench" "$@"
  else xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp -noreset" dotnet "$bench" "$@"; fi
}
fps() { sed -n 's/.* \([0-9.]*\) fps$/\1/p'; }
# The content is built once, for every run.
bundles="$(dotnet "$bench" bundles)"
trap 'rm -rf "$(dirname "$bundles")"' EXIT
ratios=""; wides=""
for round in $(seq 1 "$rounds"); do
  echo "round $round"
  m=""; w=""; b=""
  for mode in match wide bare; do
    line="$(run "$mode" "$frames" "$bundles" 2>/dev/null | grep -E "^(match|wide |bare) " || true)"
    # A private Xvfb can lose its display number to another run starting at the same moment: try once more.
    [ -n "$line" ] || line="$(run "$mode" "$frames" "$bundles" 2>/dev/null | grep -E "^(match|wide |bare) " || true)"
    if [ -z "$line" ]; then echo "$mode: no figure (the run failed)"; continue; fi
    echo "$line"
    case "$mode" in match) m="$(echo "$line" | fps)" ;; wide) w="$(echo "$line" | fps)" ;; bare) b="$(echo "$line" | fps)" ;; esac
  done
  [ -n "$m" ] && [ -n "$b" ] && ratios="$ratios $(awk -v a="$m" -v b="$b" 'BEGIN { printf "%.3f", a / b }')"
  [ -n "$m" ] && [ -n "$w" ] && wides="$wides $(awk -v a="$m" -v b="$w" 'BEGIN { printf "%.3f", a / b }')"
done
summary() { tr ' ' '\n' | grep . | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "none"; exit } m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.2f/%.2f/%.2f %d\n", v[1], m, v[NR], NR }'; }
read -r spread n <<<"$(echo "$ratios" | summary)"
read -r wspread _ <<<"$(echo "$wides" | summary)"
wide="$(echo "$wspread" | cut -d/ -f2)"
echo "city: ratio min/median/max $spread over ${n:-0} rounds, wide ${wide}x"
