#!/usr/bin/env python3
"""Tells whether a Mach-O file carries a code signature (LC_CODE_SIGNATURE), which macOS on Apple
silicon requires of everything it runs; an ad-hoc signature counts.

Usage: macho-signed.py FILE [--arch]   exit 0 signed, 1 unsigned, 2 not a 64-bit Mach-O file.
With --arch it prints the CPU type of each slice ("arm64", "x86_64") instead and exits 0.
"""
import struct
import sys

LC_CODE_SIGNATURE = 0x1D
CPU_NAMES = {0x0100000C: "arm64", 0x01000007: "x86_64"}


def slices(data):
    magic = struct.unpack_from(">I", data, 0)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):  # a universal file: one Mach-O per architecture
        count = struct.unpack_from(">I", data, 4)[0]
        wide = magic == 0xCAFEBABF
        for i in range(count):
            if wide:
                _, _, offset, size, _, _ = struct.unpack_from(">iiQQII", data, 8 + i * 32)
            else:
                _, _, offset, size, _ = struct.unpack_from(">iiIII", data, 8 + i * 20)
            yield data[offset:offset + size]
    else:
        yield data


def inspect(macho):
    if len(macho) < 32 or struct.unpack_from("<I", macho, 0)[0] != 0xFEEDFACF:
        return None
    cputype, _, _, ncmds, _, _, _ = struct.unpack_from("<iiIIIII", macho, 4)
    offset = 32
    signed = False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", macho, offset)
        if cmd == LC_CODE_SIGNATURE:
            signed = True
        offset += size
    return CPU_NAMES.get(cputype & 0xFFFFFFFF, hex(cputype & 0xFFFFFFFF)), signed


def main():
    if len(sys.argv) not in (2, 3):
        sys.exit("usage: macho-signed.py FILE [--arch]")
    with open(sys.argv[1], "rb") as f:
        data = f.read()
    found = [inspect(s) for s in slices(data)]
    if not found or any(x is None for x in found):
        print(f"{sys.argv[1]}: not a 64-bit Mach-O file", file=sys.stderr)
        sys.exit(2)
    if len(sys.argv) == 3:
        print(" ".join(arch for arch, _ in found))
        sys.exit(0)
    sys.exit(0 if all(signed for _, signed in found) else 1)


if __name__ == "__main__":
    main()
