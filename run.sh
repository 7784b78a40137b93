#!/usr/bin/env bash
# Runs the game: installs what is missing, then builds and starts it. Arguments go to the game (see --help).
# Without a display it starts under a virtual one (useful with --seconds/--screenshot).
set -euo pipefail
cd "$(dirname "$0")"
source .ci/deps.sh
quarrox_install_deps
# The shipped program is compiled natively; without the toolchain for it, the JIT build plays the same game.
if quarrox_build_native; then
    program=("$QUARROX_NATIVE")
else
    echo "run.sh: the native build is not possible here (see above); running the JIT build instead" >&2
    dotnet build src/Quarrox.Desktop -c Release -nologo -v quiet
    program=(dotnet src/Quarrox.Desktop/bin/Release/net10.0/quarrox.dll)
fi
if [ -n "${DISPLAY:-}" ] || [[ " $* " == *" --headless "* ]] || [[ " $* " == *" --help "* ]]; then
    exec "${program[@]}" "$@"
fi
exec xvfb-run "${QUARROX_XVFB_ARGS[@]}" "${program[@]}" "$@"
