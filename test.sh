#!/usr/bin/env bash
# Runs every test of the solution. The end-to-end tests start the real game in a virtual X display,
# so xvfb-run must be installed (sudo apt-get install -y xvfb xauth). Extra arguments go to `dotnet test`,
# e.g. ./test.sh -c Release   or   ./test.sh --filter "FullyQualifiedName~EndToEnd"
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "test.sh: xvfb-run is missing; the end-to-end tests will fail. Install it: sudo apt-get install -y xvfb xauth" >&2
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
exec dotnet test Kalvora.slnx "$@"
