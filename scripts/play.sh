#!/usr/bin/env bash
# Sets up what is missing, builds the game and runs it. Options go to the game (see --help).
# The build is compiled ahead of time (ReadyToRun): it shows its first frame in about three quarters of
# the time of a plain build (bench: --start-pairs).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/deps.sh"
out="$root/out/play"
dotnet publish "$root/src/Twinklo.App/Twinklo.App.csproj" -c Release --use-current-runtime --self-contained false \
  -p:PublishReadyToRun=true -o "$out" -nologo -v quiet -clp:ErrorsOnly
"$out/Twinklo" "$@"
