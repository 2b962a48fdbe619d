#!/usr/bin/env bash
# Builds everything and runs every test. Window smoke tests run under Xvfb when xvfb-run is installed.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Tennis.sln -c Release
dotnet test Tennis.sln -c Release --no-build "$@"
