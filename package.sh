#!/usr/bin/env bash
# Makes the self-contained release archives in dist/: ./package.sh [RID...]
# RIDs: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64 (default: all of them).
# Each archive holds the game, its content, the player's README and the licence texts; a player
# needs no .NET. Installs the tools it needs (zip, Xvfb for drawing the icon) when run as root.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

ALL=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("${ALL[@]}")
for rid in "${rids[@]}"; do
  case " ${ALL[*]} " in *" $rid "*) ;; *) echo "package.sh: '$rid' is not one of: ${ALL[*]}" >&2; exit 2 ;; esac
done

need=()
for rid in "${rids[@]}"; do [[ $rid == win-* ]] && ! command -v zip >/dev/null 2>&1 && need+=(zip); done
[ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1 && need+=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "package.sh needs: ${need[*]} (install them, or run as root on Debian/Ubuntu)" >&2; exit 1
  fi
fi

version=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Version)
name=crystal-vanguard-$version
work=dist/work
rm -rf "$work"
mkdir -p "$work" dist
# Archives list their files in one order with one owner and date (the last commit's), so the same
# source gives the same tar.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)

# The icon is drawn by the game itself, so the host's build draws it once for every system.
echo "== icons"
dotnet build src/Vanguard.Desktop/Vanguard.Desktop.csproj -c Release -nologo -v q
game=src/Vanguard.Desktop/bin/Release/net10.0/CrystalVanguard.dll
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  dotnet "$game" --make-icons "$work/icons"
else
  xvfb-run -a -s "-screen 0 640x480x24" dotnet "$game" --make-icons "$work/icons"
fi
icons=$(cd "$work/icons" && pwd)

runtime_licences() { # the .NET runtime's licence and notices, from the runtime pack the publish used
  local pack
  pack=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$1" -maxdepth 1 -mindepth 1 -type d 2>/dev/null | sort -V | tail -1)
  if [ -z "$pack" ] || [ ! -f "$pack/LICENSE.TXT" ]; then echo "package.sh: no .NET runtime pack for $1 in the NuGet cache" >&2; exit 1; fi
  cp "$pack/LICENSE.TXT" "$2/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$2/dotnet-THIRD-PARTY-NOTICES.txt"
}

docs() { # README, licences: $1 folder, $2 rid
  local arm=""
  if [ "$2" = linux-arm64 ] && [ ! -f "$1/libraylib.so" ]; then
    arm="  This ARM build carries no raylib of its own: install raylib 5.5 from your system's packages
  (the library libraylib.so.550; on Debian 13 and Ubuntu 25.04 the package libraylib550).
"
  fi
  ARM="$arm" VERSION="$version" perl -pe 's/\@VERSION\@/$ENV{VERSION}/g; s/^\@ARM64_NOTE\@\n/$ENV{ARM}/' packaging/README.txt > "$1/README.txt"
  cp packaging/LICENSE.txt "$1/LICENSE.txt"
  mkdir -p "$1/licenses"
  cp packaging/licenses/*.txt "$1/licenses/"
  runtime_licences "$2" "$1/licenses"
}

for rid in "${rids[@]}"; do
  echo "== $rid"
  out=$work/publish-$rid
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$icons/crystal-vanguard.ico")
  dotnet publish src/Vanguard.Desktop/Vanguard.Desktop.csproj -c Release -r "$rid" -o "$out" -nologo -v q "${extra[@]}"
  if [ "$rid" = linux-arm64 ] && [ ! -f "$out/libraylib.so" ]; then
    # Raylib-cs ships no raylib for Linux on ARM: take one given by path, else the player's system provides it.
    if [ -n "${RAYLIB_LINUX_ARM64:-}" ]; then cp "$RAYLIB_LINUX_ARM64" "$out/libraylib.so"
    else echo "package.sh: no raylib for linux-arm64 (set RAYLIB_LINUX_ARM64=/path/to/libraylib.so to bundle one); the README asks the player for the system's raylib 5.5" >&2; fi
  fi
  rm -f "$out"/*.pdb "$out"/*.dbg

  stage=$work/stage-$rid
  top=$stage/$name
  mkdir -p "$top"
  case $rid in
    linux-*)
      cp -r "$out"/. "$top/"
      cp packaging/crystal-vanguard.desktop packaging/install-desktop-entry.sh "$top/"
      mkdir -p "$top/icons" && cp -r "$icons/hicolor" "$top/icons/"
      ;;
    win-*)
      cp -r "$out"/. "$top/"
      cp "$icons/crystal-vanguard.ico" "$top/"
      ;;
    osx-*)
      # An app bundle, unsigned: the program and its libraries in MacOS, the content and icon in Resources.
      app=$top/Crystal\ Vanguard.app/Contents
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -r "$out"/. "$app/MacOS/"
      mv "$app/MacOS/content" "$app/Resources/content"
      cp "$icons/crystal-vanguard.icns" "$app/Resources/"
      sed "s/@VERSION@/$version/g" packaging/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      ;;
  esac
  docs "$top" "$rid"
  # Plain permissions whatever the caches had: programs and libraries runnable, the rest readable.
  find "$top" -type d -exec chmod 755 {} + && find "$top" -type f -exec chmod 644 {} +
  find "$top" -type f \( -name CrystalVanguard -o -name '*.so' -o -name '*.dylib' -o -name '*.sh' \) -exec chmod 755 {} +

  if [[ $rid == win-* ]]; then
    archive=dist/$name-$rid.zip
    rm -f "$archive"
    (cd "$stage" && find "$name" -exec touch -h -d "@$stamp" {} + && find "$name" | LC_ALL=C sort | zip -q -X -9 -@ "../../$(basename "$archive")")
  else
    archive=dist/$name-$rid.tar.gz
    tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$name" | gzip -9n > "$archive"
  fi
  echo "$archive: $(du -k "$archive" | cut -f1) KB"
done
rm -rf "$work"
