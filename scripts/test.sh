#!/usr/bin/env bash
# Sets up what is missing, builds everything and runs every test. Without a display the tests run under
# a virtual one, so the window tests run too.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
"$root/scripts/deps.sh" --test
if [[ -z "${DISPLAY:-}" && -z "${TWINKLO_NO_XVFB:-}" ]]; then
  exec env TWINKLO_NO_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
dotnet build "$root/Twinklo.slnx" -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet test "$root/Twinklo.slnx" -c Release --no-build -nologo "$@"
