#!/usr/bin/env bash
# Sets up what is missing, builds the benchmarks and prints every table of the README's Performance section:
# the stage drawn by the engine against bare loops of the same draws and of the naive ones, the frame as the
# map grows (both in turns in one process), the draw calls a frame, frame times at two window sizes and the
# large one against the way it was drawn before (in turns), memory over reloads, start to first frame (from
# outside; plain and ahead-of-time builds), a second start through
# scripts/play.sh, the CPU used while paused, a crowded stage and one stage frame headless. Without a
# display it runs under a virtual one. Takes about five minutes.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/deps.sh" --bench
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  # Tall enough for a 608 x 1080 window.
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1400x1200x24" "$0" "$@"
fi
cd "$root"
dotnet build Twinklo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
bench=(dotnet bench/Bench/bin/Release/net10.0/Bench.dll)
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"

echo "== The stage drawn in the window, against bare loops; the frame as the map grows =="
"${bench[@]}" --game-pairs
echo
echo "== Draw calls a frame at SuperStar =="
"${bench[@]}" --draw-census | head -1
echo
echo "== Frame times by window size =="
"${bench[@]}" --frame-times 450 800 1200
"${bench[@]}" --frame-times 608 1080 1200
echo
echo "== 608 x 1080: the picture against the way it was drawn before, in turns =="
"${bench[@]}" --pixel-costs 608 1080 30 before
echo
echo "== Reloads of the game scene =="
"${bench[@]}" --reloads | tail -1
echo
echo "== Start to first frame, seen from outside =="
bench/first-frame.sh 6
echo
echo "== Start to first frame, plain and ahead-of-time builds =="
"${bench[@]}" --start-pairs
echo
echo "== A second start through scripts/play.sh =="
bench/restart-time.sh 5
echo
echo "== Paused =="
bench/paused-cpu.sh
echo
echo "== A crowded stage, headless =="
"${bench[@]}" --crowded
echo
echo "== A stage frame and a physics step, headless =="
"${bench[@]}" --filter '*GameStageBench*' --job short --iterationCount 10 \
  --artifacts "$root/out/bench" | sed -n '/^| *Method/,/^$/p'
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
