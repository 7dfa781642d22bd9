#!/usr/bin/env python3
"""Draws the fluid wallpapers' pictures. scenes/fluid/initial.png (540 x 960): the stable fluid's starting dye, hue
bands turning around the centre, crossed by light and dark rings and a fine grid, so that every swirl of the flow
shows. scenes/particlefluid/water.png (180 x 320): dark water behind the particle fluid's glowing dots."""
import math
import struct
import sys
import zlib

W, H = 540, 960


def hue(h):
    h = h % 1.0
    r = abs(h * 6 - 3) - 1
    g = 2 - abs(h * 6 - 2)
    b = 2 - abs(h * 6 - 4)
    return [min(1.0, max(0.0, c)) for c in (r, g, b)]


def pixel(x, y):
    u = (x + 0.5 - W / 2) / H
    v = (y + 0.5 - H / 2) / H
    r = math.hypot(u, v)
    a = math.atan2(v, u) / (2 * math.pi)
    # Six hue sectors that twist with the radius.
    c = hue(a * 2 + r * 1.5)
    # Rings: alternate brighter and deeper bands.
    ring = 0.5 + 0.5 * math.cos(r * 2 * math.pi * 9)
    k = 0.55 + 0.45 * ring
    c = [ch * k for ch in c]
    # A fine pale grid, so shear is easy to see.
    gx = abs(((u * 24) % 1.0) - 0.5)
    gy = abs(((v * 24) % 1.0) - 0.5)
    if max(gx, gy) > 0.465:
        c = [0.5 * ch + 0.5 for ch in c]
    # Darker towards the corners.
    fade = 1.0 - 0.35 * min(1.0, r / 0.8)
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
