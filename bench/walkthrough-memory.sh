#!/usr/bin/env bash
# The whole walkthrough's peak memory: runs the walkthrough test (the game in a window under Xvfb against the dev
# server, from the opening video to a setting kept after a restart) a few times and prints the program's peak
# resident memory, which it logs as it stops ("peak memory N MiB resident", the operating system's high-water
# mark). A benchmark harness inside one process cannot see another's peak, hence a script.
#   bash bench/walkthrough-memory.sh [RUNS]     (default 3)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
bash scripts/setup-system.sh
dotnet build tests/Orvel.EndToEnd.Tests -c Release -warnaserror -v quiet -nologo
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x800x24")
fi
out=$(mktemp)
trap 'rm -f "$out"' EXIT
for run in $(seq 1 "$runs"); do
  "${runner[@]}" dotnet test tests/Orvel.EndToEnd.Tests -c Release --no-build \
    --filter "FullyQualifiedName~Walkthrough" --logger "console;verbosity=detailed" >"$out" 2>&1 || { cat "$out"; exit 1; }
  echo "run $run: $(grep -o 'peak memory: .*' "$out")"
done
