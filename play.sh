#!/usr/bin/env bash
# Builds and runs the game. Arguments go to the program (for example --frames 600, --headless).
# Without a display (no DISPLAY, or an X server that is not there) the window opens in a private
# Xvfb, so the program also runs on a machine with no screen.
set -euo pipefail
# Paths given on the command line (--screenshot PATH) stay relative to where the user stands.
root="$(cd "$(dirname "$0")" && pwd)"
bash "$root/scripts/setup-machine.sh" || echo "setup: could not install system packages; continuing" >&2
# Quiet on success; the errors and warnings still show when the build fails.
dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v q -nologo -clp:ErrorsOnly
program=(dotnet "$root/src/Desktop/bin/Release/net10.0/hole.dll" "$@")

needs_window=1
for arg in "$@"; do
  case "$arg" in --headless|--help|-h) needs_window=0 ;; esac
done

has_display() {
  [ -n "${DISPLAY:-}" ] || return 1
  case "$DISPLAY" in
    :[0-9]*) local n="${DISPLAY#:}"; n="${n%%.*}"; [ -S "/tmp/.X11-unix/X$n" ] ;;
    *) return 0 ;;
  esac
}

if [ "$needs_window" -eq 1 ] && ! has_display; then
  if command -v xvfb-run >/dev/null 2>&1; then
    echo "play: no display; running the window in Xvfb" >&2
    exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "${program[@]}"
  fi
  echo "play: no display and no Xvfb; the program will say why it cannot open a window" >&2
fi
exec "${program[@]}"
