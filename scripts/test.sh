#!/usr/bin/env bash
# Restores, builds with warnings as errors and runs every test project. Window tests need an X server:
# without one, the tests run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-system.sh
dotnet restore Orvel.sln
dotnet build Orvel.sln -c Release --no-restore -warnaserror
results=$(mktemp)
trap 'rm -f "$results"' EXIT
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x800x24")
fi
status=0
"${runner[@]}" dotnet test Orvel.sln -c Release --no-build 2>&1 | tee "$results" || status=$?
awk '/(Passed|Failed)! +- Failed: / { gsub(",", ""); failed += $4; passed += $6 } END { printf "%d passed, %d failed\n", passed, failed }' "$results"
exit "$status"
