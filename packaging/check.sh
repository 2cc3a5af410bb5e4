#!/usr/bin/env bash
# The distributor's and the player's view of a release:
# - packages linux-x64 twice, from this clone and from a second clone at another path: the archives
#   must be the same bytes;
# - the claimed minimums: the build refuses other needs (package.sh), the other systems' libraries
#   are read here, and README.md's table must say the same;
# - the third-party notices cover every package and typeface that ships; the store metadata and the
#   desktop entry validate;
# - unpacks the archive into an empty folder and runs the game there as a player would, with no .NET
#   to be found: --version and a headless battle with ICU hidden, then a picture of the campaign map
#   under Xvfb; and with
#   OpenSSL hidden it must stop with a message naming the package, not abort.
set -euo pipefail
cd "$(dirname "$0")/.."
start=$(date +%s)
if ! command -v appstreamcli >/dev/null 2>&1 || ! command -v desktop-file-validate >/dev/null 2>&1 || ! command -v flatpak-builder >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq appstream desktop-file-utils flatpak-builder >/dev/null
  else
    echo "check: needs appstreamcli, desktop-file-validate and flatpak-builder (Debian packages appstream, desktop-file-utils, flatpak-builder)" >&2; exit 1
  fi
fi

./package.sh linux-x64
version=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Version)
archive=dist/crystal-vanguard-$version-linux-x64.tar.xz
[ -f "$archive" ] || { echo "check: $archive was not made" >&2; exit 1; }
release() { dotnet tools/Vanguard.Release/bin/Release/net10.0/Vanguard.Release.dll "$@"; }
# The store's screenshots: drawn by the game, named by the metadata, and not blank.
for png in $(grep -o 'screenshots/@VERSION@/[a-z]*\.png' packaging/com.crystalvanguard.CrystalVanguard.metainfo.xml | sed "s|@VERSION@|$version|"); do
  [ -f "dist/$png" ] || { echo "check: the store screenshot dist/$png was not drawn" >&2; exit 1; }
  [ "$(wc -c < "dist/$png")" -gt 40000 ] || { echo "check: the store screenshot dist/$png looks blank" >&2; exit 1; }
done

here=$(mktemp -d)
trap 'rm -rf "$here"' EXIT

# The same source at another path builds the same archive (a clone of this commit, so work not yet
# committed is left out: the check says so rather than comparing different sources).
if [ -z "$(git status --porcelain --untracked-files=no)" ]; then
  t=$(date +%s)
  git clone -q --no-hardlinks . "$here/elsewhere/at a longer path"
  (cd "$here/elsewhere/at a longer path" && PACKAGE_SCREENSHOTS=0 ./package.sh linux-x64 >/dev/null)
  other="$here/elsewhere/at a longer path/$archive"
  if ! cmp -s "$archive" "$other"; then
    echo "check: the archive built at another path differs: $(sha256sum "$archive" | cut -c1-16) here, $(sha256sum "$other" | cut -c1-16) there" >&2
    exit 1
  fi
  echo "check: built again at another path in $(( $(date +%s) - t )) s: the same archive ($(sha256sum "$archive" | cut -c1-16))"
  rm -rf "$here/elsewhere"
else
  echo "check: uncommitted changes, so the second build from another path is left out"
fi

