#!/usr/bin/env bash
# Runs every test of the solution. The tests need some system packages (a virtual display with
# Mesa for the window tests, ALSA for the audio path, xdotool for real input, clang and zlib's
# headers for the NativeAOT player build the tests publish). As root on a Debian machine the
# missing ones are installed; anyone else is told which packages to install (Debian, Fedora and
# Arch names) and the script stops before building anything. Then `dotnet format
# --verify-no-changes` checks the code's layout and naming, and the tests run.
#
# CI runs it through .ci/run, which sets HALVANE_CI=true: packages are restored in locked mode
# from the lock files and the build is a ContinuousIntegrationBuild (Directory.Build.props).
set -euo pipefail
cd "$(dirname "$0")"

# One row per need: Debian package, Fedora package, Arch package, and how to see it is there on a
# machine without dpkg (a command on PATH, a file, or a shared library the loader knows).
needs=(
  "xvfb|xorg-x11-server-Xvfb|xorg-server-xvfb|cmd:Xvfb"
  "xvfb|xorg-x11-server-Xvfb|xorg-server-xvfb|cmd:xvfb-run"
  "xauth|xorg-x11-xauth|xorg-xauth|cmd:xauth"
  "xdotool|xdotool|xdotool|cmd:xdotool"
  "libgl1-mesa-dri|mesa-dri-drivers|mesa|lib:libgallium|lib:swrast_dri"
  "libglx-mesa0|mesa-libGL|mesa|lib:libGLX_mesa.so.0"
  "libasound2|alsa-lib|alsa-lib|lib:libasound.so.2"
  "clang|clang|clang|cmd:clang"
  "zlib1g-dev|zlib-devel|zlib|file:/usr/include/zlib.h"
)

# Whether the need of one row is met: by dpkg's own record where there is one, else by its probes
# (any one of them found is enough).
present() {
  local debian="$1"
  shift 3
  if command -v dpkg-query > /dev/null 2>&1; then
    dpkg-query -W -f='${Status}' "$debian" 2>/dev/null | grep -q 'install ok installed'
    return
  fi
  local probe
  for probe in "$@"; do
    case "$probe" in
      cmd:*) command -v "${probe#cmd:}" > /dev/null 2>&1 && return 0 ;;
      file:*) [ -e "${probe#file:}" ] && return 0 ;;
      lib:*)
        { ldconfig -p 2>/dev/null || /sbin/ldconfig -p 2>/dev/null; } | grep -q "${probe#lib:}" && return 0
        find /usr/lib /usr/lib64 -path '*dri*' -name "${probe#lib:}*" -print -quit 2>/dev/null | grep -q . && return 0
        ;;
    esac
  done
  return 1
}

missing_debian=()
missing_fedora=()
missing_arch=()
add_unique() {
  local -n list="$1"
  local item="$2" have
  for have in "${list[@]+"${list[@]}"}"; do [ "$have" = "$item" ] && return; done
  list+=("$item")
}
for row in "${needs[@]}"; do
  IFS='|' read -r -a fields <<< "$row"
  if ! present "${fields[@]}"; then
    add_unique missing_debian "${fields[0]}"
    add_unique missing_fedora "${fields[1]}"
    add_unique missing_arch "${fields[2]}"
  fi
done

if [ ${#missing_debian[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get > /dev/null 2>&1; then
    echo "Installing ${missing_debian[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing_debian[@]}"
  else
    {
      echo "test.sh: the tests need system packages that are not installed. Install them, then run test.sh again:"
      echo "  Debian, Ubuntu: sudo apt-get install ${missing_debian[*]}"
      echo "  Fedora:         sudo dnf install ${missing_fedora[*]}"
      echo "  Arch:           sudo pacman -S ${missing_arch[*]}"
    } >&2
    exit 3
  fi
fi

# The code's layout first (.editorconfig, read from the files alone): a finding fails the run
# before anything is built. The rest of what `dotnet format --verify-no-changes` checks (naming,
# unused using lines, the analyzers) the build itself reports as errors, before any test runs.
echo "Checking the layout: dotnet format whitespace --verify-no-changes"
dotnet format whitespace --folder --verify-no-changes .

dotnet test Halvane.sln -c Release "$@"
