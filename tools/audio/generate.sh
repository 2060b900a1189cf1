#!/usr/bin/env bash
# Regenerates every music track and sound effect of the game from nothing but SoX oscillators and
# noise (compose.py holds the scores and the instrument recipes), then encodes them:
#   Assets/GameMain/Music/{menu,level,about}.mp3                 (LAME, 112 kbit/s CBR, mono)
#   Assets/GameMain/Sound/{button,success,fail,wheelchair,siren,groan}.ogg   (Vorbis, quality 3)
#   Assets/GameMain/UI/UISounds/click.wav                        (16-bit PCM)
# Running it twice gives byte-identical files: fixed noise seeds, no dither, fixed encoder
# options, a fixed Ogg stream serial and no tags carrying dates or paths.
#
# Usage: tools/audio/generate.sh [--keep-work]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
assets="$root/Assets/GameMain"

keep_work=0
for arg in "$@"; do
  case "$arg" in
    --keep-work) keep_work=1 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "generate.sh: unknown option '$arg' (try --help)" >&2; exit 2 ;;
  esac
done

missing=0
require() {
  if ! command -v "$1" >/dev/null 2>&1; then
    echo "generate.sh: '$1' is not installed; install the Debian package '$2' (apt-get install $2)" >&2
    missing=1
  fi
}
require sox sox
require lame lame
require oggenc vorbis-tools
require python3 python3
[ "$missing" -eq 0 ] || exit 1

work="$(mktemp -d "${TMPDIR:-/tmp}/halvane-audio.XXXXXX")"
if [ "$keep_work" -eq 1 ]; then
  echo "work directory kept: $work"
else
  trap 'rm -rf "$work"' EXIT
fi

python3 "$here/compose.py" "$work"

masters="$work/masters"
mkdir -p "$assets/Music" "$assets/Sound" "$assets/UI/UISounds"

# Encodes into a temporary name first so an interrupted run never leaves a torn asset behind.
for name in menu level about; do
  out="$assets/Music/$name.mp3"
  lame --quiet --noreplaygain --cbr -b 112 -m m -q 2 "$masters/Music/$name.wav" "$out.tmp"
  mv -f "$out.tmp" "$out"
done

serial=1
for name in button success fail wheelchair siren groan; do
  out="$assets/Sound/$name.ogg"
  oggenc --quiet --quality 3 --serial "$serial" --output "$out.tmp" "$masters/Sound/$name.wav"
  mv -f "$out.tmp" "$out"
  serial=$((serial + 1))
done

cp "$masters/UISounds/click.wav" "$assets/UI/UISounds/click.wav.tmp"
mv -f "$assets/UI/UISounds/click.wav.tmp" "$assets/UI/UISounds/click.wav"

echo "encoded:"
for f in "$assets"/Music/*.mp3 "$assets"/Sound/*.ogg "$assets"/UI/UISounds/*.wav; do
  size=$(stat -c %s "$f")
  # Decoding MP3 needs SoX's MP3 format handler (libsox-fmt-mp3); skip the figures without it.
  if figures=$(sox -D "$f" -n stat 2>&1); then
    echo "$figures" | awk -v f="${f#"$root"/}" -v size="$size" '
      /^Length/ {len=$3} /^Maximum amplitude/ {mx=$3} /^Minimum amplitude/ {mn=-$3} /^RMS +amplitude/ {rms=$3}
      END {pk = (mx > mn ? mx : mn); printf "  %-40s %7d bytes %7.3f s  peak %6.2f dBFS  RMS %6.2f dBFS\n", f, size, len, 20*log(pk)/log(10), 20*log(rms)/log(10)}'
  else
    printf "  %-40s %7d bytes\n" "${f#"$root"/}" "$size"
  fi
done
