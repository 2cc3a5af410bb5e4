#!/usr/bin/env bash
# Starts the game in a window. Installs the OpenGL and X libraries the window needs when it can.
set -euo pipefail
cd "$(dirname "$0")"
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1 && ! ldconfig -p | grep -q 'libGL.so.1'; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 >/dev/null
fi
exec dotnet run --project src/Vanguard.Desktop -c Release -- "$@"
