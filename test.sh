#!/usr/bin/env bash
# Runs every test of the solution on a fresh Debian machine: installs the system packages the
# tests need (a virtual display with Mesa for the window tests, ALSA for the audio path, xdotool
# for real input, clang and zlib's headers for the NativeAOT player build the tests publish),
# then runs dotnet test.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libasound2 clang zlib1g-dev)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  echo "Installing ${missing[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

dotnet test Halvane.sln -c Release "$@"
