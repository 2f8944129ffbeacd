#!/usr/bin/env bash
# scripts/play.sh started N times (default 5) with nothing changed: the time from the script's start to the
# game's first drawn frame, seen from outside (the game's log line). The first start may build; it is not counted.
set -euo pipefail
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
root="$(cd "$(dirname "$0")/.." && pwd)"
once() {
  local data start end pid
  data=$(mktemp -d)
  start=$(date +%s%N)
  "$root/scripts/play.sh" --scene game --frames 30 --data-dir "$data" > "$data/log" 2>&1 &
  pid=$!
  until grep -q "First frame drawn" "$data/log" 2>/dev/null; do
    kill -0 $pid 2>/dev/null || { echo "the game ended without a frame" >&2; tail -5 "$data/log" >&2; return 1; }
    sleep 0.01
  done
  end=$(date +%s%N)
  wait $pid || true
  echo $(( (end - start) / 1000000 ))
}
once > /dev/null
for i in $(seq "${1:-5}"); do echo "start $i: $(once) ms to the first frame"; done
