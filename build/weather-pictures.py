#!/usr/bin/env python3
"""Draws the weather wallpapers' pictures (720 x 1280, portrait):
scenes/raindrops/city.png, a city at dusk as seen from a window, lit windows and street lights;
scenes/rain/lake.png, a grey lake under low clouds with wooded hills and their reflection;
scenes/snow/night.png, a winter night with a moon, snowy hills and pines."""
import math
import random
import struct
import sys
import zlib

W, H = 720, 1280


class Canvas:
    def __init__(self):
        self.px = [[0.0, 0.0, 0.0] for _ in range(W * H)]

    def row_fill(self, y, x0, x1, c, a=1.0):
        if y < 0 or y >= H:
            return
        x0 = max(0, int(x0))
        x1 = min(W, int(x1))
        o = y * W
        for x in range(x0, x1):
            p = self.px[o + x]
            p[0] += (c[0] - p[0]) * a
            p[1] += (c[1] - p[1]) * a
            p[2] += (c[2] - p[2]) * a

    def gradient(self, stops):
        """stops: (v, colour) with v from 0 at the top to 1 at the bottom."""
        for y in range(H):
            v = y / (H - 1)
            for i in range(len(stops) - 1):
                if stops[i][0] <= v <= stops[i + 1][0]:
                    t = (v - stops[i][0]) / max(1e-6, stops[i + 1][0] - stops[i][0])
                    t = t * t * (3 - 2 * t)
                    c = [stops[i][1][k] + (stops[i + 1][1][k] - stops[i][1][k]) * t for k in range(3)]
                    break
            o = y * W
            for x in range(W):
                self.px[o + x] = list(c)

    def disc(self, cx, cy, r, c, a=1.0, soft=0.3, add=False):
        """A round light: flat inside, fading over the outer `soft` part of the radius."""
        x0, x1 = int(cx - r) - 1, int(cx + r) + 2
        y0, y1 = int(cy - r) - 1, int(cy + r) + 2
        inner = r * (1 - soft)
        for y in range(max(0, y0), min(H, y1)):
            o = y * W
            dy = y + 0.5 - cy
            for x in range(max(0, x0), min(W, x1)):
                d = math.hypot(x + 0.5 - cx, dy)
                if d >= r:
                    continue
                k = 1.0 if d <= inner else 1.0 - (d - inner) / max(1e-6, r - inner)
                k = k * k * (3 - 2 * k) * a
                p = self.px[o + x]
                if add:
                    p[0] += c[0] * k
                    p[1] += c[1] * k
                    p[2] += c[2] * k
                else:
                    p[0] += (c[0] - p[0]) * k
                    p[1] += (c[1] - p[1]) * k
                    p[2] += (c[2] - p[2]) * k

    def glow(self, cx, cy, r, c, a=1.0):
        """Additive light falling off smoothly to the radius."""
        x0, x1 = int(cx - r), int(cx + r) + 1
        y0, y1 = int(cy - r), int(cy + r) + 1
        for y in range(max(0, y0), min(H, y1)):
            o = y * W
            dy = (y + 0.5 - cy) / r
            for x in range(max(0, x0), min(W, x1)):
                dx = (x + 0.5 - cx) / r
                d2 = dx * dx + dy * dy
                if d2 >= 1:
                    continue
                k = (1 - d2) ** 3 * a
                p = self.px[o + x]
                p[0] += c[0] * k
                p[1] += c[1] * k
                p[2] += c[2] * k

    def rect(self, x0, y0, x1, y1, c, a=1.0):
        for y in range(max(0, int(y0)), min(H, int(y1))):
            self.row_fill(y, x0, x1, c, a)

    def grain(self, amount, seed):
        rnd = random.Random(seed)
        for p in self.px:
            n = (rnd.random() - 0.5) * amount
            p[0] += n
            p[1] += n
            p[2] += n

    def save(self, path):
        raw = bytearray()
        for y in range(H):
            raw.append(0)
            o = y * W
            for x in range(W):
                p = self.px[o + x]
                for ch in p:
                    # A soft shoulder instead of a hard clip keeps bright lights from banding.
                    v = ch if ch < 0.85 else 0.85 + 0.15 * (1 - math.exp(-(ch - 0.85) / 0.15))
                    raw.append(max(0, min(255, int(v * 255 + 0.5))))
        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


