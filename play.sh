#!/usr/bin/env bash
# Builds and runs the game. Arguments go to the program (for example --frames 600, --headless).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup-machine.sh || echo "setup: could not install system packages; continuing" >&2
dotnet build src/Desktop/Desktop.csproj -c Release -v q -nologo >/dev/null
exec dotnet src/Desktop/bin/Release/net10.0/hole.dll "$@"
