#!/usr/bin/env python3
"""Draws the game's icon (a white medical cross on an ambulance-red rounded tile, the picture the
window sets on itself) and writes it as PNG, a macOS .icns and a Windows .ico.

Usage: make-icon.py OUTDIR  -> OUTDIR/halvane-rescue.png (256 px), .icns, .ico

Pure Python (zlib and struct only), so a fresh machine needs nothing more to make a player build.
The .icns and .ico hold PNG images, which both formats accept at these sizes.
"""
import os
import struct
import sys
import zlib

RED = (214, 40, 40, 255)
WHITE = (255, 255, 255, 255)
CLEAR = (0, 0, 0, 0)


def pixel(x, y, size):
    # The window's 64-px drawing, scaled: corners of radius 12/64, cross bars 14/64 wide and 40/64 long.
    u = (x + 0.5) * 64.0 / size
    v = (y + 0.5) * 64.0 / size
    corner = 12.0
    inside = False
    if corner <= u <= 64 - corner or corner <= v <= 64 - corner:
        inside = 0 <= u <= 64 and 0 <= v <= 64
    else:
        cx = corner if u < corner else 64 - corner
        cy = corner if v < corner else 64 - corner
        inside = (u - cx) ** 2 + (v - cy) ** 2 <= corner ** 2
    if not inside:
        return CLEAR
    if (25 <= u <= 39 and 12 <= v <= 52) or (12 <= u <= 52 and 25 <= v <= 39):
        return WHITE
    return RED


def png(size):
    rows = bytearray()
    for y in range(size):
        rows.append(0)
        for x in range(size):
            rows.extend(pixel(x, y, size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


def icns(images):
    # ic07 = 128 px, ic08 = 256 px, ic09 = 512 px, each a PNG.
    body = b""
    for kind, data in images:
        body += kind + struct.pack(">I", len(data) + 8) + data
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def ico(images):
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries = b""
    blobs = b""
    for size, data in images:
        dim = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return out + entries + blobs


def main():
    if len(sys.argv) != 2:
        sys.exit("usage: make-icon.py OUTDIR")
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    p128, p256, p512 = png(128), png(256), png(512)
    with open(os.path.join(out, "halvane-rescue.png"), "wb") as f:
        f.write(p256)
    with open(os.path.join(out, "halvane-rescue.icns"), "wb") as f:
        f.write(icns([(b"ic07", p128), (b"ic08", p256), (b"ic09", p512)]))
    with open(os.path.join(out, "halvane-rescue.ico"), "wb") as f:
        f.write(ico([(256, p256), (128, p128), (48, png(48)), (32, png(32)), (16, png(16))]))


if __name__ == "__main__":
    main()