def ridge(seed, base, amp, freqs):
    """One height per column: a sum of a few sines with random phases."""
    rnd = random.Random(seed)
    phases = [(f, rnd.random() * math.tau, rnd.uniform(0.5, 1.0)) for f in freqs]
    out = []
    for x in range(W):
        u = x / W
        h = sum(w * math.sin(u * f * math.tau + ph) for f, ph, w in phases) / sum(w for _, _, w in phases)
        out.append(base + amp * h)
    return out


def city(path):
    c = Canvas()
    c.gradient([(0.0, (0.05, 0.06, 0.16)), (0.30, (0.16, 0.12, 0.30)), (0.52, (0.52, 0.26, 0.34)),
                (0.62, (0.78, 0.44, 0.32)), (1.0, (0.10, 0.07, 0.12))])
    rnd = random.Random(3)
    # Far towers, hazy, then near blocks; each with lit windows.
    for layer, (top, bottom, col, lit, wmin, wmax) in enumerate([
            (0.42, 0.66, (0.20, 0.13, 0.24), 0.35, 40, 90),
            (0.50, 1.00, (0.06, 0.05, 0.10), 0.45, 70, 150)]):
        x = -20
        while x < W:
            bw = rnd.randint(wmin, wmax)
            top_y = int(H * rnd.uniform(top, top + 0.12))
            c.rect(x, top_y, x + bw, H * bottom, col)
            cell = 11 if layer == 0 else 16
            for wy in range(top_y + 10, int(H * bottom) - 6, cell):
                for wx in range(x + 6, x + bw - 6, cell - 3):
                    if rnd.random() < lit:
                        warm = rnd.random() < 0.8
                        wc = (1.0, 0.78, 0.45) if warm else (0.75, 0.88, 1.0)
                        k = rnd.uniform(0.45, 1.0) * (0.6 if layer == 0 else 1.0)
                        c.rect(wx, wy, wx + cell - 8, wy + cell - 7, [v * k for v in wc], 0.9)
            x += bw + rnd.randint(0, 12)
    # A street with head and tail lights and lamps, blurred to round lights as if out of focus.
    c.gradient_band = None
    c.rect(0, H * 0.86, W, H, (0.05, 0.04, 0.06))
    for i in range(26):
        cx = rnd.uniform(-20, W + 20)
        cy = rnd.uniform(H * 0.74, H * 0.96)
        r = rnd.uniform(14, 46)
        col = rnd.choice([(1.0, 0.62, 0.25), (1.0, 0.35, 0.22), (1.0, 0.85, 0.55), (0.45, 0.8, 1.0), (0.9, 0.3, 0.5)])
        c.disc(cx, cy, r, [v * 0.55 for v in col], 1.0, soft=0.25, add=True)
    for i in range(7):
        lx = 40 + i * 110 + rnd.uniform(-20, 20)
        ly = H * rnd.uniform(0.70, 0.74)
        c.glow(lx, ly, 120, (0.55, 0.32, 0.12), 0.7)
        c.disc(lx, ly, 9, (1.0, 0.9, 0.7), 1.0, soft=0.5)
    c.glow(W * 0.5, H * 0.60, 520, (0.22, 0.10, 0.05), 0.6)
    c.grain(0.015, 1)
    c.save(path)


