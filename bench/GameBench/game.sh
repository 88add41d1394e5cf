#!/usr/bin/env bash
# Times the whole game from outside with farm-bench: a headless autoplayed 2-minute match (seed 7, the normal
# 60 Hz frame time), and start-up to the first menu frame (the loading screen lasts 1.2 s of game time, so
# the headless run of 80 frames ends on the menu; the window run under Xvfb ends 0.1 s after the menu came up).
# The program's own summary line gives the median frame time of the match.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v q -nologo -clp:ErrorsOnly
dll="$(bash "$root/scripts/program-path.sh")"
out="$(mktemp -d)"

echo "== headless autoplayed match (--headless --autoplay --matches 1 --seed 7)"
farm-bench -n 3 --timeout 300 -- sh -c "exec dotnet $dll --headless --autoplay --matches 1 --seed 7 >>$out/match.txt 2>/dev/null"
grep '^match' "$out/match.txt" | tail -1

echo "== start-up to the first menu frame, headless (--headless --frames 80)"
farm-bench -n 5 -- dotnet "$dll" --headless --frames 80

if command -v Xvfb >/dev/null; then
  echo "== start-up to the first menu frame in a 540x960 window under Xvfb (--seconds 1.3)"
  display=":$(( 500 + $$ % 400 ))"
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
  DISPLAY="$display" farm-bench -n 3 --timeout 200 -- dotnet "$dll" --seconds 1.3
  kill "$xvfb"
fi
rm -rf "$out"
