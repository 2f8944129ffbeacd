#!/usr/bin/env bash
# Sets up what is missing, builds the game and runs it. Options go to the game (see --help).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/deps.sh"
dotnet build "$root/src/Twinklo.App/Twinklo.App.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly
exec "$root/src/Twinklo.App/bin/Release/net10.0/Twinklo" "$@"