def lake(path):
    c = Canvas()
    horizon = int(H * 0.50)
    c.gradient([(0.0, (0.30, 0.36, 0.42)), (0.32, (0.55, 0.60, 0.64)), (0.50, (0.72, 0.74, 0.74)),
                (0.501, (0.40, 0.46, 0.50)), (1.0, (0.12, 0.17, 0.21))])
    # Low clouds: soft darker blobs in the sky.
    rnd = random.Random(5)
    for i in range(40):
        c.glow(rnd.uniform(0, W), rnd.uniform(0, H * 0.35), rnd.uniform(90, 220), (-0.05, -0.05, -0.045), 1.0)
    far = ridge(11, horizon - 140, 70, [1.2, 2.7, 5.3, 11.0, 23.0])
    mid = ridge(12, horizon - 60, 40, [1.3, 3.1, 7.7, 19.0, 41.0])
    trees = ridge(13, horizon - 18, 10, [13.0, 29.0, 61.0, 97.0])
    layers = [(far, (0.42, 0.48, 0.54)), (mid, (0.26, 0.33, 0.34)), (trees, (0.12, 0.18, 0.16))]
    for heights, col in layers:
        for x in range(W):
            top = int(heights[x])
            for y in range(top, horizon):
                p = c.px[y * W + x]
                p[0], p[1], p[2] = col
    # The lake mirrors the land and sky, darker and bluer, with faint horizontal streaks.
    for y in range(horizon, H):
        src = horizon - 1 - int((y - horizon) * 0.9)
        src = max(0, src)
        depth = (y - horizon) / (H - horizon)
        streak = 0.97 + 0.03 * math.sin(y * 0.21) * math.sin(y * 0.047)
        for x in range(W):
            s = c.px[src * W + x]
            k = (0.62 - 0.3 * depth) * streak
            p = c.px[y * W + x]
            p[0] = s[0] * k * 0.9 + 0.03
            p[1] = s[1] * k * 0.97 + 0.05
            p[2] = s[2] * k + 0.07
    c.rect(0, horizon, W, horizon + 2, (0.70, 0.72, 0.72), 0.5)
    c.grain(0.012, 2)
    c.save(path)


def night(path):
    c = Canvas()
    c.gradient([(0.0, (0.02, 0.04, 0.12)), (0.45, (0.08, 0.14, 0.30)), (0.62, (0.24, 0.34, 0.52)),
                (1.0, (0.55, 0.64, 0.80))])
    rnd = random.Random(9)
    for i in range(160):
        x, y = rnd.uniform(0, W), rnd.uniform(0, H * 0.5)
        b = rnd.uniform(0.2, 0.8) * (1 - y / (H * 0.5))
        c.disc(x, y, rnd.uniform(0.8, 1.8), (b, b, b * 1.1), 1.0, soft=0.8, add=True)
    c.glow(W * 0.72, H * 0.16, 330, (0.10, 0.13, 0.20), 1.0)
    c.disc(W * 0.72, H * 0.16, 46, (0.96, 0.95, 0.86), 1.0, soft=0.08)
    hills = [(ridge(21, H * 0.60, 50, [0.8, 1.9, 3.7]), (0.40, 0.50, 0.68)),
             (ridge(22, H * 0.70, 40, [1.1, 2.3, 5.1]), (0.62, 0.70, 0.84)),
             (ridge(23, H * 0.82, 30, [0.7, 1.7, 3.3]), (0.80, 0.86, 0.95))]
    for n, (heights, col) in enumerate(hills):
        for x in range(W):
            for y in range(int(heights[x]), H):
                v = (y - heights[x]) / H
                p = c.px[y * W + x]
                shade = 1.0 - 0.5 * v
                p[0], p[1], p[2] = col[0] * shade, col[1] * shade, col[2] * shade
        # Pines standing on this hill, darker the nearer they are.
        count = [28, 14, 6][n]
        for i in range(count):
            tx = rnd.uniform(0, W)
            base = heights[min(W - 1, max(0, int(tx)))] + 6
            th = rnd.uniform(40, 80) * (1 + n * 0.9)
            tw = th * 0.36
            dark = [(0.10, 0.16, 0.26), (0.07, 0.12, 0.20), (0.05, 0.08, 0.14)][n]
            for yy in range(int(base - th), int(base)):
                t = (yy - (base - th)) / th
                # Saw-toothed tiers of branches.
                tier = (t * 4) % 1.0
                half = tw * t * (0.65 + 0.35 * tier)
                c.row_fill(yy, tx - half, tx + half, dark)
                if tier < 0.22:
                    c.row_fill(yy, tx - half, tx + half * 0.2, (0.78, 0.84, 0.95), 0.7)
            c.rect(tx - tw * 0.06, base - 4, tx + tw * 0.06, base + 6, (0.08, 0.06, 0.06))
    c.grain(0.01, 3)
    c.save(path)


if __name__ == "__main__":
    root = sys.argv[1] if len(sys.argv) > 1 else "scenes"
    city(root + "/raindrops/city.png")
    lake(root + "/rain/lake.png")
    night(root + "/snow/night.png")
