#!/usr/bin/env python3
"""Draws the HUD's icons (coin, locks, badges, camera buttons, one icon per upgrade) as small PNGs from plain
shapes, antialiased through signed distances. Run from the repository root:

    python3 tools/make_icons.py

The output is committed under content/Sprites; the game only reads it. The script is deterministic."""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Sprites")
SIZE = 96


def write_png(path, w, h, rgba):
    raw = b"".join(b"\x00" + bytes(rgba[y * w * 4:(y + 1) * w * 4]) for y in range(h))

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


# ---- signed distances, in icon units (0..1, y down); negative inside -------------------------------------------

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def rrect(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r

    def d(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r
    return d


def polygon(points):
    n = len(points)

    def d(x, y):
        best = float("inf")
        inside = False
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            vx, vy, px, py = bx - ax, by - ay, x - ax, y - ay
            t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
            best = min(best, math.hypot(px - vx * t, py - vy * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                inside = not inside
        return -best if inside else best
    return d


def union(*ds):
    return lambda x, y: min(d(x, y) for d in ds)


def subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def intersect(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def rotate(d, cx, cy, degrees):
    c, s = math.cos(math.radians(-degrees)), math.sin(math.radians(-degrees))
    return lambda x, y: d(cx + (x - cx) * c - (y - cy) * s, cy + (x - cx) * s + (y - cy) * c)


def star_points(cx, cy, r_out, r_in, n=5, start=-90):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(start + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


WHITE = (255, 255, 255)
SHADE = (222, 226, 236)
DARK = (190, 196, 212)


def render(layers, size=SIZE, shadow=True):
    """layers: (distance, (r, g, b), alpha) painted in order; 'erase' as the colour cuts through what is below."""
    px = 1.0 / size
    out = bytearray(size * size * 4)
    for j in range(size):
        for i in range(size):
            x, y = (i + 0.5) * px, (j + 0.5) * px
            r = g = b = a = 0.0
            if shadow:
                # A soft drop shadow of the whole glyph, so white icons read on light disks too.
                sd = min(d(x - 0.0, y - 0.025) for d, col, _ in layers if col != "erase")
                sa = max(0.0, min(1.0, 0.5 - sd / (px * 3))) * 0.22
                a = sa
            for d, col, alpha in layers:
                cov = max(0.0, min(1.0, 0.5 - d(x, y) / px)) * alpha
                if cov <= 0:
                    continue
                if col == "erase":
                    a *= (1 - cov)
                    continue
                na = cov + a * (1 - cov)
                if na > 0:
                    r = (col[0] * cov + r * a * (1 - cov)) / na
                    g = (col[1] * cov + g * a * (1 - cov)) / na
                    b = (col[2] * cov + b * a * (1 - cov)) / na
                a = na
            k = (j * size + i) * 4
            out[k:k + 4] = bytes((int(r + 0.5), int(g + 0.5), int(b + 0.5), int(a * 255 + 0.5)))
    return out


def icon(name, layers, shadow=True):
    write_png(os.path.join(ROOT, name + ".png"), SIZE, SIZE, render(layers, shadow=shadow))


def main():
    gold, gold_dark, gold_light = (255, 196, 48), (196, 128, 20), (255, 226, 120)
    icon("coin", [
        (circle(0.5, 0.5, 0.46), gold_dark, 1),
        (circle(0.5, 0.5, 0.40), gold, 1),
        (ring(0.5, 0.5, 0.29, 0.05), gold_dark, 0.55),
        (polygon(star_points(0.5, 0.52, 0.17, 0.075)), gold_light, 1),
        (capsule(0.3, 0.3, 0.38, 0.22, 0.035), (255, 246, 210), 0.8),
    ], shadow=False)
    icon("lock", [
        (ring(0.5, 0.38, 0.19, 0.09), WHITE, 1),
        (rrect(0.2, 0.42, 0.8, 0.88, 0.08), WHITE, 1),
        (circle(0.5, 0.6, 0.065), "erase", 1),
        (capsule(0.5, 0.6, 0.5, 0.74, 0.03), "erase", 1),
    ])
    icon("play", [(polygon([(0.3, 0.18), (0.84, 0.5), (0.3, 0.82)]), WHITE, 1)])
    red, ribbon = (235, 70, 90), (255, 214, 80)
    icon("gift", [
        (rrect(0.16, 0.44, 0.84, 0.9, 0.06), red, 1),
        (rrect(0.1, 0.3, 0.9, 0.46, 0.05), (250, 96, 112), 1),
        (rrect(0.44, 0.3, 0.56, 0.9, 0.0), ribbon, 1),
        (ring(0.38, 0.22, 0.09, 0.06), ribbon, 1),
        (ring(0.62, 0.22, 0.09, 0.06), ribbon, 1),
    ], shadow=False)
    teeth = [rotate(rrect(0.43, 0.06, 0.57, 0.3, 0.03), 0.5, 0.5, k * 45) for k in range(8)]
    icon("gear", [
        (subtract(union(circle(0.5, 0.5, 0.3), *teeth), circle(0.5, 0.5, 0.13)), WHITE, 1),
    ])
    icon("plus", [(union(capsule(0.5, 0.2, 0.5, 0.8, 0.075), capsule(0.2, 0.5, 0.8, 0.5, 0.075)), WHITE, 1)])
    icon("minus", [(capsule(0.2, 0.5, 0.8, 0.5, 0.075), WHITE, 1)])
    arc = subtract(ring(0.5, 0.52, 0.3, 0.11), polygon([(0.5, 0.52), (0.5, -0.2), (1.2, -0.2)]))
    icon("rotate", [
        (arc, WHITE, 1),
        (polygon([(0.5, 0.05), (0.5, 0.39), (0.74, 0.22)]), WHITE, 1),
    ])
    icon("close", [(union(capsule(0.25, 0.25, 0.75, 0.75, 0.07), capsule(0.75, 0.25, 0.25, 0.75, 0.07)), WHITE, 1)])
    # Statistics: three bars rising on a base line.
    icon("stats", [
        (rrect(0.14, 0.5, 0.34, 0.82, 0.04), WHITE, 1),
        (rrect(0.4, 0.3, 0.6, 0.82, 0.04), WHITE, 1),
        (rrect(0.66, 0.12, 0.86, 0.82, 0.04), WHITE, 1),
        (rrect(0.08, 0.84, 0.92, 0.9, 0.03), WHITE, 1),
    ])

    icons = "Icons/"
    # Pickaxe: a curved head across a diagonal handle.
    head = subtract(circle(0.55, 0.62, 0.5), circle(0.55, 0.78, 0.5))
    head = intersect(head, circle(0.55, 0.36, 0.4))
    icon(icons + "miner", [
        (capsule(0.28, 0.86, 0.68, 0.3, 0.055), SHADE, 1),
        (rotate(head, 0.55, 0.3, 35), WHITE, 1),
    ])
    icon(icons + "rusher", [(polygon([(0.58, 0.06), (0.2, 0.56), (0.46, 0.56), (0.38, 0.94), (0.8, 0.4), (0.54, 0.4)]), WHITE, 1)])
    icon(icons + "big", [
        (capsule(0.2, 0.5, 0.8, 0.5, 0.05), SHADE, 1),
        (rrect(0.1, 0.28, 0.26, 0.72, 0.05), WHITE, 1),
        (rrect(0.74, 0.28, 0.9, 0.72, 0.05), WHITE, 1),
        (rrect(0.04, 0.36, 0.12, 0.64, 0.03), WHITE, 1),
        (rrect(0.88, 0.36, 0.96, 0.64, 0.03), WHITE, 1),
    ])
    icon(icons + "witch", [
        (polygon([(0.56, 0.06), (0.3, 0.7), (0.72, 0.7)]), WHITE, 1),
        (capsule(0.12, 0.74, 0.88, 0.74, 0.07), WHITE, 1),
        (rrect(0.33, 0.56, 0.69, 0.64, 0.0), DARK, 1),
    ])
    icon(icons + "wizard", [
        (polygon(star_points(0.46, 0.54, 0.38, 0.16)), WHITE, 1),
        (polygon(star_points(0.82, 0.18, 0.12, 0.045, 4)), WHITE, 1),
    ])
    icon(icons + "golem", [
        (rrect(0.16, 0.14, 0.84, 0.88, 0.12), WHITE, 1),
        (rrect(0.28, 0.34, 0.44, 0.48, 0.02), "erase", 1),
        (rrect(0.56, 0.34, 0.72, 0.48, 0.02), "erase", 1),
        (rrect(0.32, 0.64, 0.68, 0.72, 0.03), "erase", 1),
        (capsule(0.2, 0.24, 0.4, 0.2, 0.02), DARK, 1),
    ])
    icon(icons + "spawn", [
        (rrect(0.2, 0.08, 0.8, 0.17, 0.04), WHITE, 1),
        (rrect(0.2, 0.83, 0.8, 0.92, 0.04), WHITE, 1),
        (polygon([(0.27, 0.17), (0.73, 0.17), (0.54, 0.5), (0.73, 0.83), (0.27, 0.83), (0.46, 0.5)]), SHADE, 1),
        (polygon([(0.36, 0.28), (0.64, 0.28), (0.5, 0.46)]), (255, 214, 80), 1),
        (polygon([(0.5, 0.6), (0.66, 0.8), (0.34, 0.8)]), (255, 214, 80), 1),
    ])
    icon(icons + "speed", [
        (polygon([(0.1, 0.2), (0.5, 0.5), (0.1, 0.8)]), WHITE, 1),
        (polygon([(0.48, 0.2), (0.88, 0.5), (0.48, 0.8)]), WHITE, 1),
    ])
    icon(icons + "capacity", [
        (ring(0.5, 0.3, 0.14, 0.07), WHITE, 1),
        (rrect(0.16, 0.3, 0.84, 0.9, 0.14), WHITE, 1),
        (rrect(0.32, 0.56, 0.68, 0.76, 0.05), DARK, 1),
    ])
    icon(icons + "power", [
        (capsule(0.3, 0.86, 0.58, 0.44, 0.06), SHADE, 1),
        (rotate(rrect(0.3, 0.12, 0.86, 0.4, 0.05), 0.58, 0.26, 33), WHITE, 1),
    ])
    c, t = 0.5, 0.16
    icon(icons + "cube", [
        (polygon([(c, 0.1), (0.86, 0.3), (c, 0.5), (0.14, 0.3)]), WHITE, 1),
        (polygon([(0.14, 0.3), (c, 0.5), (c, 0.92), (0.14, 0.72)]), SHADE, 1),
        (polygon([(c, 0.5), (0.86, 0.3), (0.86, 0.72), (c, 0.92)]), DARK, 1),
    ])
    icon(icons + "tap", [
        (circle(0.5, 0.5, 0.16), WHITE, 1),
        (ring(0.5, 0.5, 0.28, 0.06), WHITE, 0.85),
        (ring(0.5, 0.5, 0.41, 0.05), WHITE, 0.55),
    ])
    arrows = [rotate(polygon([(0.5, 0.02), (0.38, 0.16), (0.62, 0.16)]), 0.5, 0.5, k * 90) for k in range(4)]
    icon(icons + "tapsize", [
        (ring(0.5, 0.5, 0.26, 0.07), WHITE, 1),
        (circle(0.5, 0.5, 0.09), WHITE, 1),
        (union(*arrows), WHITE, 1),
    ])
    icon(icons + "star", [(polygon(star_points(0.5, 0.54, 0.42, 0.18)), WHITE, 1)])

    # The rewarded bonuses.
    cloud = union(circle(0.34, 0.4, 0.16), circle(0.54, 0.3, 0.2), circle(0.72, 0.42, 0.14), rrect(0.2, 0.38, 0.84, 0.56, 0.09))
    icon(icons + "thunder", [
        (cloud, WHITE, 1),
        (polygon([(0.52, 0.5), (0.34, 0.76), (0.48, 0.76), (0.4, 0.96), (0.66, 0.66), (0.52, 0.66), (0.6, 0.5)]), (255, 214, 80), 1),
    ])
    icon(icons + "skybreaker", [
        (rrect(0.14, 0.56, 0.4, 0.92, 0.04), WHITE, 1),
        (rrect(0.6, 0.56, 0.86, 0.92, 0.04), WHITE, 1),
        (rrect(0.6, 0.2, 0.86, 0.48, 0.04), SHADE, 0.55),
        (capsule(0.06, 0.52, 0.94, 0.52, 0.025), (255, 214, 80), 1),
        (capsule(0.27, 0.1, 0.27, 0.34, 0.05), WHITE, 1),
        (polygon([(0.15, 0.32), (0.39, 0.32), (0.27, 0.47)]), WHITE, 1),
    ])
    crack = polygon([(0.46, 0.5), (0.58, 0.62), (0.48, 0.72), (0.6, 0.84), (0.56, 0.96), (0.44, 0.84), (0.52, 0.74),
                     (0.4, 0.62)])
    icon(icons + "earthbreaker", [
        (subtract(rrect(0.08, 0.5, 0.92, 0.92, 0.05), crack), WHITE, 1),
        (capsule(0.16, 0.34, 0.3, 0.2, 0.035), SHADE, 1),
        (capsule(0.5, 0.3, 0.5, 0.1, 0.035), SHADE, 1),
        (capsule(0.84, 0.34, 0.7, 0.2, 0.035), SHADE, 1),
    ])
    magnet = subtract(circle(0.5, 0.44, 0.36), circle(0.5, 0.44, 0.16))
    magnet = union(subtract(magnet, rrect(0.0, 0.44, 1.0, 1.0, 0.0)), rrect(0.14, 0.44, 0.34, 0.7, 0.0), rrect(0.66, 0.44, 0.86, 0.7, 0.0))
    icon(icons + "autocollect", [
        (magnet, WHITE, 1),
        (rrect(0.14, 0.7, 0.34, 0.86, 0.02), (235, 70, 90), 1),
        (rrect(0.66, 0.7, 0.86, 0.86, 0.02), (235, 70, 90), 1),
    ])
    icon(icons + "doubleworkers", [
        (circle(0.64, 0.3, 0.13), SHADE, 1),
        (rrect(0.46, 0.48, 0.82, 0.86, 0.14), SHADE, 1),
        (circle(0.38, 0.36, 0.14), WHITE, 1),
        (rrect(0.18, 0.55, 0.58, 0.94, 0.15), WHITE, 1),
    ])


if __name__ == "__main__":
    main()
