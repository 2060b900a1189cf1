#!/usr/bin/env python3
"""Lists every character the game can show, for the font subset.

The characters are: printable ASCII, a few typographic marks, and every character of the shipped
texts: all *.xml, *.json and *.txt files under Assets/GameMain (with XML character references and
JSON \\u escapes decoded) and every string and character literal of the C# code in src/Halvane.Game
(comments are skipped, escapes decoded, interpolation holes read as code). Characters below U+0020
are left out. The font coverage test of the game scans the same way.

Usage: collect_text.py REPO_ROOT UNICODES_OUT SOURCES_OUT
  UNICODES_OUT  one code point per line ("U+4E2D"), sorted: the input of fontTools' subsetter
  SOURCES_OUT   one line per code point: "U+4E2D<TAB>中<TAB>first file that uses it"
Standard library only.
"""

from __future__ import annotations

import re
import sys
from pathlib import Path

# Shown by the game's own formatting or likely in translated texts even if no file uses them yet.
MARKS = "…–—“”‘’·•×©：，．（）？！。、\u3000"

TEXT_SUFFIXES = (".xml", ".json", ".txt")
XML_CHAR_REF = re.compile(r"&#(?:x([0-9A-Fa-f]+)|([0-9]+));")
JSON_ESCAPE = re.compile(r"\\u([0-9A-Fa-f]{4})")

SIMPLE_ESCAPES = {"'": "'", '"': '"', "\\": "\\", "0": "\0", "a": "\a", "b": "\b", "e": "\x1b",
                  "f": "\f", "n": "\n", "r": "\r", "t": "\t", "v": "\v"}


def shown(chars: str) -> set[str]:
    """Characters worth a glyph: U+0020 and above, no lone surrogates, no byte-order mark."""
    return {c for c in chars if ord(c) >= 0x20 and not 0xD800 <= ord(c) <= 0xDFFF and c != "\ufeff"}


def text_file_chars(text: str, suffix: str) -> str:
    extra = []
    if suffix == ".xml":
        for hex_digits, dec_digits in XML_CHAR_REF.findall(text):
            code = int(hex_digits, 16) if hex_digits else int(dec_digits)
            if code <= 0x10FFFF:
                extra.append(chr(code))
    elif suffix == ".json":
        units = [int(h, 16) for h in JSON_ESCAPE.findall(text)]
        # Surrogate pairs written as two escapes are joined through UTF-16.
        data = b"".join(u.to_bytes(2, "big") for u in units)
        extra.append(data.decode("utf-16-be", errors="ignore"))
    return text + "".join(extra)


