#!/usr/bin/env bash
# Builds and runs every test. Installs the display server the window tests need when it can.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v xvfb-run >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 >/dev/null
fi
# The cloud tests start their own Apache with mod_dav on a loopback port.
if [ ! -x /usr/sbin/apache2 ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq apache2 apache2-utils >/dev/null
fi
dotnet build CrystalVanguard.slnx -c Release -nologo -v q
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet test CrystalVanguard.slnx -c Release --no-build -nologo
else
  dotnet test CrystalVanguard.slnx -c Release --no-build -nologo
fi
