#!/usr/bin/env bash
# Sets up what is missing, builds the benchmarks and runs the game's measurements, printing each table
# with its ratios: the stage drawn against bare loops, the frame as the map grows, start to first frame
# (plain and ahead-of-time builds), then one stage frame and one physics step with their allocations.
# Without a display it runs under a virtual one. Takes about ten minutes.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/deps.sh" --test
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
cd "$root"
dotnet build bench/Bench/Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
bench=(dotnet bench/Bench/bin/Release/net10.0/Bench.dll)

echo "== The stage drawn in the window, against bare loops =="
"${bench[@]}" --game-pairs
echo
echo "== Start to first frame =="
"${bench[@]}" --start-pairs
echo
echo "== A stage frame and a physics step, headless =="
"${bench[@]}" --filter '*GameStageBench*' '*StageSizeBench*' --job short --iterationCount 15 \
  --artifacts "$root/out/bench" | sed -n '/^| *Method/,/^$/p'
