#!/usr/bin/env bash
# Runs every test, window tests included: installs what is missing, then `dotnet test` under a virtual display
# when there is no display. The native program is built too. Extra arguments go to `dotnet test` (e.g. --filter, --logger).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/deps.sh
quarrox_install_deps
dotnet build Quarrox.slnx -c Release -nologo -v quiet
# The natively compiled program too: its tests compare it with the JIT build (skipped when it cannot be built).
rm -f "$QUARROX_NATIVE"
if ! quarrox_build_native; then
    # The CI machine has the toolchain (deps.sh installs it): there a failing native build fails the run.
    if [ "${CI:-}" = "true" ]; then echo "test.sh: the native build failed" >&2; exit 1; fi
    echo "test.sh: no native build; the tests of the native program are skipped" >&2
fi
if [ -n "${DISPLAY:-}" ]; then
    exec dotnet test Quarrox.slnx -c Release --no-build "$@"
fi
exec xvfb-run "${QUARROX_XVFB_ARGS[@]}" dotnet test Quarrox.slnx -c Release --no-build "$@"
