#!/usr/bin/env bash
# Installs the Debian packages the game's window, font and sound need, the X server and
# input tool the window tests use, and nats-server for the online service and its tests.
# Run as root (or through sudo). Safe to run again.
set -euo pipefail
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive

$SUDO apt-get update

# The ALSA library was renamed for the 64-bit time transition (Debian 13, Ubuntu 24.04).
ALSA=libasound2
if apt-cache show libasound2t64 >/dev/null 2>&1; then ALSA=libasound2t64; fi

packages=(
    fonts-dejavu-core                                   # DejaVu Sans: Latin, Hungarian and Cyrillic letters
    libgl1 libglx-mesa0 libgl1-mesa-dri libegl1         # OpenGL, with Mesa's software renderer where there is no GPU
    libx11-6 libx11-xcb1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1   # what the window library loads
    "$ALSA"                                             # sound (the game runs silent without a device)
    xvfb xauth xdotool                                  # the window tests: a virtual X server and synthetic input
    nats-server                                         # the online service (scripts/server.sh) and its tests
)
had_nats=0
if dpkg -s nats-server >/dev/null 2>&1; then had_nats=1; fi
$SUDO apt-get install -y --no-install-recommends "${packages[@]}"

# The package enables a system service on 127.0.0.1:4222 without JetStream; scripts/server.sh
# runs the game's own there. A service that was there before this script is left alone.
if [ "$had_nats" -eq 0 ] && command -v systemctl >/dev/null 2>&1 && [ -d /run/systemd/system ]; then
    $SUDO systemctl disable --now nats-server >/dev/null 2>&1 || true
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is not on the PATH; install it to build and run the game" >&2
    exit 1
fi
