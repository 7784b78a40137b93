#!/usr/bin/env bash
# Installs, with apt-get, what the game and its window tests need and this machine lacks.
# Sourced by run.sh, test.sh and .ci/run. Uses sudo when not root.
QUARROX_DEPS=(xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6)

quarrox_install_deps() {
    local missing=()
    local p
    for p in "${QUARROX_DEPS[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    if ! command -v dotnet >/dev/null 2>&1; then
        missing+=(dotnet-sdk-10.0)
    fi
    if [ ${#missing[@]} -eq 0 ]; then
        return 0
    fi
    echo "Installing: ${missing[*]}" >&2
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        sudo="sudo"
    fi
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >&2 || return 1
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 || {
        echo "apt-get could not install: ${missing[*]}" >&2
        if ! command -v dotnet >/dev/null 2>&1; then
            echo "The .NET 10 SDK is not in this machine's package sources; install it (see README.md) and retry." >&2
        fi
        return 1
    }
}

# The virtual screen is taller than the 620x1340 window so it is never shrunk.
QUARROX_XVFB_ARGS=(-a -s "-screen 0 1280x1600x24")
