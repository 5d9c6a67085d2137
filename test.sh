#!/usr/bin/env bash
# Runs the whole test suite. Window tests need a virtual display (xvfb) and xdotool, sound tests
# a PulseAudio null sink and sox, the packaging test zip; missing Debian packages are installed
# first (as root, or with sudo when it is there). Extra arguments go to `dotnet test` (e.g. --no-build, --filter X).
set -uo pipefail
cd "$(dirname "$0")"

need=()
if command -v dpkg >/dev/null 2>&1; then
    for pkg in xvfb xauth xdotool pulseaudio pulseaudio-utils sox zip libgl1 libgl1-mesa-dri libglx-mesa0; do
        dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
    done
fi
if [ ${#need[@]} -gt 0 ]; then
    echo "installing: ${need[*]}"
    sudo=()
    [ "$(id -u)" -eq 0 ] || sudo=(sudo)
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq >/dev/null &&
        "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null || {
        echo "could not install ${need[*]}: window and sound tests will be skipped" >&2; }
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet test Gravewick.slnx -nologo "$@"