class CSharpLiterals:
    """Collects the decoded text of every string and character literal in a C# source file."""

    def __init__(self, source: str) -> None:
        self.s = source
        self.n = len(source)
        self.literals: list[str] = []

    def run(self) -> list[str]:
        self.code(0, in_hole=False)
        return self.literals

    # Code: skips comments, finds literals, and in an interpolation hole stops at its '}'.
    def code(self, i: int, in_hole: bool) -> int:
        s, n = self.s, self.n
        depth = 0
        while i < n:
            c = s[i]
            if s.startswith("//", i):
                j = s.find("\n", i)
                i = n if j < 0 else j + 1
            elif s.startswith("/*", i):
                j = s.find("*/", i + 2)
                i = n if j < 0 else j + 2
            elif c == "'":
                i = self.char_literal(i + 1)
            elif c in "\"$@":
                j = self.string_literal(i)
                i = j if j > i else i + 1
            elif c in "([{":
                depth += 1
                i += 1
            elif c in ")]}":
                if c == "}" and depth == 0 and in_hole:
                    return i + 1
                depth = max(depth - 1, 0)
                i += 1
            elif c == ":" and depth == 0 and in_hole:
                # A format specifier runs to the end of the hole and is literal text.
                j = s.find("}", i + 1)
                j = n if j < 0 else j
                self.literals.append(s[i + 1:j])
                return min(j + 1, n)
            else:
                i += 1
        return i

    def char_literal(self, i: int) -> int:
        s, n = self.s, self.n
        out = []
        while i < n and s[i] != "'" and s[i] != "\n":
            if s[i] == "\\":
                text, i = self.escape(i)
                out.append(text)
            else:
                out.append(s[i])
                i += 1
        self.literals.append("".join(out))
        return i + 1

    def escape(self, i: int) -> tuple[str, int]:
        """Decodes the escape sequence at s[i] == '\\'; returns its text and the index after it."""
        s = self.s
        k = s[i + 1] if i + 1 < self.n else ""
        if k in SIMPLE_ESCAPES:
            return SIMPLE_ESCAPES[k], i + 2
        if k == "u" or k == "U":
            width = 4 if k == "u" else 8
            digits = s[i + 2:i + 2 + width]
            if len(digits) == width and all(d in "0123456789abcdefABCDEF" for d in digits):
                code = int(digits, 16)
                return (chr(code) if code <= 0x10FFFF else ""), i + 2 + width
            return "", i + 2
        if k == "x":
            m = re.match(r"[0-9A-Fa-f]{1,4}", s[i + 2:i + 6])
            if m:
                return chr(int(m.group(0), 16)), i + 2 + len(m.group(0))
            return "", i + 2
        return k, i + 2

    def string_literal(self, i: int) -> int:
        """Reads a string literal starting at s[i] (its prefix included); returns the index after
        it, or i when s[i] does not start a string (a verbatim identifier like @class)."""
        s, n = self.s, self.n
        j = i
        dollars = 0
        verbatim = False
        while j < n and s[j] in "$@":
            if s[j] == "$":
                dollars += 1
            else:
                verbatim = True
            j += 1
        if j >= n or s[j] != '"':
            return i
        quotes = 0
        while j + quotes < n and s[j + quotes] == '"':
            quotes += 1
        if quotes >= 3 and not verbatim:
            return self.raw(j + quotes, quotes)
        return self.quoted(j + 1, verbatim, dollars > 0)

    def raw(self, i: int, quotes: int) -> int:
        # Raw literals keep their text as written; interpolation holes in them are code, whose
        # characters are ASCII apart from nested literals, which this keeps as text too.
        end = self.s.find('"' * quotes, i)
        end = self.n if end < 0 else end
        self.literals.append(self.s[i:end])
        return min(end + quotes, self.n)

    def quoted(self, i: int, verbatim: bool, interpolated: bool) -> int:
        s, n = self.s, self.n
        out: list[str] = []
        while i < n:
            c = s[i]
            if verbatim and c == '"':
                if s.startswith('""', i):
                    out.append('"')
                    i += 2
                    continue
                i += 1
                break
            if not verbatim and c == '"':
                i += 1
                break
            if not verbatim and c == "\n":
                break  # unterminated: stop at the line's end as the compiler does
            if not verbatim and c == "\\":
                text, i = self.escape(i)
                out.append(text)
                continue
            if interpolated and c == "{":
                if s.startswith("{{", i):
                    out.append("{")
                    i += 2
                    continue
                i = self.code(i + 1, in_hole=True)
                continue
            if interpolated and c == "}" and s.startswith("}}", i):
                out.append("}")
                i += 2
                continue
            out.append(c)
            i += 1
        self.literals.append("".join(out))
        return i


def scan(root: Path) -> dict[str, str]:
    """Maps every character to show to the first file (repo-relative) that uses it."""
    first: dict[str, str] = {}

    def add(chars: set[str], where: str) -> None:
        for c in sorted(chars):
            first.setdefault(c, where)

    add(shown("".join(chr(c) for c in range(0x20, 0x7F))), "(printable ASCII)")
    add(shown(MARKS), "(typographic marks)")
    assets = root / "Assets" / "GameMain"
    for path in sorted(p for p in assets.rglob("*") if p.is_file() and p.suffix in TEXT_SUFFIXES):
        text = path.read_text(encoding="utf-8-sig")
        add(shown(text_file_chars(text, path.suffix)), path.relative_to(root).as_posix())
    game = root / "src" / "Halvane.Game"
    for path in sorted(game.rglob("*.cs")):
        rel = path.relative_to(game).parts
        if rel[0] in ("bin", "obj"):
            continue
        text = path.read_text(encoding="utf-8-sig")
        add(shown("".join(CSharpLiterals(text).run())), path.relative_to(root).as_posix())
    return first


def main(argv: list[str]) -> int:
    if len(argv) != 4:
        print("usage: collect_text.py REPO_ROOT UNICODES_OUT SOURCES_OUT", file=sys.stderr)
        return 2
    root, unicodes_out, sources_out = Path(argv[1]), Path(argv[2]), Path(argv[3])
    first = scan(root)
    codes = sorted(first, key=ord)
    unicodes_out.write_text("".join(f"U+{ord(c):04X}\n" for c in codes), encoding="utf-8")
    sources_out.write_text("".join(f"U+{ord(c):04X}\t{c}\t{first[c]}\n" for c in codes),
                           encoding="utf-8")
    print(f"{len(codes)} characters ({sum(1 for c in codes if ord(c) > 0x7F)} beyond ASCII)")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
