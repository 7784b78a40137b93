#!/usr/bin/env bash
# Runs every test, window tests included: installs what is missing, then `dotnet test` under a virtual display
# when there is no display. Extra arguments go to `dotnet test` (e.g. --filter, --logger).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/deps.sh
quarrox_install_deps
dotnet build Quarrox.slnx -c Release -nologo -v quiet
if [ -n "${DISPLAY:-}" ]; then
    exec dotnet test Quarrox.slnx -c Release --no-build "$@"
fi
exec xvfb-run "${QUARROX_XVFB_ARGS[@]}" dotnet test Quarrox.slnx -c Release --no-build "$@"
