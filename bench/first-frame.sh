#!/usr/bin/env bash
# The time from starting the game to its first drawn frame, seen from outside the process (from the exec to the
# game's first-frame log line) and as the game itself logs it. Usage: bench/first-frame.sh [N] [build folder...]
# With no folder it publishes scripts/play.sh's kind of build (ReadyToRun) to a temporary folder first; with
# several folders (a build before and after a change, say) it starts them in turns, N rounds (default 8), so
# each sees the same load. Prints each build's medians and the load average before and after.
set -euo pipefail
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
rounds="${1:-8}"
shift || true
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
builds=("$@")
if [[ ${#builds[@]} -eq 0 ]]; then
  dotnet publish "$root/src/Twinklo.App/Twinklo.App.csproj" -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$work/build" -nologo -v quiet -clp:ErrorsOnly
  builds=("$work/build")
fi
once() {
  local log="$work/log" start end pid
  : > "$log"
  start=$(date +%s%N)
  "$1/Twinklo" --scene game --frames 3 --data-dir "$work/data" > "$log" 2>&1 &
  pid=$!
  until grep -q "First frame drawn" "$log" 2>/dev/null; do
    kill -0 $pid 2>/dev/null || { echo "the game ended without a frame" >&2; tail -5 "$log" >&2; return 1; }
    sleep 0.002
  done
  end=$(date +%s%N)
  wait $pid || true
  echo "$(( (end - start) / 1000000 )) $(grep -o 'First frame drawn [0-9]*' "$log" | grep -o '[0-9]*$')"
}
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : int((v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
# The first start of each warms the disk cache and is not counted.
for b in "${builds[@]}"; do once "$b" > /dev/null; done
for r in $(seq "$rounds"); do
  for i in "${!builds[@]}"; do once "${builds[$i]}" >> "$work/times-$i"; done
done
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-40s %18s %18s %s\n' "build" "outside (median)" "logged (median)" "outside, each start"
for i in "${!builds[@]}"; do
  printf '%-40s %15s ms %15s ms %s\n' "$(basename "${builds[$i]}")" "$(cut -d' ' -f1 "$work/times-$i" | median)" \
    "$(cut -d' ' -f2 "$work/times-$i" | median)" "$(cut -d' ' -f1 "$work/times-$i" | sort -n | tr '\n' ' ')"
done
