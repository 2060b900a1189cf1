#!/usr/bin/env python3
"""Draws the forms' icons and writes them as PNG files into Assets/GameMain/UI/UISprites: the
menu's sound toggle (a speaker with sound waves, and one crossed out), the settings gear, the quit
(power) sign, the padlock of locked levels, the video badge that promises a rewarded video, the
check mark of toggles and the cross of close buttons (white on transparent, so a form tints them
with its image colour), the result form's three title pictures (a check mark for a saved
patient, a clock for a run out of time, pause bars) and the three medals (a disc of gold, silver
or bronze on a ribbon, with three, two or one stars, so they differ without their colours). Standard library only; run it again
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


# The medals: a disc of the metal with a darker rim, hanging from a blue ribbon, with three
# (gold), two (silver) or one (bronze) stars struck in a darker shade of the metal.
GOLD = (236, 186, 40)
SILVER = (190, 198, 208)
BRONZE = (200, 122, 62)
RIBBON = (47, 95, 179)
RIBBON_DARK = (32, 66, 128)


def star(cx, cy, r):
    """A five-pointed star, point up, of outer radius r."""
    points = []
    for k in range(10):
        a = -math.pi / 2 + k * math.pi / 5
        rr = r if k % 2 == 0 else r * 0.42
        points.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))

    def inside(px, py):
        hit = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return inside


STARS = {
    1: [(128, 164, 46)],
    2: [(94, 164, 30), (162, 164, 30)],
    3: [(128, 132, 28), (95, 186, 28), (161, 186, 28)],
}


def medal(color, stars):
    rim = tuple(int(c * 0.72) for c in color)
    mark_color = tuple(int(c * 0.55) for c in color)
    shapes = [star(*s) for s in STARS[stars]]
    left = segment(70, 0, 112, 86, 20)
    right = segment(186, 0, 144, 86, 20)

    def outer(px, py):
        return math.hypot(px - 128, py - 162) <= 90

    def inner(px, py):
        return math.hypot(px - 128, py - 162) <= 78

    rows = []
    for y in range(TITLE_SIZE):
        row = []
        for x in range(TITLE_SIZE):
            a_disc = coverage(outer, x, y)
            a_ribbon = max(coverage(left, x, y), coverage(right, x, y))
            ribbon = RIBBON if x < 128 else RIBBON_DARK
            inner_cov = coverage(inner, x, y)
            mark = max(coverage(sh, x, y) for sh in shapes)
            face = tuple(rim[i] + (color[i] - rim[i]) * inner_cov for i in range(3))
            face = tuple(face[i] + (mark_color[i] - face[i]) * mark for i in range(3))
            rgb = tuple(int(round(ribbon[i] + (face[i] - ribbon[i]) * a_disc)) for i in range(3))
            alpha = a_disc + a_ribbon * (1 - a_disc)
            row.append(rgb + (int(round(alpha * 255)),))
        rows.append(row)
    return rows


def gear(px, py):
    u, v = px - 64, py - 64
    d = math.hypot(u, v)
    if d <= 18:
        return False
    angle = math.atan2(v, u)
    # Eight teeth: the rim reaches out to 52 on a tooth and 40 between them.
    tooth = math.cos(angle * 8) > 0.25
    return d <= (54 if tooth else 42)


def power(px, py):
    u, v = px - 64, py - 66
    d = math.hypot(u, v)
    ring = abs(d - 38) <= 7 and not (v < 0 and abs(u) < 20)
    stem = abs(u) <= 7 and -50 <= v <= 2
    return ring or stem


def padlock(px, py):
    body = 30 <= px <= 98 and 58 <= py <= 110
    d = math.hypot(px - 64, py - 58)
    shackle = py <= 58 and abs(d - 24) <= 7
    keyhole = math.hypot(px - 64, py - 78) <= 7 or (abs(px - 64) <= 3.5 and 78 <= py <= 96)
    return (body or shackle) and not keyhole


def video(px, py):
    # A rounded screen with a play triangle cut out of it.
    u, v = abs(px - 64) - 40, abs(py - 64) - 28
    screen = math.hypot(max(u, 0), max(v, 0)) <= 12 and max(u, v) <= 12
    tri = px >= 52 and abs(py - 64) <= (80 - px) * 0.62 and px <= 80
    return screen and not tri


def tick(px, py):
    def seg(ax, ay, bx, by, w):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(px - (ax + t * dx), py - (ay + t * dy)) <= w
    return seg(24, 66, 52, 94, 11) or seg(52, 94, 104, 34, 11)


def close(px, py):
    u, v = px - 64, py - 64
    return max(abs(u), abs(v)) <= 40 and (abs(u - v) <= 9 or abs(u + v) <= 9)


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "SoundOn.png"), draw([speaker, waves]))
    png(os.path.join(OUT, "SoundOff.png"), draw([speaker, cross]))
    png(os.path.join(OUT, "ResultSuccess.png"), title(GREEN, check))
    png(os.path.join(OUT, "ResultFailure.png"), title(RED, clock))
    png(os.path.join(OUT, "ResultPause.png"), title(ORANGE, pause_bars))
    png(os.path.join(OUT, "Gear.png"), draw([gear]))
    png(os.path.join(OUT, "Quit.png"), draw([power]))
    png(os.path.join(OUT, "Lock.png"), draw([padlock]))
    png(os.path.join(OUT, "Video.png"), draw([video]))
    png(os.path.join(OUT, "Check.png"), draw([tick]))
    png(os.path.join(OUT, "Close.png"), draw([close]))
    png(os.path.join(OUT, "MedalGold.png"), medal(GOLD, 3))
    png(os.path.join(OUT, "MedalSilver.png"), medal(SILVER, 2))
    png(os.path.join(OUT, "MedalBronze.png"), medal(BRONZE, 1))


if __name__ == "__main__":
    main()
