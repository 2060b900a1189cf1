#!/usr/bin/env bash
# Builds Assets/GameMain/Fonts/HalvaneSans.ttf, the game's one font: the characters the game can
# show (printable ASCII, a few typographic marks, and every character of the shipped texts and of
# the string literals of src/Halvane.Game) cut out of Noto Sans CJK SC, converted to TrueType
# outlines and renamed "Halvane Sans" (see README.md). Also writes the licence beside it,
# Assets/GameMain/Fonts/LICENSE-OFL.txt.
#
# Run it again whenever a text changes; the game's font coverage test fails until then.
# The output is the same for the same texts and the same Debian packages.
#
# Usage: tools/font/make-font.sh
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
fonts="$root/Assets/GameMain/Fonts"

# Debian's own interpreter: it is the one python3-fonttools installs into (another python3 may
# come first on PATH).
python=/usr/bin/python3
source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
face=2  # "Noto Sans CJK SC" in the collection: Latin, simplified and traditional Chinese, Hangul
debian_copyright=/usr/share/doc/fonts-noto-cjk/copyright

case "${1:-}" in
  -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  "") ;;
  *) echo "make-font.sh: unknown option '$1' (try --help)" >&2; exit 2 ;;
esac

if [ ! -x "$python" ]; then
  echo "make-font.sh: $python not found; install the Debian package 'python3'" >&2
  exit 1
fi
if ! "$python" -c 'import fontTools.subset, fontTools.pens.cu2quPen' 2>/dev/null; then
  echo "make-font.sh: fontTools is missing for $python; install the Debian package 'python3-fonttools'" >&2
  exit 1
fi
if [ ! -f "$source_font" ] || [ ! -f "$debian_copyright" ]; then
  echo "make-font.sh: $source_font not found; install the Debian package 'fonts-noto-cjk'" >&2
  exit 1
fi

work="$(mktemp -d "${TMPDIR:-/tmp}/halvane-font.XXXXXX")"
trap 'rm -rf "$work"' EXIT

"$python" "$here/collect_text.py" "$root" "$work/unicodes.txt" "$work/sources.txt"

# Layout tables (GSUB, GPOS, GDEF, BASE), vertical metrics and hinting are of no use to the
# game's renderer, which draws glyph by glyph; leaving them out keeps the file small.
"$python" -m fontTools.subset "$source_font" \
  --font-number="$face" \
  --unicodes-file="$work/unicodes.txt" \
  --output-file="$work/subset.otf" \
  --layout-features='' \
  --drop-tables+=GSUB,GPOS,GDEF,BASE,VORG,vhea,vmtx,DSIG \
  --no-hinting \
  --desubroutinize \
  --notdef-outline \
  --name-IDs='*' \
  --no-recalc-timestamp

mkdir -p "$fonts"
status=0
"$python" "$here/to_truetype.py" "$work/subset.otf" "$work/HalvaneSans.ttf" \
  "$work/unicodes.txt" "$work/sources.txt" || status=$?
if [ "$status" -ne 0 ] && [ "$status" -ne 3 ]; then
  exit "$status"
fi
mv -f "$work/HalvaneSans.ttf" "$fonts/HalvaneSans.ttf"

# The licence: the copyright lines of the font and of the Debian package, then the SIL Open Font
# License 1.1 exactly as Debian ships it (the stand-alone "License: SIL-1.1" paragraph of its
# copyright file, unindented, with its " ." lines as blank lines).
{
  echo "Halvane Sans is a modified version of Noto Sans CJK SC: a subset of its glyphs, converted"
  echo "to TrueType outlines and renamed (see tools/font/README.md)."
  echo
  "$python" - "$source_font" "$face" <<'PY'
import sys
from fontTools.ttLib import TTFont
name = TTFont(sys.argv[1], fontNumber=int(sys.argv[2]), lazy=True)["name"]
for name_id in (0, 7):
    record = name.getName(name_id, 3, 1, 0x409)
    if record is not None:
        print(record.toUnicode())
PY
  awk '/^Files: \*$/ {f = 1; next} f && /^Copyright:/ {sub(/^Copyright: */, ""); print "Copyright " $0 "."; exit}' \
    "$debian_copyright"
  echo
  awk '
    !inside && /^License: SIL-1.1$/ && previous == "" {inside = 1; next}
    inside && !/^ / {exit}
    inside && /^ \.$/ {print ""; next}
    inside {sub(/^ /, ""); print}
    {previous = $0}
  ' "$debian_copyright"
} > "$work/LICENSE-OFL.txt"
mv -f "$work/LICENSE-OFL.txt" "$fonts/LICENSE-OFL.txt"

echo "wrote ${fonts#"$root"/}/HalvaneSans.ttf and LICENSE-OFL.txt"
if [ "$status" -eq 3 ]; then
  echo "make-font.sh: some characters of the texts have no glyph in $source_font (listed above)" >&2
fi
exit "$status"
