#!/usr/bin/env bash
# Installs what the desktop window, its font and the window tests need on Debian.
# Run as root (or through sudo). Safe to run again.
set -euo pipefail
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update
$SUDO apt-get install -y --no-install-recommends \
    fonts-dejavu-core \
    libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 \
    libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1 \
    libasound2 \
    xvfb xauth xdotool
