#!/usr/bin/env bash
# Installs what the window tests and the drawing benchmark need on a bare Debian machine:
# an X server without a screen (Xvfb), Mesa's software OpenGL (llvmpipe), a TrueType font for text,
# and OpenAL's runtime so MonoGame's audio can load (it plays through OpenAL's null backend in CI).
set -euo pipefail

packages=(xvfb xauth libgl1-mesa-dri libgl1 libegl1 mesa-utils fonts-dejavu-core libopenal1)

missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -eq 0 ]; then
    echo "desktop test dependencies already installed"
    exit 0
fi

SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
echo "installing: ${missing[*]}"
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
echo "desktop test dependencies installed"
