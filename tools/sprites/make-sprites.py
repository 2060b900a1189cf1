#!/usr/bin/env python3
"""Draws the menu's sound-toggle icons (a speaker with sound waves, and one crossed out) and the
result form's three title pictures (a check mark for a saved patient, a clock for a run out of
time, pause bars), and writes them as PNG files into Assets/GameMain/UI/UISprites. Standard library only; run it again
from the repository root or anywhere to regenerate the same bytes."""
import math
import os
import struct
import zlib

SIZE = 128
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "Assets", "GameMain", "UI", "UISprites")
WHITE = (255, 255, 255)


def png(path, pixels):
    size = len(pixels)
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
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


# The result titles: a white symbol on a coloured disc with a darker rim, 256 pixels square.
TITLE_SIZE = 256
GREEN = (47, 168, 79)
RED = (214, 47, 47)
ORANGE = (240, 138, 36)


def disc(px, py):
    return math.hypot(px - 128, py - 128) <= 120


def inner_disc(px, py):
    return math.hypot(px - 128, py - 128) <= 108


def segment(ax, ay, bx, by, half_width):
    """A stroke from (ax, ay) to (bx, by) with round ends."""
    def inside(px, py):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / float(dx * dx + dy * dy)))
        return math.hypot(px - (ax + t * dx), py - (ay + t * dy)) <= half_width
    return inside


def check(px, py):
    return segment(72, 132, 110, 172, 15)(px, py) or segment(110, 172, 186, 90, 15)(px, py)


def clock(px, py):
    d = math.hypot(px - 128, py - 128)
    if abs(d - 70) <= 9:
        return True
    return segment(128, 128, 128, 82, 9)(px, py) or segment(128, 128, 160, 146, 9)(px, py)


def pause_bars(px, py):
    return 78 <= py <= 178 and (88 <= px <= 116 or 140 <= px <= 168)


def title(color, symbol):
    rim = tuple(int(c * 0.75) for c in color)
    rows = []
    for y in range(TITLE_SIZE):
        row = []
        for x in range(TITLE_SIZE):
            outer = coverage(disc, x, y)
            inner = coverage(inner_disc, x, y)
            mark = coverage(symbol, x, y)
            base = tuple(rim[i] + (color[i] - rim[i]) * inner for i in range(3))
            rgb = tuple(int(round(base[i] + (255 - base[i]) * mark)) for i in range(3))
            row.append(rgb + (int(round(outer * 255)),))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "SoundOn.png"), draw([speaker, waves]))
    png(os.path.join(OUT, "SoundOff.png"), draw([speaker, cross]))
    png(os.path.join(OUT, "ResultSuccess.png"), title(GREEN, check))
    png(os.path.join(OUT, "ResultFailure.png"), title(RED, clock))
    png(os.path.join(OUT, "ResultPause.png"), title(ORANGE, pause_bars))


if __name__ == "__main__":
    main()
