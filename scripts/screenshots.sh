#!/usr/bin/env bash
# Regenerates the pictures of docs/images: the walkthrough test plays the game in a window (under Xvfb without a
# display) against the dev server, checks each stage's picture and copies it there under the stage's name.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-system.sh
dotnet build tests/Orvel.EndToEnd.Tests -c Release -warnaserror -v quiet -nologo
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x800x24")
fi
ORVEL_SCREENSHOTS="$PWD/docs/images" "${runner[@]}" dotnet test tests/Orvel.EndToEnd.Tests -c Release --no-build \
  --filter "FullyQualifiedName~Walkthrough" --logger "console;verbosity=normal"
ls docs/images/*.png
