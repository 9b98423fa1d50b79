#!/usr/bin/env bash
# Runs every test of the solution. The end-to-end tests start the real game in a virtual X display,
# so xvfb-run must be installed (sudo apt-get install -y xvfb xauth). Extra arguments go to `dotnet test`,
# e.g. ./test.sh -c Release   or   ./test.sh --filter "FullyQualifiedName~EndToEnd"
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "test.sh: xvfb-run is missing; the end-to-end tests will fail. Install it: sudo apt-get install -y xvfb xauth" >&2
    exec dotnet test Kalvora.slnx "$@"
fi

# The window tests of the backend draw into a display of their own; with a display at hand they run too.
export KALVORA_DISPLAY_TESTS=1
if [ -n "${DISPLAY:-}" ]; then
    exec dotnet test Kalvora.slnx "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Kalvora.slnx "$@"
