#!/usr/bin/env python3
"""Draws the menu and HUD shapes in content/UI/Common: a white rounded rectangle (sliced into buttons and
panels of any size, tinted by the image colour), a white disc, a thin white ring (a hole's experience bar,
filled round its opening) and the outline of the rounded rectangle (a tab that is not chosen). Plain zlib PNG writing, no libraries."""
import math, os, struct, sys, zlib

def png(path, w, h, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def coverage(dist):
    return max(0.0, min(1.0, 0.5 - dist))

def rounded(size, radius):
    px = []
    for y in range(size):
        for x in range(size):
            cx = min(max(x + 0.5, radius), size - radius)
            cy = min(max(y + 0.5, radius), size - radius)
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) - radius
            px += [255, 255, 255, int(round(255 * coverage(d)))]
    return px

def disc(size):
    r = size / 2
    px = []
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - r, y + 0.5 - r) - (r - 1)
            px += [255, 255, 255, int(round(255 * coverage(d)))]
    return px

def rounded_line(size, radius, width):
    px = []
    for y in range(size):
        for x in range(size):
            cx = min(max(x + 0.5, radius), size - radius)
            cy = min(max(y + 0.5, radius), size - radius)
            d = abs(math.hypot(x + 0.5 - cx, y + 0.5 - cy) - (radius - width / 2)) - width / 2
            px += [255, 255, 255, int(round(255 * coverage(d)))]
    return px

def ring(size, width):
    r = size / 2
    px = []
    for y in range(size):
        for x in range(size):
            d = abs(math.hypot(x + 0.5 - r, y + 0.5 - r) - (r - 1 - width / 2)) - width / 2
            px += [255, 255, 255, int(round(255 * coverage(d)))]
    return px

out = sys.argv[1] if len(sys.argv) > 1 else "content/UI/Common"
os.makedirs(out, exist_ok=True)
png(os.path.join(out, "Rounded.png"), 96, 96, rounded(96, 32))
png(os.path.join(out, "Disc.png"), 64, 64, disc(64))
png(os.path.join(out, "Ring.png"), 256, 256, ring(256, 10))
png(os.path.join(out, "RoundedLine.png"), 96, 96, rounded_line(96, 32, 5))
for name in ("Rounded", "Disc", "Ring", "RoundedLine"):
    with open(os.path.join(out, name + ".sprite"), "w") as f:
        f.write("image: %s.png\npivot: [0.5, 0.5]\npixelsPerUnit: 100\n" % name)
