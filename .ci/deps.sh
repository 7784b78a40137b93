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
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        sudo="sudo"
    fi
    # The native build links with a C compiler (clang, else gcc); clang brings the C library's headers with it. Only
    # the native build needs it: when it cannot be installed, run.sh plays the JIT build and test.sh skips the native
    # program's tests (with CI=true it fails, as the CI machine must build it).
    if ! quarrox_native_cc >/dev/null; then
        echo "Installing: clang (for the native build)" >&2
        { $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq &&
            $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends clang; } >&2 ||
            echo "apt-get could not install clang: no native build here, the JIT build is used" >&2
    fi
    if [ ${#missing[@]} -eq 0 ]; then
        return 0
    fi
    echo "Installing: ${missing[*]}" >&2
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >&2 || return 1
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 || {
        echo "apt-get could not install: ${missing[*]}" >&2
        if ! command -v dotnet >/dev/null 2>&1; then
            echo "The .NET 10 SDK is not in this machine's package sources; install it (see README.md) and retry." >&2
        fi
        return 1
    }
}

# The C compiler and linker the native build uses: clang, else the newest versioned clang (clang-14, ...), else gcc.
quarrox_native_cc() {
    local c
    for c in clang $(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -u -t- -k2,2nr) gcc; do
        if command -v "$c" >/dev/null 2>&1; then
            echo "$c"
            return 0
        fi
    done
    return 1
}

# Where the native program is published (see src/Quarrox.Desktop/Quarrox.Desktop.csproj).
QUARROX_NATIVE=src/Quarrox.Desktop/bin/Release/native/quarrox

# Publishes the natively compiled program. Fails (with the reason on stderr) when there is no C compiler or the
# build fails; the JIT build is untouched either way.
quarrox_build_native() {
    local cc
    if ! cc="$(quarrox_native_cc)"; then
        echo "no C compiler and linker (clang or gcc) for the native build" >&2
        return 1
    fi
    dotnet publish src/Quarrox.Desktop -c Release -p:Native=true -p:CppCompilerAndLinker="$cc" -nologo -v quiet >&2
}

# The virtual screen is taller than the 620x1340 window so it is never shrunk.
QUARROX_XVFB_ARGS=(-a -s "-screen 0 1280x1600x24")
