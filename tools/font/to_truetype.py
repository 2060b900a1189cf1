#!/usr/bin/env python3
"""Turns the CFF-flavoured subset into the TrueType font the game ships.

The game draws text through stb_truetype, which reads 'glyf' outlines most reliably, so the cubic
CFF outlines are approximated by quadratic ones (at most 1 unit of 1000 away from the original)
and the font is rebuilt as a plain TrueType font without hinting. The family is renamed: the
SIL Open Font License does not let a modified version use the original's reserved names.

Usage: to_truetype.py SUBSET.otf OUT.ttf REQUESTED_UNICODES SOURCES
  prints the characters that were requested but have no glyph, with the file that uses them,
  and exits with 3 if there are any (the font is written all the same).
Needs fontTools (Debian: python3-fonttools).
"""

from __future__ import annotations

import sys
from pathlib import Path

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, newTable

FAMILY = "Halvane Sans"
STYLE = "Regular"
POSTSCRIPT = "HalvaneSans-Regular"
# Maximum distance, in font units, between a cubic curve and its quadratic approximation.
MAX_ERR = 1.0
# Names that identify the font to users; all of them must carry the new name.
RENAMED_IDS = (1, 2, 3, 4, 6, 16, 17, 18, 21, 22, 25)


def quadratic_glyphs(font: TTFont) -> dict[str, object]:
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in font.getGlyphOrder():
        tt_pen = TTGlyphPen(glyph_set)
        # CFF contours run counter-clockwise, TrueType ones clockwise.
        glyph_set[name].draw(Cu2QuPen(tt_pen, MAX_ERR, reverse_direction=True))
        glyphs[name] = tt_pen.glyph()
    return glyphs


def to_truetype(font: TTFont) -> None:
    glyphs = quadratic_glyphs(font)
    order = font.getGlyphOrder()

    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    for tag in ("CFF ", "CFF2", "VORG"):
        if tag in font:
            del font[tag]

    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    maxp.maxZones = 1
    maxp.maxTwilightPoints = 0
    maxp.maxStorage = 0
    maxp.maxFunctionDefs = 0
    maxp.maxInstructionDefs = 0
    maxp.maxStackElements = 0
    maxp.maxSizeOfInstructions = 0
    maxp.maxComponentElements = 0
    maxp.maxComponentDepth = 0
    # The remaining maxp counts and the bounding boxes are recomputed when the font is saved.

    # TrueType expects each glyph's left side bearing to equal its leftmost point.
    hmtx = font["hmtx"]
    for name in order:
        glyph = glyphs[name]
        glyph.recalcBounds(glyf)
        advance, _ = hmtx[name]
        hmtx[name] = (advance, glyph.xMin if glyph.numberOfContours else 0)

    post = font["post"]
    post.formatType = 3.0  # no glyph names: smaller, and nothing in the game looks them up
    post.extraNames = []
    post.mapping = {}

    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"

    # Keep only the plain character maps (formats 4 and 12). A simple renderer such as
    # stb_truetype takes the last Unicode subtable it finds; were that the variation-sequence
    # map (format 14), which it cannot read, no character would have a glyph.
    cmap = font["cmap"]
    cmap.tables = [t for t in cmap.tables if t.format in (4, 12)]


def rename(font: TTFont) -> None:
    name = font["name"]
    name.names = [r for r in name.names if r.nameID not in RENAMED_IDS]
    version = font["head"].fontRevision
    values = {
        1: FAMILY,
        2: STYLE,
        3: f"{version:.3f};{POSTSCRIPT}",
        4: FAMILY,
        6: POSTSCRIPT,
    }
    for name_id, text in values.items():
        name.setName(text, name_id, 3, 1, 0x409)  # Windows, Unicode BMP, English
        name.setName(text, name_id, 1, 0, 0)  # Macintosh, Roman, English


def missing(font: TTFont, requested: Path, sources: Path) -> list[str]:
    cmap = font.getBestCmap()
    wanted = [int(line[2:], 16) for line in requested.read_text(encoding="utf-8").split()]
    where = {}
    for line in sources.read_text(encoding="utf-8").splitlines():
        code, _, rest = line.partition("\t")
        where[int(code[2:], 16)] = rest
    return [f"U+{c:04X}\t{where.get(c, '')}" for c in wanted if c not in cmap]


def main(argv: list[str]) -> int:
    if len(argv) != 5:
        print("usage: to_truetype.py SUBSET.otf OUT.ttf REQUESTED_UNICODES SOURCES", file=sys.stderr)
        return 2
    src, out, requested, sources = (Path(a) for a in argv[1:])
    # Keep the source's timestamps: the output must not change from one run to the next.
    font = TTFont(str(src), recalcTimestamp=False)
    to_truetype(font)
    rename(font)
    font.save(str(out))

    check = TTFont(str(out))
    print(f"{out.name}: {len(check.getGlyphOrder())} glyphs, {len(check.getBestCmap())} characters, "
          f"{out.stat().st_size} bytes")
    gaps = missing(check, requested, sources)
    if gaps:
        print(f"{len(gaps)} characters have no glyph in the source font:", file=sys.stderr)
        for line in gaps:
            print("  " + line, file=sys.stderr)
        return 3
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
