#!/usr/bin/env bash
# Runs the game: installs what is missing, then builds and starts it. Arguments go to the game (see --help).
# Without a display it starts under a virtual one (useful with --seconds/--screenshot).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/deps.sh
quarrox_install_deps
dotnet build src/Quarrox.Desktop -c Release -nologo -v quiet
dll=src/Quarrox.Desktop/bin/Release/net10.0/quarrox.dll
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]] || [[ " $* " == *" --help "* ]]; then
    exec dotnet "$dll" "$@"
fi
exec xvfb-run "${QUARROX_XVFB_ARGS[@]}" dotnet "$dll" "$@"
