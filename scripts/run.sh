#!/usr/bin/env bash
# Runs the game. Options after the command go to the program (see README.md); without a display, it runs under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-system.sh
dotnet build src/Orvel.Desktop -c Release -warnaserror -v quiet -nologo
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x800x24")
fi
exec "${runner[@]}" dotnet src/Orvel.Desktop/bin/Release/net10.0/orvel.dll "$@"
