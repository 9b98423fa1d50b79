#!/usr/bin/env bash
# Runs every test of the solution. The end-to-end tests start the real game in virtual X displays of their
# own (xvfb-run -n, one per run) and the backend's window tests start a private Xvfb, so xvfb must be
# installed (sudo apt-get install -y xvfb xauth); no display of the caller's is used.
# Extra arguments go to `dotnet test`, e.g. ./test.sh -c Release   or   ./test.sh --filter "FullyQualifiedName~EndToEnd"
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

if ! command -v xvfb-run >/dev/null 2>&1 || ! command -v Xvfb >/dev/null 2>&1; then
    echo "test.sh: Xvfb is missing; the end-to-end and window tests will fail. Install it: sudo apt-get install -y xvfb xauth" >&2
    exec dotnet test Kalvora.slnx "$@"
fi

# The window tests of the backend draw into a display they start themselves.
export KALVORA_DISPLAY_TESTS=1
exec dotnet test Kalvora.slnx "$@"
