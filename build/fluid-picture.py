#!/usr/bin/env python3
"""Draws the fluid wallpapers' pictures. scenes/fluid/initial.png (540 x 960): the stable fluid's starting dye, wide
soft bands of ink in deep blue, violet, rose, amber and teal, folded over each other like marbled paper, so that
the flow has strong colours to carry and every swirl shows without a test pattern. scenes/particlefluid/water.png
(180 x 320): dark water behind the particle fluid's glowing dots."""
import math
import struct
import sys
import zlib

W, H = 540, 960

# The inks, in the order the bands run through them; the last blends back into the first.
INKS = [
    (0.06, 0.16, 0.55),   # deep blue
    (0.42, 0.12, 0.62),   # violet
    (0.90, 0.22, 0.45),   # rose
    (0.98, 0.62, 0.16),   # amber
    (0.10, 0.62, 0.62),   # teal
]


def ink(t):
    t = (t % 1.0) * len(INKS)
    i = int(t)
    f = t - i
    f = f * f * (3 - 2 * f)
    a, b = INKS[i % len(INKS)], INKS[(i + 1) % len(INKS)]
    return [a[k] + (b[k] - a[k]) * f for k in range(3)]


def pixel(x, y):
    u = (x + 0.5 - W / 2) / H
    v = (y + 0.5 - H / 2) / H
    # Fold the plane twice with slow waves, then run the bands along the folded coordinate: marbling.
    wu = u + 0.18 * math.sin(5.1 * v + 1.3) + 0.07 * math.sin(11.0 * v - 2.0 * u)
    wv = v + 0.16 * math.sin(4.3 * wu - 0.7) + 0.05 * math.cos(9.0 * wu + 3.0 * v)
    t = 0.9 * wv + 0.55 * wu + 0.12 * math.sin(7.0 * wu + 6.0 * wv)
    c = ink(t * 1.6)
    # Thin lighter veins between the bands, as where two inks meet on water.
    vein = 0.5 + 0.5 * math.cos(2 * math.pi * (t * 1.6 * len(INKS)))
    c = [ch + (1.0 - ch) * 0.18 * vein ** 6 for ch in c]
    # A gentle vignette keeps the corners deep.
    r = math.hypot(u, v)
    fade = 1.0 - 0.25 * min(1.0, r / 0.75) ** 2
    return bytes(int(max(0, min(255, round(ch * fade * 255)))) for ch in c)


def water(x, y, w, h):
    v = y / h
    u = x / w
    # Deep blue, a little lighter towards the top, with faint slow ripples.
    ripple = 0.5 + 0.5 * math.sin(u * 9.0 + math.sin(v * 7.0) * 2.0) * math.sin(v * 13.0 + math.cos(u * 5.0))
    base = (0.015 + 0.02 * v, 0.04 + 0.05 * v, 0.09 + 0.10 * v)
    return bytes(int(round(min(1.0, c * (0.85 + 0.3 * ripple)) * 255)) for c in base)


def png(path, w=W, h=H, draw=None):
    draw = draw or (lambda x, y, _w, _h: pixel(x, y))
    rows = bytearray()
    for row in range(h):
        y = h - 1 - row  # PNG rows run top-down; y grows upwards
        rows.append(0)
        for x in range(w):
            rows += draw(x, y, w, h)

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    ihdr = struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    root = sys.argv[1] if len(sys.argv) > 1 else "scenes"
    png(root + "/fluid/initial.png")
    png(root + "/particlefluid/water.png", 180, 320, water)
