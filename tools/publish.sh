#!/usr/bin/env bash
# Writes the player builds of Halvane Rescue, one folder per platform:
#
#   tools/publish.sh OUT [RID...]
#
#   OUT/linux-x64/   halvane-rescue (NativeAOT where clang or gcc and zlib's headers are present,
#                    trimmed ReadyToRun otherwise), libraylib.so, Assets/, the desktop entry, the
#                    icon and the licences
#   OUT/win-x64/     halvane-rescue.exe (windowed, trimmed ReadyToRun, single file), raylib.dll,
#                    Assets/, the licences
#   OUT/osx-arm64/   Halvane Rescue.app (program and libraylib.dylib in Contents/MacOS, Assets and
#                    the icon in Contents/Resources, Info.plist), the licences. UNTESTED: it is
#                    built on Linux and has never been started on a Mac.
#
# RID... limits the run to some of the three (the tests publish linux-x64 only). Every build is
# self-contained (no .NET needed on the player's machine), finds its content wherever its folder is
# copied, carries the version of Directory.Build.props and no debug symbols or XML docs. The size
# of each build is printed at the end.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
if [ $# -lt 1 ] || [ -z "$1" ] || [ "$1" = "-h" ] || [ "$1" = "--help" ]; then
  sed -n '2,18p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
  exit 2
fi
out="$(mkdir -p "$1" && cd "$1" && pwd)"
shift
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "publish.sh: unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)"
if [ -z "$version" ]; then
  echo "publish.sh: no <Version> in $root/Directory.Build.props" >&2
  exit 1
fi

project="$root/src/Halvane.Desktop/Halvane.Desktop.csproj"
work="$(mktemp -d "${TMPDIR:-/tmp}/halvane-publish.XXXXXX")"
trap 'rm -rf "$work"' EXIT
# Intermediate files go to a folder of their own, so a publish never touches the bin/ and obj/
# folders a build or test run in the same tree is using.
artifacts="$work/artifacts"
python3 "$root/tools/icon/make-icon.py" "$work/icon"

dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"

# The player needs the licences of everything the build ships: the game's own, the font's, the
# window library's and the runtime's.
copy_licences() {
  local dest="$1"
  mkdir -p "$dest"
  cp "$root/LICENSE" "$dest/LICENSE-Halvane-Rescue.txt"
  cp "$root/Assets/GameMain/Fonts/LICENSE-OFL.txt" "$dest/LICENSE-font-OFL.txt"
  cp "$root/tools/publish/licenses/raylib-zlib.txt" "$dest/LICENSE-raylib-zlib.txt"
  cp "$root/tools/publish/licenses/dotnet-MIT.txt" "$dest/LICENSE-dotnet-MIT.txt"
  if [ -f "$dotnet_root/ThirdPartyNotices.txt" ]; then
    cp "$dotnet_root/ThirdPartyNotices.txt" "$dest/dotnet-ThirdPartyNotices.txt"
  fi
  {
    echo "Halvane Rescue $version"
    echo
    cat "$root/CHANGELOG.md"
  } > "$dest/CHANGELOG.txt"
}

# Debug symbols and XML docs are for developers; the content folder (whose dictionaries are XML)
# is left alone.
strip_developer_files() {
  find "$1" -maxdepth 1 -type f \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete
  if [ -d "$1/Assets" ]; then
    find "$1/Assets" -type f \( -name '*.pdb' -o -name '*.dbg' \) -delete
  fi
}

publish() {
  local rid="$1" stage="$2"
  shift 2
  # The lock files pin the graph that is built and tested (no platform, no ahead-of-time compiler).
  # A player build adds a platform and the SDK's own compiler packages: it restores the same
  # package versions unlocked, its lock files written to the work folder (Directory.Build.props),
  # and leaves the committed ones untouched.
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    --artifacts-path "$artifacts" -o "$stage" -nologo -v quiet \
    -p:RestoreLockedMode=false -p:HalvanePlayerLockDir="$work/locks" \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=true "$@"
  strip_developer_files "$stage"
}

has_aot_toolchain() {
  { command -v clang > /dev/null || command -v gcc > /dev/null; } && [ -e /usr/include/zlib.h ]
}

declare -A modes
declare -A folders

build_linux() {
  local dest="$out/linux-x64" stage="$work/linux-x64" mode
  if has_aot_toolchain; then
    mode="NativeAOT"
    publish linux-x64 "$stage" -p:PublishAot=true -p:StripSymbols=true
  else
    mode="ReadyToRun, trimmed (no NativeAOT: it needs clang or gcc and zlib1g-dev)"
    echo "publish.sh: linux-x64 is built with ReadyToRun: NativeAOT needs clang (or gcc) and zlib1g-dev." >&2
    publish linux-x64 "$stage" -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishSingleFile=true
  fi
  rm -rf "$dest"
  mkdir -p "$dest"
  mv "$stage/Halvane.Desktop" "$dest/halvane-rescue"
  cp -r "$stage/." "$dest/"
  rm -f "$dest/Halvane.Desktop"
  cp "$work/icon/halvane-rescue.png" "$dest/halvane-rescue.png"
  cat > "$dest/halvane-rescue.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Halvane Rescue
Comment=Drive the ambulance, bring the patients in, beat the countdown
Exec=halvane-rescue
Icon=halvane-rescue
Terminal=false
Categories=Game;
X-Halvane-Version=$version
EOF
  cat > "$dest/install-desktop-entry.sh" <<'EOF'
#!/bin/sh
# Adds Halvane Rescue to the desktop's application menu for this user, pointing at this folder.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/halvane-rescue.png" "$icons/halvane-rescue.png"
sed "s|^Exec=.*|Exec=\"$here/halvane-rescue\"|" "$here/halvane-rescue.desktop" > "$apps/halvane-rescue.desktop"
echo "Added $apps/halvane-rescue.desktop"
EOF
  chmod +x "$dest/halvane-rescue" "$dest/install-desktop-entry.sh"
  copy_licences "$dest/licenses"
  modes[linux-x64]="$mode"
  folders[linux-x64]="$dest"
}

build_windows() {
  local dest="$out/win-x64" stage="$work/win-x64"
  # NativeAOT cannot link a Windows program on Linux: trimmed ReadyToRun in one file is the best
  # that builds here. The windowed subsystem is set on the program by the SDK.
  publish win-x64 "$stage" -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishSingleFile=true \
    -p:HalvaneWindowsPlayer=true -p:HalvaneIcon="$work/icon/halvane-rescue.ico"
  rm -rf "$dest"
  mkdir -p "$dest"
  mv "$stage/Halvane.Desktop.exe" "$dest/halvane-rescue.exe"
  cp -r "$stage/." "$dest/"
  copy_licences "$dest/licenses"
  modes[win-x64]="ReadyToRun, trimmed, single file, windowed"
  folders[win-x64]="$dest"
}

build_macos() {
  local dest="$out/osx-arm64" stage="$work/osx-arm64"
  local app="$dest/Halvane Rescue.app"
  # As for Windows: NativeAOT for macOS needs Apple's linker, so trimmed ReadyToRun in one file.
  publish osx-arm64 "$stage" -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishSingleFile=true
  rm -rf "$dest"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  mv "$stage/Halvane.Desktop" "$app/Contents/MacOS/halvane-rescue"
  mv "$stage/Assets" "$app/Contents/Resources/Assets"
  cp -r "$stage/." "$app/Contents/MacOS/"
  chmod +x "$app/Contents/MacOS/halvane-rescue"
  cp "$work/icon/halvane-rescue.icns" "$app/Contents/Resources/halvane-rescue.icns"
  cat > "$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Halvane Rescue</string>
  <key>CFBundleDisplayName</key><string>Halvane Rescue</string>
  <key>CFBundleIdentifier</key><string>org.halvane.rescue</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>halvane-rescue</string>
  <key>CFBundleIconFile</key><string>halvane-rescue.icns</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  copy_licences "$dest/licenses"
  cat > "$dest/README-macOS.txt" <<EOF
Halvane Rescue $version for macOS on Apple silicon (arm64)

This build was made on Linux and has NOT been tested on a Mac.

Apple silicon only starts signed code. The program and libraylib.dylib are checked below when the
build is made; if either is reported unsigned, sign the bundle ad hoc once before the first start:

  codesign --force --deep --sign - "Halvane Rescue.app"

A bundle downloaded from the internet may also need its quarantine flag removed:

  xattr -dr com.apple.quarantine "Halvane Rescue.app"
EOF
  local unsigned=""
  for f in "$app/Contents/MacOS/halvane-rescue" "$app/Contents/MacOS/libraylib.dylib"; do
    if ! python3 "$root/tools/publish/macho-signed.py" "$f"; then
      unsigned="$unsigned $(basename "$f")"
    fi
  done
  if [ -n "$unsigned" ]; then
    echo "  unsigned:$unsigned (see README-macOS.txt)" >> "$dest/README-macOS.txt"
    modes[osx-arm64]="ReadyToRun, trimmed, single file, .app; UNTESTED; not signed:$unsigned (codesign --sign - on a Mac)"
  else
    echo "  both are signed ad hoc." >> "$dest/README-macOS.txt"
    modes[osx-arm64]="ReadyToRun, trimmed, single file, .app, signed ad hoc; UNTESTED on a Mac"
  fi
  folders[osx-arm64]="$dest"
}

for rid in "${rids[@]}"; do
  echo "Building Halvane Rescue $version for $rid..."
  case "$rid" in
    linux-x64) build_linux ;;
    win-x64) build_windows ;;
    osx-arm64) build_macos ;;
  esac
done

echo
echo "Halvane Rescue $version"
for rid in "${rids[@]}"; do
  size="$(du -sh "${folders[$rid]}" | cut -f1)"
  printf '  %-10s %6s  %s  (%s)\n' "$rid" "$size" "${folders[$rid]}" "${modes[$rid]}"
done
