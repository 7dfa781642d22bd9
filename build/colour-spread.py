#!/usr/bin/env python3
"""Measures how vivid a screenshot is: the spread of its colours. For each PNG (8-bit RGB or RGBA) it prints
  spread     the mean distance of the pixels from the picture's mean colour, 0-255 units (a flat field is 0)
  chroma     the mean of max(r,g,b) - min(r,g,b), 0-255 (a grey or washed-out picture is near 0)
  hues       how many of 12 hue sectors hold at least 2 % of the coloured pixels
Used to check that the fluid wallpaper stays colourful when left alone:
  python3 build/colour-spread.py shot-10s.png shot-60s.png shot-5min.png"""
import math
import struct
import sys
import zlib


def load(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(path + ": not a PNG")
    i, idat = 8, b""
    w = h = ct = 0
    while i < len(data):
        n = struct.unpack(">I", data[i:i + 4])[0]
        tag, body = data[i + 4:i + 8], data[i + 8:i + 8 + n]
        i += 12 + n
        if tag == b"IHDR":
            w, h, depth, ct = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ct not in (2, 6) or body[12] != 0:
                raise ValueError(path + ": only 8-bit RGB/RGBA, not interlaced")
        elif tag == b"IDAT":
            idat += body
    bpp = 4 if ct == 6 else 3
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev, pos = [], bytearray(stride), 0
    for _ in range(h):
        f = raw[pos]
        line = bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, bpp, rows


def measure(path, step=3):
    w, h, bpp, rows = load(path)
    px = []
    for y in range(0, h, step):
        row = rows[y]
        for x in range(0, w, step):
            o = x * bpp
            px.append((row[o], row[o + 1], row[o + 2]))
    n = len(px)
    mr = sum(p[0] for p in px) / n
    mg = sum(p[1] for p in px) / n
    mb = sum(p[2] for p in px) / n
    spread = sum(math.sqrt((p[0] - mr) ** 2 + (p[1] - mg) ** 2 + (p[2] - mb) ** 2) for p in px) / n
    chroma = sum(max(p) - min(p) for p in px) / n
    sectors = [0] * 12
    coloured = 0
    for r, g, b in px:
        mx, mn = max(r, g, b), min(r, g, b)
        if mx - mn < 40:
            continue
        coloured += 1
        if mx == r:
            hh = ((g - b) / (mx - mn)) % 6
        elif mx == g:
            hh = (b - r) / (mx - mn) + 2
        else:
            hh = (r - g) / (mx - mn) + 4
        sectors[int(hh * 2) % 12] += 1
    hues = sum(1 for s in sectors if coloured and s / coloured >= 0.02)
    return spread, chroma, hues


if __name__ == "__main__":
    print("%-40s %8s %8s %5s" % ("file", "spread", "chroma", "hues"))
    for p in sys.argv[1:]:
        s, c, k = measure(p)
        print("%-40s %8.1f %8.1f %5d" % (p, s, c, k))
