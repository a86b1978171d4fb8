#!/usr/bin/env bash
# Installs the Debian packages Vorn needs (only those missing), then restores the .NET packages.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl-mesa0 mesa-utils
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2
  liblua5.4-0 lua-lpeg lua-cjson lua-socket
  unicode-data
  fonts-dejavu-core fonts-noto-core fonts-noto-cjk fontconfig
  libicu-dev libfribidi-dev
  imagemagick
  gcc libc6-dev
  liblua5.4-dev libsqlite3-dev sqlite3 protobuf-compiler
  libxtst6
  xclip xdotool
  curl
  libogg0 libtheora0 ffmpeg
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "setup: system packages present"
fi

dotnet restore Vorn.slnx --nologo -v q

# the demo's video clip is made here, from generated frames, not kept in the repository
bash scripts/make-video.sh
echo "setup: done"