# Claimed minimums of the systems not packaged here, read from their libraries in the build's output,
# and README.md's platform table.
natives=src/Vanguard.Desktop/bin/Release/net10.0/runtimes
while read -r rid system claimed words; do
  [[ -z $rid || $rid == \#* ]] && continue
  grep -qF "| \`$rid\` | $system $claimed: $words |" README.md || { echo "check: README.md's platform table lacks '| \`$rid\` | $system $claimed: $words |'" >&2; exit 1; }
  [ -d "$natives/$rid/native" ] || continue
  need=$(release minimums "$natives/$rid/native" | awk -v s="$system" -F'[= ]' '$1 == s { print $2 }')
  if [ "$system" = windows ]; then need=$(printf '%s\n10.0\n' "${need:-0.0}" | sort -V | tail -1); fi
  [ "$need" = "$claimed" ] || { echo "check: $rid's libraries need $system $need, packaging/minimums.txt claims $claimed" >&2; exit 1; }
done < packaging/minimums.txt
echo "check: the minimums claimed in packaging/minimums.txt are what the libraries need, and README.md says so"

mkdir "$here/unpacked" "$here/home" "$here/bin"
tar -C "$here/unpacked" -xJf "$archive"
top=$here/unpacked/crystal-vanguard-$version
game=$top/CrystalVanguard
[ -x "$game" ] || { echo "check: the archive has no runnable CrystalVanguard" >&2; exit 1; }

release check-notices "$top/THIRD-PARTY-NOTICES.txt" src/Vanguard.Desktop/obj/Release/net10.0/linux-x64/CrystalVanguard.deps.json "$top/content"
for part in GLFW stb_image miniaudio cgltf par_shapes qoi m3d; do
  grep -q "$part" "$top/THIRD-PARTY-NOTICES.txt" || { echo "check: THIRD-PARTY-NOTICES.txt lacks $part, which is built into raylib" >&2; exit 1; }
done
appstreamcli validate --no-net "$top/com.crystalvanguard.CrystalVanguard.metainfo.xml" >/dev/null \
  || { appstreamcli validate --no-net "$top/com.crystalvanguard.CrystalVanguard.metainfo.xml" >&2; exit 1; }
desktop-file-validate "$top/com.crystalvanguard.CrystalVanguard.desktop"
# Only what a player needs: no test data, no symbols.
if tar -tJf "$archive" | grep -E 'test-levels|\.pdb$|\.dbg$'; then echo "check: the archive carries test data or symbols" >&2; exit 1; fi
# The Flatpak manifest as far as this machine can take it: its own reader, and the packages it lists.
flatpak-builder --show-manifest packaging/flatpak/com.crystalvanguard.CrystalVanguard.yml >/dev/null
python3 packaging/flatpak/nuget-sources.py --check
grep -q 'platform = "linux"' "$top/.itch.toml" || { echo "check: the archive's .itch.toml has no Linux play action" >&2; exit 1; }
echo "check: notices cover what ships, the store metadata, desktop entry and Flatpak manifest read, no test data"

# A PATH without dotnet: every program of the usual folders but that one.
for dir in /usr/local/bin /usr/bin /bin; do
  [ -d "$dir" ] || continue
  for tool in "$dir"/*; do
    name=$(basename "$tool")
    [ "$name" = dotnet ] || [ -e "$here/bin/$name" ] || ln -s "$tool" "$here/bin/$name"
  done
done
sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
libs() { # the files of the system's libraries whose names start with $1
  ldconfig -p | awk -v n="$1" '$1 ~ "^"n { print $NF }' | xargs -r readlink -f | sort -u
}
hidden_icu=$(libs libicu)
hidden_ssl=$(libs libssl.so)
run() { # runs a command with only a player's environment; HIDE names libraries to hide
  local cmd=(env -i HOME="$here/home" PATH="$here/bin" LANG=C.UTF-8 "$@")
  # Hide the SDK's folder, and the libraries asked for, in a mount namespace of this command only.
  if unshare -m true 2>/dev/null; then
    HIDE="${HIDE:-}" unshare -m sh -c 'mount -t tmpfs none "$0" && for f in $HIDE; do mount --bind /dev/null "$f"; done && exec "$@"' "$sdk" "${cmd[@]}"
  else
    "${cmd[@]}"
  fi
}
if unshare -m true 2>/dev/null; then echo "check: $sdk and ICU ($(echo $hidden_icu | wc -w) files) hidden, dotnet off PATH"
else echo "check: dotnet off PATH ($sdk and ICU cannot be hidden here)"; fi

out=$(HIDE="$hidden_icu" run "$game" --version)
echo "$out"
[[ $out == "Crystal Vanguard $version"* ]] || { echo "check: --version printed '$out'" >&2; exit 1; }

# A headless run plays its frames with ICU hidden too. The window's run keeps it: Mesa's software
# renderer loads libLLVM, which needs ICU through libxml2 on Debian, whatever the game does.
HIDE="$hidden_icu" run "$game" --data-dir "$here/home/headless" --headless --level 1 --autoplay --frames 600 >/dev/null \
  || { echo "check: the unpacked game did not play headless without ICU" >&2; tail -20 "$here/home/headless/log.txt" >&2 || true; exit 1; }
grep -q "headless run of 600 frames done" "$here/home/headless/log.txt" || { echo "check: the headless run without ICU did not finish" >&2; exit 1; }
echo "check: without ICU: --version, and 600 frames of level 1 played headless"

shot=$here/map.png
log=$here/home/data/log.txt
run xvfb-run -a -s "-screen 0 1280x720x24" "$game" --data-dir "$here/home/data" --screenshot "$shot" --frames 900 >/dev/null \
  || { echo "check: the unpacked game did not draw the map" >&2; tail -20 "$log" >&2 || true; exit 1; }
head -1 "$log"
# A drawn map is a busy picture, over 100 KB as PNG, where a blank window packs to a few KB.
size=$(wc -c < "$shot")
[ "$size" -gt 40000 ] || { echo "check: the map picture ($size bytes) looks blank" >&2; exit 1; }
cp "$shot" dist/check-map.png

if unshare -m true 2>/dev/null && [ -n "$hidden_ssl" ]; then
  set +e
  said=$(HIDE="$hidden_icu $hidden_ssl" run "$game" --data-dir "$here/home/nossl" --headless --frames 10 2>&1 >/dev/null)
  code=$?
  set -e
  [ "$code" = 1 ] && [[ $said == *"sudo apt install libssl3"* ]] \
    || { echo "check: without OpenSSL the game ended with $code, saying: $said" >&2; exit 1; }
  echo "check: without OpenSSL the game stops with exit 1 and names the package"
fi
echo "check: the unpacked linux-x64 game ran without .NET: --version and a battle without ICU, and the map drawn in dist/check-map.png ($(( $(date +%s) - start )) s)"
