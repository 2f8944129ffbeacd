#!/usr/bin/env bash
# Installs the Debian packages the game needs at run time (and, with --test, for the tests under a
# virtual display; with --bench, also for the benchmarks that move the focus), but only those that are missing.
set -euo pipefail

packages=(libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1
          libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libasound2)
if [[ "${1:-}" == "--test" || "${1:-}" == "--bench" ]]; then
  packages+=(xvfb xauth)
fi
if [[ "${1:-}" == "--bench" ]]; then
  packages+=(xdotool x11-utils)
fi

# One query for all of them: a start with nothing to install costs a few milliseconds.
installed=" $(dpkg-query -W -f='${Package}:${Status} ' "${packages[@]}" 2>/dev/null | sed -e 's/:[a-z0-9]*:/:/g' || true) "
missing=()
for p in "${packages[@]}"; do
  [[ "$installed" == *" $p:install ok installed "* ]] || missing+=("$p")
done
[[ ${#missing[@]} -eq 0 ]] && exit 0

if ! command -v apt-get >/dev/null 2>&1; then
  echo "Missing packages (install them with your package manager): ${missing[*]}" >&2
  exit 1
fi
sudo=()
if [[ $(id -u) -ne 0 ]]; then
  if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
    echo "Missing packages, and no root to install them: ${missing[*]}" >&2
    exit 1
  fi
fi
echo "Installing: ${missing[*]}"
"${sudo[@]}" apt-get update -qq
DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
