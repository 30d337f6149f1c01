#!/usr/bin/env bash
# Runs every property test of a parser that takes outside bytes for many generated inputs (default 10^6 each).
# Usage: bash scripts/property-tests.sh [iterations]
set -euo pipefail
cd "$(dirname "$0")/.."
export ORVEL_PROPERTY_ITERATIONS="${1:-1000000}"
dotnet build Orvel.sln -c Release -warnaserror
dotnet test Orvel.sln -c Release --no-build --filter "Category=Property" --logger "console;verbosity=normal"
