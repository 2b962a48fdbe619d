#!/usr/bin/env bash
# Builds what is needed and opens the game. Options are passed on: ./run.sh --help
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Tennis.Desktop -c Release -- "$@"
