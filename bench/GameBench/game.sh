#!/usr/bin/env bash
# Start-up and the whole match, each beside its yardstick, timed by this script round by round (interleaved, so a
# busy machine slows both alike):
#   headless first frame   dotnet <program> --headless --frames 1   beside   a dotnet "hello" program (bench/Hello)
#   window first frame     dotnet <program> --frames 1 (540x960)    beside   a bare raylib window that opens, loads
#                                                                            a font and draws one frame (bench/BareWindow)
#   headless match         --headless --autoplay --matches 1 --seed 7 (2 minutes of game time) beside the headless
#                          start-up of the same round
# The window runs under a private Xvfb when there is no display. Usage: game.sh [rounds, 5] (the match: at most 3).
# Ends with: startup: headless Rx hello, window Rx bare window, match Rx start-up (medians of the rounds' ratios).
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
rounds="${1:-5}"
build() { dotnet build "$root/$1" -c Release -v q -nologo -clp:ErrorsOnly >/dev/null; }
build src/Desktop/Desktop.csproj
build bench/Hello/Hello.csproj
build bench/BareWindow/BareWindow.csproj
dll="$(bash "$root/scripts/program-path.sh")"
hello="$root/bench/Hello/bin/Release/net10.0/Hello.dll"
bare="$root/bench/BareWindow/bin/Release/net10.0/BareWindow.dll"
out="$(mktemp -d)"
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$out"; }
trap cleanup EXIT

has_display() {
  [ -n "${DISPLAY:-}" ] || return 1
  case "$DISPLAY" in
    :[0-9]*) local n="${DISPLAY#:}"; n="${n%%.*}"; [ -S "/tmp/.X11-unix/X$n" ] ;;
    *) return 0 ;;
  esac
}
if ! has_display; then
  command -v Xvfb >/dev/null || { echo "game: no display and no Xvfb; the window figures need one" >&2; exit 1; }
  for n in $(seq $(( 600 + $$ % 300 )) 999); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 50); do [ -S "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    if [ -S "/tmp/.X11-unix/X$n" ] && [ "$(tr -d ' ' < "/tmp/.X$n-lock" 2>/dev/null)" = "$xvfb" ]; then export DISPLAY=":$n"; break; fi
    kill "$xvfb" 2>/dev/null || true; xvfb=""
  done
  [ -n "$xvfb" ] || { echo "game: Xvfb did not start" >&2; exit 1; }
fi
# The program's runs keep their user data apart from the user's own.
export XDG_DATA_HOME="$out/data"

# Microseconds of one run of the command; a failed run stops the bench with what it said.
timed() {
  local log="$out/run.log" t0 t1
  t0=$(date +%s%N)
  if ! "$@" >"$log" 2>&1; then echo "game: failed: $*" >&2; tail -5 "$log" >&2; exit 1; fi
  t1=$(date +%s%N)
  echo $(( (t1 - t0) / 1000 ))
}
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
median() { tr ' ' '\n' | grep . | sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.2f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
spread() { tr ' ' '\n' | grep . | sort -g | awk 'NR == 1 { lo = $1 } { hi = $1 } END { printf "%s-%s", lo, hi }'; }

# One warm-up of each, so the first round does not pay for cold files.
timed dotnet "$hello" >/dev/null; timed dotnet "$dll" --headless --frames 1 >/dev/null
timed dotnet "$bare" >/dev/null; timed dotnet "$dll" --frames 1 --width 540 --height 960 >/dev/null

headless_r=""; window_r=""; match_r=""
for round in $(seq 1 "$rounds"); do
  h=$(timed dotnet "$hello")
  s=$(timed dotnet "$dll" --headless --frames 1)
  b=$(timed dotnet "$bare" 540 960)
  w=$(timed dotnet "$dll" --frames 1 --width 540 --height 960)
  line="round $round: hello $((h / 1000)) ms, headless $((s / 1000)) ms, bare window $((b / 1000)) ms, window $((w / 1000)) ms"
  headless_r="$headless_r $(ratio "$s" "$h")"
  window_r="$window_r $(ratio "$w" "$b")"
  if [ "$round" -le 3 ]; then
    m=$(timed dotnet "$dll" --headless --autoplay --matches 1 --seed 7)
    summary="$(grep '^match' "$out/run.log" | tail -1)"
    line="$line, match $((m / 1000)) ms ($summary)"
    match_r="$match_r $(ratio "$m" "$s")"
  fi
  echo "$line"
done
echo "ratios: headless $(echo "$headless_r" | spread), window $(echo "$window_r" | spread), match $(echo "$match_r" | spread)"
echo "startup: headless $(echo "$headless_r" | median)x hello, window $(echo "$window_r" | median)x bare window, match $(echo "$match_r" | median)x start-up"
