#!/usr/bin/env bash
# The Linux package as a player gets it: builds it (scripts/package.sh linux-x64, or takes the archive given),
# unpacks it into an empty folder and runs it where no .NET is to be found (nothing on PATH, and the SDK's
# folder hidden in a private mount namespace where the system allows one), under a virtual display when
# there is none. It opens the game and every scene, plays a stage with the bot, and reports the package's
# size and the time to the first frame. CI runs it after scripts/test.sh.
#
#   scripts/test-package.sh [ARCHIVE.tar.gz]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

archive="${1:-}"
if [[ -z "$archive" ]]; then
  "$root/scripts/package.sh" linux-x64
  archive="$(ls -t "$root"/out/packages/Twinklo-*-linux-x64.tar.gz | head -1)"
fi
version="$(dotnet msbuild "$root/src/Twinklo.App/Twinklo.App.csproj" -getProperty:Version -nologo)"
work="$(mktemp -d /tmp/twinklo-package.XXXXXX)"
trap 'rm -rf "$work"' EXIT
mkdir "$work/unpacked" "$work/bin" "$work/home"
tar -C "$work/unpacked" -xzf "$archive"
app="$(find "$work/unpacked" -mindepth 1 -maxdepth 1 -type d | head -1)"

passed=0 failed=0
ok() { echo "ok - $1"; passed=$((passed + 1)); }
bad() { echo "FAILED - $1"; failed=$((failed + 1)); }

# Where the SDK lives, to hide it: the folder of the dotnet on PATH, and the usual places.
hide=()
for d in "$(dirname "$(readlink -f "$(command -v dotnet 2>/dev/null || echo /nonexistent)")")" /usr/share/dotnet /usr/lib/dotnet "$HOME/.dotnet"; do
  [[ -d "$d" && " ${hide[*]:-} " != *" $d "* ]] && hide+=("$d")
done
mounts=""
for d in "${hide[@]}"; do mounts+="mount -t tmpfs none '$d' && "; done
isolated=0
if [[ ${#hide[@]} -gt 0 ]] && unshare -m sh -c "${mounts} true" 2>/dev/null; then isolated=1; fi

# Runs the unpacked program with only the display and a home of its own: no PATH to a dotnet, no DOTNET_ vars.
run() {
  local cmd=(env -i "DISPLAY=$DISPLAY" "XAUTHORITY=${XAUTHORITY:-}" "HOME=$work/home" "PATH=$work/bin" "$@")
  if [[ $isolated -eq 1 ]]; then
    unshare -m sh -c "${mounts} exec \"\$@\"" sh "${cmd[@]}"
  else
    "${cmd[@]}"
  fi
}

if [[ $isolated -eq 1 ]]; then
  if run /bin/sh -c 'command -v dotnet || ls "$0"/dotnet' "${hide[0]}" >/dev/null 2>&1; then bad "no dotnet reachable"; else ok "no dotnet reachable (PATH empty; hidden: ${hide[*]})"; fi
else
  echo "note: no private mount namespace here; only PATH and the environment are cleared"
  if run /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then bad "no dotnet on PATH"; else ok "no dotnet on PATH"; fi
fi

for f in Twinklo Twinklo.desktop Twinklo.png install-desktop-entry.sh libraylib.so Resources/Json/TwinkloData.json; do
  [[ -e "$app/$f" ]] || bad "the package holds $f"
done
[[ -x "$app/Twinklo" ]] && ok "the package holds the program, its desktop entry, icon and resources" || bad "the program is executable"

out="$(run "$app/Twinklo" --version 2>&1)" || true
[[ "$out" == "Twinklo $version" ]] && ok "--version says '$out'" || bad "--version says '$out', expected 'Twinklo $version'"

# The first start, as from a double click: the game opens at three quarters of the display's height.
log="$(run "$app/Twinklo" --scene game --frames 120 --screenshot "$work/first.png" 2>&1)" && code=0 || code=$?
first_ms="$(grep -o 'First frame drawn [0-9]* ms' <<<"$log" | grep -o '[0-9]*' || true)"
if [[ $code -eq 0 && -s "$work/first.png" ]] && ! grep -q '^\[error\]' <<<"$log"; then
  ok "the game opens and draws (first frame after ${first_ms:-?} ms)"
else
  bad "the game opens and draws (exit $code)"; grep '^\[error\]' <<<"$log" | head -5 || true
fi
store="$work/home/.local/share/Twinklo/preferences.json"
grep -q '"Window_Height"' "$store" 2>/dev/null && ok "the window's place is kept in $store" || bad "the window's place is kept"

# Every scene starts and runs without an error line.
scenes="$(run "$app/Twinklo" --list-scenes 2>/dev/null | grep -v '^\[')" || true
broken=()
for s in $scenes; do
  log="$(run "$app/Twinklo" --scene "$s" --frames 60 --window 450x800 --data-dir "$work/data-$s" 2>&1)" && code=0 || code=$?
  if [[ $code -ne 0 ]] || grep -q '^\[error\]' <<<"$log"; then broken+=("$s"); grep '^\[error\]' <<<"$log" | head -3 || true; fi
done
[[ -n "$scenes" && ${#broken[@]} -eq 0 ]] && ok "every scene runs: $(echo $scenes)" || bad "scenes with errors: ${broken[*]:-none listed}"

# A whole stage played by the bot: events, gates, the end and the result popup, all through the trimmed build.
log="$(run "$app/Twinklo" --scene game --autoplay --frames 3000 --window 450x800 --data-dir "$work/data-play" 2>&1)" && code=0 || code=$?
if [[ $code -eq 0 ]] && grep -q 'autoplay ([A-Za-z]*): stage 1 ended' <<<"$log" && ! grep -q '^\[error\]' <<<"$log"; then
  ok "the bot plays stage 1 to its end: $(grep -o 'stage 1 ended[^;]*' <<<"$log" | head -1)"
else
  bad "the bot plays stage 1 to its end (exit $code)"; grep -E '^\[error\]|autoplay' <<<"$log" | head -5 || true
fi

# The menu entry points at the unpacked folder, quoted.
if HOME="$work/home" XDG_DATA_HOME="$work/home/.local/share" "$app/install-desktop-entry.sh" >/dev/null 2>&1 \
   && grep -qxF "Exec=\"$app/Twinklo\"" "$work/home/.local/share/applications/twinklo.desktop" \
   && [[ -s "$work/home/.local/share/icons/hicolor/256x256/apps/twinklo.png" ]]; then
  ok "install-desktop-entry.sh adds a menu entry for this folder and the icon"
else
  bad "install-desktop-entry.sh adds a menu entry for this folder and the icon"
fi

echo "package: $(basename "$archive"), $(du -h "$archive" | cut -f1) packed, $(du -sh "$app" | cut -f1) unpacked; first frame ${first_ms:-?} ms after start"
echo "$passed passed, $failed failed"
[[ $failed -eq 0 ]]
