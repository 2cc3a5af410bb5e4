#!/usr/bin/env bash
# The player's view of a release: packages linux-x64, unpacks the archive into an empty folder and
# runs the unpacked game there with no .NET to be found (the SDK's folder hidden where the system
# allows it, and left off PATH): --version, then a picture of the campaign map under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
start=$(date +%s)

./package.sh linux-x64
version=$(dotnet msbuild src/Vanguard.Desktop/Vanguard.Desktop.csproj -getProperty:Version)
archive=dist/crystal-vanguard-$version-linux-x64.tar.gz
[ -f "$archive" ] || { echo "check: $archive was not made" >&2; exit 1; }

here=$(mktemp -d)
trap 'rm -rf "$here"' EXIT
mkdir "$here/unpacked" "$here/home" "$here/bin"
tar -C "$here/unpacked" -xzf "$archive"
game=$here/unpacked/crystal-vanguard-$version/CrystalVanguard
[ -x "$game" ] || { echo "check: the archive has no runnable CrystalVanguard" >&2; exit 1; }

# A PATH without dotnet: every program of the usual folders but that one.
for dir in /usr/local/bin /usr/bin /bin; do
  [ -d "$dir" ] || continue
  for tool in "$dir"/*; do
    name=$(basename "$tool")
    [ "$name" = dotnet ] || [ -e "$here/bin/$name" ] || ln -s "$tool" "$here/bin/$name"
  done
done
sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
run() { # runs a command with only a player's environment
  local cmd=(env -i HOME="$here/home" PATH="$here/bin" LANG=C.UTF-8 "$@")
  # Hide the SDK's folder itself, in a mount namespace of this command only, where that is allowed.
  if unshare -m true 2>/dev/null; then
    unshare -m sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$sdk" "${cmd[@]}"
  else
    "${cmd[@]}"
  fi
}
if unshare -m true 2>/dev/null; then echo "check: $sdk hidden, dotnet off PATH"; else echo "check: dotnet off PATH ($sdk cannot be hidden here)"; fi

out=$(run "$game" --version)
echo "$out"
[[ $out == "Crystal Vanguard $version"* ]] || { echo "check: --version printed '$out'" >&2; exit 1; }

shot=$here/map.png
log=$here/home/data/log.txt
run xvfb-run -a -s "-screen 0 1280x720x24" "$game" --data-dir "$here/home/data" --screenshot "$shot" --frames 900 >/dev/null \
  || { echo "check: the unpacked game did not draw the map" >&2; tail -20 "$log" >&2 || true; exit 1; }
head -1 "$log"
# A drawn map is a busy picture, over 100 KB as PNG, where a blank window packs to a few KB.
size=$(wc -c < "$shot")
[ "$size" -gt 40000 ] || { echo "check: the map picture ($size bytes) looks blank" >&2; exit 1; }
cp "$shot" dist/check-map.png
echo "check: the unpacked linux-x64 game ran without .NET: --version, and the map drawn in dist/check-map.png ($(( $(date +%s) - start )) s)"
