#!/usr/bin/env bash
# Makes the self-contained release archives in dist/: ./package.sh [RID...]
# RIDs: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64 (default: all of them).
# Each archive holds the game, its content, the player's README, its licence and one file of
# third-party notices; a player needs no .NET. Installs the tools it needs (zip, xz, Xvfb for drawing
# the icon and the store's screenshots, which go to dist/screenshots/VERSION/) when run as root.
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
for rid in "${rids[@]}"; do
  [[ $rid == win-* ]] && ! command -v zip >/dev/null 2>&1 && need+=(zip)
  [[ $rid == win-* ]] && ! command -v llvm-rc >/dev/null 2>&1 && need+=(llvm)
done
command -v xz >/dev/null 2>&1 || need+=(xz-utils)
[ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1 && need+=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "package.sh needs: ${need[*]} (install them, or run as root on Debian/Ubuntu)" >&2; exit 1
  fi
fi

version=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Version)
id=com.crystalvanguard.CrystalVanguard
name=crystal-vanguard-$version
work=dist/work
rm -rf "$work"
mkdir -p "$work" dist
# Archives list their files in one order with one owner and date (the last commit's), so the same
# source gives the same tar.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
released=$(date -u -d "@$stamp" +%F)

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
# The store's screenshots, drawn by the game too (the metadata names them); PACKAGE_SCREENSHOTS=0 leaves them out.
if [ "${PACKAGE_SCREENSHOTS:-1}" != 0 ]; then
  echo "== screenshots"
  shots=dist/screenshots/$version
  rm -rf dist/screenshots && mkdir -p "$shots"
  draw() { # $1 picture, then the game's options
    local png=$1 home
    shift
    home=$(mktemp -d)
    if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then dotnet "$game" --data-dir "$home" --size 1280x720 --screenshot "$png" "$@" >/dev/null
    else xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$home" --size 1280x720 --screenshot "$png" "$@" >/dev/null; fi
    rm -rf "$home"
  }
  draw "$shots/map.png" --seed 7 --frames 900
  draw "$shots/battle.png" --level 2 --autoplay --seed 7 --frames 1500
  echo "$shots: $(ls "$shots" | tr '\n' ' ')"
fi
dotnet build tools/Vanguard.Release/Vanguard.Release.csproj -c Release -nologo -v q >/dev/null
release() { dotnet tools/Vanguard.Release/bin/Release/net10.0/Vanguard.Release.dll "$@"; }

claim() { # the claimed minimum of a RID from packaging/minimums.txt: $1 rid, $2 field (system, version, words)
  awk -v rid="$1" -v field="$2" '$1 == rid { if (field == "system") print $2; else if (field == "version") print $3; else { $1 = $2 = $3 = ""; sub(/^ +/, ""); print } }' packaging/minimums.txt
}
# The .NET 10 runtime itself runs on Windows 10 and later, whatever the files' headers allow.
WINDOWS_RUNTIME_FLOOR=10.0

check_minimum() { # refuses a build whose native files need another system than claimed: $1 rid, $2 published folder
  local system wanted found
  system=$(claim "$1" system) wanted=$(claim "$1" version)
  found=$(release minimums "$2" | awk -v s="$system" -F'[= ]' '$1 == s { print $2 " (" $3 ")" }')
  local need=${found%% *}
  if [ "$system" = windows ]; then need=$(printf '%s\n%s\n' "${need:-0.0}" "$WINDOWS_RUNTIME_FLOOR" | sort -V | tail -1); fi
  if [ "$need" != "$wanted" ]; then
    echo "package.sh: $1 needs $system ${found:-$need}, but packaging/minimums.txt claims $wanted: correct it (and README.md's table)" >&2
    exit 1
  fi
  echo "$1 runs on $system $need and later: $(claim "$1" words)"
}

docs() { # README, licence, third-party notices: $1 folder, $2 rid, $3 published folder
  local arm=""
  if [ "$2" = linux-arm64 ] && [ ! -f "$1/libraylib.so" ]; then
    arm="  This ARM build carries no raylib of its own: install raylib 5.5 from your system's packages
  (the library libraylib.so.550; on Debian 13 and Ubuntu 25.04 the package libraylib550).
"
  fi
  local linux=linux-x64 mac=osx-arm64
  [[ $2 == linux-* ]] && linux=$2
  [[ $2 == osx-* ]] && mac=$2
  ARM="$arm" VERSION="$version" WINDOWS="$(claim win-x64 words)" MACOS="$(claim "$mac" words)" \
    GLIBC="$(claim "$linux" version)" LINUX="$(claim "$linux" words)" \
    perl -pe 's/\@(VERSION|WINDOWS|MACOS|GLIBC|LINUX)\@/$ENV{$1}/g; s/^\@ARM64_NOTE\@\n/$ENV{ARM}/' packaging/README.txt > "$1/README.txt"
  cp packaging/LICENSE.txt "$1/LICENSE.txt"
  release notices "src/Vanguard.Desktop/obj/Release/net10.0/$2/CrystalVanguard.deps.json" "$3/content" packaging/licenses \
    "$1/THIRD-PARTY-NOTICES.txt" "Crystal Vanguard $version" >/dev/null
}

