#!/usr/bin/env python3
"""Draws the menu's sound-toggle icons (a speaker with sound waves, and one crossed out) and
writes them as PNG files into Assets/GameMain/UI/UISprites. Standard library only; run it again
from the repository root or anywhere to regenerate the same bytes."""
import math
import os
import struct
import zlib

SIZE = 128
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "Assets", "GameMain", "UI", "UISprites")
WHITE = (255, 255, 255)


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def coverage(inside, x, y, samples=4):
    """Anti-aliased coverage of a pixel by a shape given as a point test."""
    hits = 0
    for i in range(samples):
        for j in range(samples):
            if inside(x + (i + 0.5) / samples, y + (j + 0.5) / samples):
                hits += 1
    return hits / (samples * samples)


def speaker(px, py):
    # The box and the cone of the speaker, facing right.
    if 22 <= px <= 44 and 48 <= py <= 80:
        return True
    if 44 <= px <= 70:
        half = 16 + (px - 44) * (30 - 16) / 26.0
        return abs(py - 64) <= half
    return False


def waves(px, py):
    d = math.hypot(px - 70, py - 64)
    angle = abs(math.atan2(py - 64, px - 70))
    if px < 74 or angle > 0.8:
        return False
    return any(abs(d - r) <= 4 for r in (20, 36))


def cross(px, py):
    u, v = px - 94, py - 64
    return max(abs(u), abs(v)) <= 20 and (abs(u - v) <= 4.5 or abs(u + v) <= 4.5)


def draw(shapes):
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            a = max(coverage(s, x, y) for s in shapes)
            row.append(WHITE + (int(round(a * 255)),))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "SoundOn.png"), draw([speaker, waves]))
    png(os.path.join(OUT, "SoundOff.png"), draw([speaker, cross]))


if __name__ == "__main__":
    main()
