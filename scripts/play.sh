#!/usr/bin/env bash
# Sets up what is missing, builds the game when its sources changed, and runs it. Options go to the game
# (see --help). The build is compiled ahead of time (ReadyToRun): it shows its first frame in about three
# quarters of the time of a plain build (bench: --start-pairs). A start with nothing changed skips the
# build and runs the last one at once.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/deps.sh"
out="$root/out/play"
stamp="$out/.built"
changed() {
  [[ -x "$out/Twinklo" && -f "$stamp" ]] || return 0
  [[ -n "$(find "$root/src" "$root/Directory.Build.props" "$root/scripts/play.sh" \
    \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]]
}
if changed; then
  dotnet publish "$root/src/Twinklo.App/Twinklo.App.csproj" -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v quiet -clp:ErrorsOnly
  touch "$stamp"
fi
exec "$out/Twinklo" "$@"
