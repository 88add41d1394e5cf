#!/usr/bin/env python3
"""Writes the joystick's ring and knob pictures (white, tinted by their images) into content/UI/Joystick.

Deterministic: run it again and the same bytes come out. Only the standard library is used.
Usage: tools/UiArt/joystick_art.py [content folder]
"""
import math
import os
import struct
import sys
import zlib


def png(path, size, alpha_at):
    rows = bytearray()
    for y in range(size):
        rows.append(0)
        for x in range(size):
            # Four samples per pixel smooth the edges.
            a = 0.0
            for sy in (0.25, 0.75):
                for sx in (0.25, 0.75):
                    dx = (x + sx) / size * 2 - 1
                    dy = (y + sy) / size * 2 - 1
                    a += alpha_at(math.hypot(dx, dy))
            a = max(0.0, min(1.0, a / 4))
            rows += bytes((255, 255, 255, int(round(a * 255))))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))


def ring(r):
    # A bold rim with a faint fill inside, so the ring reads over any street.
    if r > 1.0:
        return 0.0
    if r > 0.86:
        return 1.0
    return 0.28


def knob(r):
    if r > 1.0:
        return 0.0
    if r > 0.9:
        return 0.55
    return 1.0


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    out = os.path.join(content, "UI", "Joystick")
    os.makedirs(out, exist_ok=True)
    png(os.path.join(out, "JoystickRing.png"), 256, ring)
    png(os.path.join(out, "JoystickKnob.png"), 128, knob)


if __name__ == "__main__":
    main()
