#!/usr/bin/env bash
# The game's CPU use in the stage while its window is in front, then while another window has the focus
# (the game paused). Run from the repository root after a Release build; without a display it runs under
# a virtual one. Needs xdotool and xmessage (x11-utils).
set -euo pipefail
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
app=src/Twinklo.App/bin/Release/net10.0/Twinklo.dll
data=$(mktemp -d)
dotnet "$app" --scene game --data-dir "$data" > "$data/log" 2>&1 &
game=$!
trap 'kill $game 2>/dev/null || true; [[ -n "${other:-}" ]] && kill $other 2>/dev/null || true' EXIT
sleep 8
hz=$(getconf CLK_TCK)
ticks() { awk '{print $14 + $15}' /proc/$game/stat; }
share() { local a b; a=$(ticks); sleep 10; b=$(ticks); echo $(( (b - a) * 1000 / hz / 10 )); }
xdotool windowfocus --sync "$(xdotool search --name Twinklo | head -1)" 2>/dev/null || true
sleep 2
echo "in front: $(share) per mille of a core over 10 s"
xmessage -geometry 200x100+0+0 other & other=$!
sleep 2
xdotool windowfocus --sync "$(xdotool search --name xmessage | head -1)"
sleep 2
echo "paused (another window in front): $(share) per mille of a core over 10 s"
