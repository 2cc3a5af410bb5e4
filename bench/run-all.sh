#!/usr/bin/env bash
# Runs every benchmark of bench/README.md in one go; the output of each goes to bench/results/.
# The window harness needs a display: it runs under xvfb-run when that is installed.
set -uo pipefail
cd "$(dirname "$0")/.."
out=bench/results
mkdir -p "$out"
for p in bench/Vanguard.Bench bench/Vanguard.Bench.Window; do dotnet build -c Release -nologo -v q "$p" >/dev/null || exit 1; done
run() {
  local name=$1; shift
  echo "== $name: $*"
  "$@" > "$out/$name.txt" 2>&1 && tail -n 25 "$out/$name.txt" | grep -E '^\||median|p99|Median' | head -n 12
}
bdn="dotnet run -c Release --no-build --project bench/Vanguard.Bench --"
run engine     $bdn --filter '*Engine*' --job short
run store      $bdn --filter '*KeyValueStore*'
run board      $bdn --filter '*Board*'
run combat     $bdn combat
run saves      $bdn --filter '*SaveAll*'
run interface  $bdn --filter '*InterfaceFrame*'
run startup    $bdn startup 10
run broadphase $bdn broadphase
run headless   $bdn headless
if command -v xvfb-run >/dev/null 2>&1; then
  win="dotnet run -c Release --no-build --project bench/Vanguard.Bench.Window --"
  dotnet build -c Release -nologo -v q src/Vanguard.Desktop >/dev/null || exit 1
  run renderer   xvfb-run -a -s "-screen 0 1280x720x24" $win 600 --no-msaa
  run battle     xvfb-run -a -s "-screen 0 1280x720x24" $win battle 600 --no-msaa
  run cold-start xvfb-run -a -s "-screen 0 1280x720x24" $win cold-start 10
else
  echo "== renderer: skipped (no xvfb-run)"
fi
echo "results in $out/"