windows_resources() { # the Windows program's icon, manifest and version, compiled once; prints the .res path
  local res=$(pwd)/$work/windows.res
  if [ ! -f "$res" ]; then
    # The SDK's own version resource names the program "CrystalVanguard.dll"; this one names the .exe.
    local v=${version%%[-+]*} product company copyright
    product=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Product)
    company=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Company)
    copyright=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Copyright)
    local IFS=.
    set -- $v 0 0 0
    local numbers="$1,$2,$3,0"
    unset IFS
    cat > "$work/windows.rc" <<RC
1 ICON "$icons/crystal-vanguard.ico"
1 24 "$(pwd)/src/Vanguard.Desktop/app.manifest"
1 VERSIONINFO
FILEVERSION $numbers
PRODUCTVERSION $numbers
FILEOS 0x4
FILETYPE 0x1
BEGIN
  BLOCK "StringFileInfo"
  BEGIN
    BLOCK "000004b0"
    BEGIN
      VALUE "CompanyName", "$company"
      VALUE "FileDescription", "$product"
      VALUE "FileVersion", "$version"
      VALUE "InternalName", "CrystalVanguard"
      VALUE "LegalCopyright", "$copyright"
      VALUE "OriginalFilename", "CrystalVanguard.exe"
      VALUE "ProductName", "$product"
      VALUE "ProductVersion", "$version"
    END
  END
  BLOCK "VarFileInfo"
  BEGIN
    VALUE "Translation", 0x0, 0x04b0
  END
END
RC
    llvm-rc -no-preprocess -fo "$res" "$work/windows.rc" >&2
  fi
  echo "$res"
}

for rid in "${rids[@]}"; do
  echo "== $rid"
  out=$work/publish-$rid
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:WindowsResources=$(windows_resources)")
  dotnet publish src/Vanguard.Desktop/Vanguard.Desktop.csproj -c Release -r "$rid" -o "$out" -nologo -v q "${extra[@]}"
  if [ "$rid" = linux-arm64 ] && [ ! -f "$out/libraylib.so" ]; then
    # Raylib-cs ships no raylib for Linux on ARM: take one given by path, else the player's system provides it.
    if [ -n "${RAYLIB_LINUX_ARM64:-}" ]; then cp "$RAYLIB_LINUX_ARM64" "$out/libraylib.so"
    else echo "package.sh: no raylib for linux-arm64 (set RAYLIB_LINUX_ARM64=/path/to/libraylib.so to bundle one); the README asks the player for the system's raylib 5.5" >&2; fi
  fi
  rm -f "$out"/*.pdb "$out"/*.dbg
  check_minimum "$rid" "$out"

  stage=$work/stage-$rid
  top=$stage/$name
  mkdir -p "$top"
  case $rid in
    linux-*)
      cp -r "$out"/. "$top/"
      # The desktop entry, icons and store metadata go by the game's id, as desktops and stores look them up.
      cp packaging/install-desktop-entry.sh "$top/"
      cp "packaging/$id.desktop" "$top/"
      GLIBC="$(claim "$rid" version)" LINUX="$(claim "$rid" words)" VERSION="$version" RELEASED="$released" \
        perl -pe 's/\@(VERSION|RELEASED|GLIBC|LINUX)\@/$ENV{$1}/g' packaging/$id.metainfo.xml > "$top/$id.metainfo.xml"
      for png in "$icons"/hicolor/*/apps/crystal-vanguard.png; do
        size=$(basename "$(dirname "$(dirname "$png")")")
        mkdir -p "$top/icons/hicolor/$size/apps" && cp "$png" "$top/icons/hicolor/$size/apps/$id.png"
      done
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
      sed -e "s/@VERSION@/$version/g" -e "s/@MACOS@/$(claim "$rid" version)/g" -e "s/@ID@/$id/g" packaging/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      ;;
  esac
  [[ $rid == osx-* ]] && content=$app/Resources || content=$top
  docs "$top" "$rid" "$content"
  cp .itch.toml "$top/"
  # Plain permissions whatever the caches had: programs and libraries runnable, the rest readable.
  find "$top" -type d -exec chmod 755 {} + && find "$top" -type f -exec chmod 644 {} +
  find "$top" -type f \( -name CrystalVanguard -o -name '*.so' -o -name '*.dylib' -o -name '*.sh' \) -exec chmod 755 {} +

  if [[ $rid == win-* ]]; then
    archive=dist/$name-$rid.zip
    rm -f "$archive"
    (cd "$stage" && find "$name" -exec touch -h -d "@$stamp" {} + && find "$name" | LC_ALL=C sort | zip -q -X -9 -@ "../../$(basename "$archive")")
  else
    # xz in one thread: the same bytes on any machine (more threads would cut the stream by their count).
    archive=dist/$name-$rid.tar.xz
    rm -f "dist/$name-$rid.tar.gz"
    tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$name" | xz -9 -T1 -c > "$archive"
  fi
  echo "$archive: $(du -k "$archive" | cut -f1) KB"
done
# The drawn icons stay for the Flatpak build, which has no display to draw them.
rm -rf dist/icons && mv "$work/icons" dist/icons
rm -rf "$work"
