#!/usr/bin/env bash
# Builds (when needed) and runs the game. Arguments go to the program (for example --frames 600, --headless).
# Without a display (no DISPLAY, or an X server that is not there) the window opens in a private
# Xvfb, so the program also runs on a machine with no screen.
set -euo pipefail
# Paths given on the command line (--screenshot PATH) stay relative to where the user stands.
root="$(cd "$(dirname "$0")" && pwd)"
bash "$root/scripts/setup-machine.sh" || echo "setup: could not install system packages; continuing" >&2

# The program is the build's ReadyToRun publish; scripts/program-path.sh says where it is.
dll="$(bash "$root/scripts/program-path.sh")"
out="$(dirname "$dll")"
# Written after each successful build; anything under these folders newer than it means a new build.
stamp="$out/.play-built"
sources=("$root/src" "$root/content" "$root/tools" "$root/Directory.Build.props" "$root/Directory.Packages.props")

needs_build() {
  [ -f "$dll" ] && [ -f "$stamp" ] || return 0
  local s
  for s in "${sources[@]}"; do
    [ -e "$s" ] || continue
    # Folders count too: deleting or renaming a file changes its folder's time. Build outputs do not count.
    if [ -n "$(find "$s" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]; then
      return 0
    fi
  done
  return 1
}

if needs_build; then
  mkdir -p "$out"
  # Taken before the build starts, so an edit made while it runs still counts as newer next time.
  started="$(mktemp "$out/.play-building.XXXXXX")"
  # Quiet on success; everything the build said shows when it fails.
  if ! log="$(dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -v q -nologo -clp:ErrorsOnly 2>&1)"; then
    rm -f "$started"
    printf '%s\n' "$log" >&2
    echo "play: the build failed" >&2
    exit 1
  fi
  mv -f "$started" "$stamp"
fi
program=(dotnet "$dll" "$@")

# The program judges its own arguments, with no window, before anything is started for one.
if ! dotnet "$dll" --check-args "$@"; then
  exit 2
fi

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
    exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp -noreset" "${program[@]}"
  fi
  echo "play: no display and no Xvfb; the program will say why it cannot open a window" >&2
fi
exec "${program[@]}"
