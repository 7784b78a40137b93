#!/usr/bin/env python3
"""Draws the local ad network's inventory: promotions of Quarrox's own features (more miners, upgrades, the next
world, the speed boost, the magic workers), as 4:3 pictures from plain shapes, plus the ads' close icon. The texts
that go with each picture are in content/Ads/Network.json. Run from the repository root:

    python3 tools/make_ads.py

The output is committed under content/Ads; the game only reads it. The script is deterministic."""
import math, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_icons as ic  # noqa: E402  (shared PNG writer and signed distances)

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Ads")
W, H = 560, 420          # pixels; shapes are drawn in units of the height (x in 0..4/3, y in 0..1, y down)
ASPECT = W / H


def ellipse(cx, cy, rx, ry):
    k = min(rx, ry)
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * k


def shape(d, col, bbox, alpha=1.0):
    return (d, col, alpha, bbox)


def render(layers, top, bottom):
    """Painter's order over a vertical gradient; each layer is only evaluated inside its box (plus a pixel)."""
    px = 1.0 / H
    out = bytearray(W * H * 4)
    for j in range(H):
        y = (j + 0.5) * px
        t = j / (H - 1)
        bg = tuple(top[c] + (bottom[c] - top[c]) * t for c in range(3))
        active = [l for l in layers if l[3][1] - px <= y <= l[3][3] + px]
        for i in range(W):
            x = (i + 0.5) * px
            r, g, b = bg
            for d, col, alpha, box in active:
                if x < box[0] - px or x > box[2] + px:
                    continue
                cov = max(0.0, min(1.0, 0.5 - d(x, y) / px)) * alpha
                if cov <= 0:
                    continue
                r += (col[0] - r) * cov
                g += (col[1] - g) * cov
                b += (col[2] - b) * cov
            k = (j * W + i) * 4
            out[k:k + 4] = bytes((int(r + 0.5), int(g + 0.5), int(b + 0.5), 255))
    return out


def shade(col, k):
    return tuple(max(0, min(255, int(c * k))) for c in col)


# ---- pieces of the game ----------------------------------------------------------------------------------------

def column(cx, top, bottom, w, col):
    """A cube column seen from above a corner: two side faces and the lit top."""
    h = w * 0.28
    half = w / 2
    box = (cx - half, top - h, cx + half, bottom + h)
    return [
        shape(ic.polygon([(cx - half, top), (cx, top + h), (cx, bottom + h), (cx - half, bottom)]), shade(col, 0.82), box),
        shape(ic.polygon([(cx, top + h), (cx + half, top), (cx + half, bottom), (cx, bottom + h)]), shade(col, 0.62), box),
        shape(ic.polygon([(cx - half, top), (cx, top - h), (cx + half, top), (cx, top + h)]), shade(col, 1.08), box),
    ]


def worker(cx, feet, s, shirt, swing=30):
    """A little miner: boots, body, head with a helmet, and a pickaxe raised at <swing> degrees."""
    head_y = feet - 0.62 * s
    layers = [
        shape(ellipse(cx, feet, 0.2 * s, 0.05 * s), (0, 0, 0), (cx - 0.2 * s, feet - 0.05 * s, cx + 0.2 * s, feet + 0.05 * s), 0.25),
        shape(ic.rrect(cx - 0.14 * s, feet - 0.14 * s, cx - 0.02 * s, feet, 0.03 * s), (70, 56, 48), (cx - 0.14 * s, feet - 0.14 * s, cx, feet)),
        shape(ic.rrect(cx + 0.02 * s, feet - 0.14 * s, cx + 0.14 * s, feet, 0.03 * s), (70, 56, 48), (cx, feet - 0.14 * s, cx + 0.14 * s, feet)),
        shape(ic.rrect(cx - 0.17 * s, feet - 0.48 * s, cx + 0.17 * s, feet - 0.1 * s, 0.07 * s), shirt,
              (cx - 0.17 * s, feet - 0.48 * s, cx + 0.17 * s, feet - 0.1 * s)),
        shape(ic.circle(cx, head_y, 0.15 * s), (250, 210, 170), (cx - 0.15 * s, head_y - 0.15 * s, cx + 0.15 * s, head_y + 0.15 * s)),
        shape(ic.intersect(ic.circle(cx, head_y - 0.02 * s, 0.17 * s), lambda x, y: y - (head_y - 0.04 * s)), (255, 200, 40),
              (cx - 0.17 * s, head_y - 0.2 * s, cx + 0.17 * s, head_y)),
        shape(ic.circle(cx + 0.06 * s, head_y + 0.02 * s, 0.022 * s), (40, 40, 50), (cx, head_y - 0.03 * s, cx + 0.1 * s, head_y + 0.05 * s)),
    ]
    # The pickaxe: handle from the hand, curved head at its end.
    a = math.radians(-swing)
    hx, hy = cx + 0.16 * s, feet - 0.32 * s
    ex, ey = hx + math.cos(a) * 0.42 * s, hy + math.sin(a) * 0.42 * s
    layers.append(shape(ic.capsule(hx, hy, ex, ey, 0.025 * s), (140, 96, 60), (min(hx, ex) - 0.03 * s, min(hy, ey) - 0.03 * s,
                                                                                max(hx, ex) + 0.03 * s, max(hy, ey) + 0.03 * s)))
    nx, ny = -math.sin(a), math.cos(a)
    p1 = (ex + nx * 0.16 * s, ey + ny * 0.16 * s)
    p2 = (ex - nx * 0.16 * s, ey - ny * 0.16 * s)
    tip = (ex + math.cos(a) * 0.05 * s, ey + math.sin(a) * 0.05 * s)
    head = ic.union(ic.capsule(p1[0], p1[1], tip[0], tip[1], 0.03 * s), ic.capsule(p2[0], p2[1], tip[0], tip[1], 0.03 * s))
    xs, ys = [p1[0], p2[0], tip[0]], [p1[1], p2[1], tip[1]]
    layers.append(shape(head, (200, 206, 220), (min(xs) - 0.04 * s, min(ys) - 0.04 * s, max(xs) + 0.04 * s, max(ys) + 0.04 * s)))
    return layers


def coin(cx, cy, r):
    box = (cx - r, cy - r, cx + r, cy + r)
    return [
        shape(ic.circle(cx, cy, r), (196, 128, 20), box),
        shape(ic.circle(cx, cy, r * 0.86), (255, 196, 48), box),
        shape(ic.polygon(ic.star_points(cx, cy + r * 0.04, r * 0.42, r * 0.18)), (255, 230, 130), box),
    ]


def sparkle(cx, cy, r, col=(255, 255, 255), alpha=1.0):
    return [shape(ic.polygon(ic.star_points(cx, cy, r, r * 0.28, 4)), col, (cx - r, cy - r, cx + r, cy + r), alpha)]


def ground(y, col):
    return [shape(lambda x, yy: y - yy, col, (0, y, ASPECT, 1))]


def field(x0, x1, base, w, heights, palette):
    """A row of columns from the back to the front, heights in units."""
    layers = []
    n = len(heights)
    for k, h in enumerate(heights):
        cx = x0 + (x1 - x0) * k / max(1, n - 1)
        layers += column(cx, base - h, base, w, palette[k % len(palette)])
    return layers


STONE = [(150, 160, 176), (128, 140, 160), (170, 176, 190)]
EARTH = [(196, 150, 96), (176, 132, 84), (210, 170, 110)]
GRASS = [(108, 184, 92), (92, 166, 80)]


# ---- the creatives ---------------------------------------------------------------------------------------------

def crew():
    layers = ground(0.74, (96, 160, 86))
    layers += field(0.16, 1.18, 0.66, 0.14, [0.2, 0.34, 0.26, 0.42, 0.3, 0.22, 0.36, 0.28], EARTH)
    layers += worker(0.3, 0.94, 0.34, (70, 130, 230), swing=40)
    layers += worker(0.67, 0.97, 0.4, (230, 90, 80), swing=20)
    layers += worker(1.04, 0.94, 0.34, (120, 190, 90), swing=55)
    for cx, cy, r in [(0.5, 0.2, 0.05), (0.62, 0.12, 0.04), (0.86, 0.18, 0.05), (0.98, 0.1, 0.035)]:
        layers += coin(cx, cy, r)
    return render(layers, (120, 190, 245), (200, 232, 255))


def upgrade():
    layers = []
    bars = [(0.28, 0.3, (80, 200, 190)), (0.52, 0.48, (140, 110, 240)), (0.76, 0.66, (250, 150, 50))]
    for x, h, col in bars:
        layers.append(shape(ic.rrect(x - 0.09, 0.86 - h, x + 0.09, 0.86, 0.03), col, (x - 0.09, 0.86 - h, x + 0.09, 0.86)))
        layers.append(shape(ic.rrect(x - 0.09, 0.86 - h, x + 0.09, 0.86 - h + 0.05, 0.025), shade(col, 1.2),
                            (x - 0.09, 0.86 - h, x + 0.09, 0.86 - h + 0.05)))
    arrow = ic.polygon([(1.06, 0.12), (1.24, 0.36), (1.13, 0.36), (1.13, 0.8), (0.99, 0.8), (0.99, 0.36), (0.88, 0.36)])
    layers.append(shape(arrow, (255, 205, 60), (0.88, 0.12, 1.24, 0.8)))
    layers.append(shape(ic.rrect(0.12, 0.86, 1.24, 0.9, 0.02), (255, 255, 255), (0.12, 0.86, 1.24, 0.9), 0.5))
    layers += coin(0.28, 0.42, 0.07)
    layers += coin(0.52, 0.24, 0.07)
    layers += sparkle(0.78, 0.12, 0.05)
    layers += sparkle(1.2, 0.1, 0.035)
    return render(layers, (40, 46, 90), (86, 70, 150))


def new_world():
    layers = []
    for cx, cy, r in [(0.15, 0.12, 0.02), (0.35, 0.25, 0.014), (1.1, 0.1, 0.022), (1.25, 0.3, 0.015), (0.6, 0.08, 0.012),
                      (0.9, 0.2, 0.016), (0.08, 0.45, 0.012)]:
        layers += sparkle(cx, cy, r * 2.2, (255, 250, 220))
    # The island: a grassy top on a rocky underside, columns and the house on it.
    layers.append(shape(ic.polygon([(0.3, 0.62), (1.04, 0.62), (0.86, 0.86), (0.66, 0.95), (0.48, 0.86)]), (110, 90, 80),
                        (0.3, 0.62, 1.04, 0.95)))
    layers.append(shape(ellipse(0.67, 0.62, 0.38, 0.09), (98, 176, 86), (0.29, 0.53, 1.05, 0.71)))
    layers += field(0.4, 0.58, 0.6, 0.08, [0.14, 0.22, 0.18], STONE)
    layers += field(0.78, 0.96, 0.62, 0.08, [0.2, 0.12, 0.24], STONE)
    layers.append(shape(ic.rrect(0.6, 0.48, 0.74, 0.6, 0.01), (245, 240, 230), (0.6, 0.48, 0.74, 0.6)))
    layers.append(shape(ic.polygon([(0.58, 0.49), (0.67, 0.4), (0.76, 0.49)]), (210, 70, 70), (0.58, 0.4, 0.76, 0.49)))
    layers.append(shape(ic.rrect(0.655, 0.53, 0.685, 0.6, 0.005), (110, 70, 40), (0.655, 0.53, 0.685, 0.6)))
    # The way there: a glowing ring above the island.
    layers.append(shape(ic.ring(0.67, 0.24, 0.13, 0.035), (255, 214, 90), (0.52, 0.09, 0.82, 0.39)))
    layers.append(shape(ic.circle(0.67, 0.24, 0.1), (255, 240, 180), (0.57, 0.14, 0.77, 0.34), 0.35))
    layers += sparkle(0.67, 0.24, 0.06)
    return render(layers, (24, 28, 70), (90, 60, 130))


def speed():
    layers = ground(0.78, (92, 150, 80))
    layers += field(0.1, 0.5, 0.74, 0.12, [0.22, 0.3, 0.18, 0.26], EARTH)
    for k, x in enumerate([0.56, 0.76, 0.96]):
        layers.append(shape(ic.polygon([(x, 0.22), (x + 0.2, 0.46), (x, 0.7), (x + 0.08, 0.7), (x + 0.28, 0.46), (x + 0.08, 0.22)]),
                            (255, 190 + 20 * k, 60 + 40 * k), (x, 0.22, x + 0.28, 0.7)))
    layers.append(shape(ic.ring(0.3, 0.24, 0.12, 0.03), (255, 255, 255), (0.16, 0.1, 0.44, 0.38)))
    layers.append(shape(ic.capsule(0.3, 0.24, 0.3, 0.15, 0.015), (255, 255, 255), (0.28, 0.13, 0.32, 0.26)))
    layers.append(shape(ic.capsule(0.3, 0.24, 0.37, 0.27, 0.015), (255, 255, 255), (0.28, 0.22, 0.39, 0.29)))
    for y in (0.86, 0.92):
        layers.append(shape(ic.capsule(0.1, y, 0.5, y, 0.01), (255, 255, 255), (0.08, y - 0.02, 0.52, y + 0.02), 0.5))
    return render(layers, (255, 160, 90), (255, 220, 150))


def magic():
    layers = ground(0.8, (70, 90, 130))
    layers += field(0.5, 1.2, 0.76, 0.12, [0.28, 0.4, 0.22, 0.34, 0.26], STONE)
    bolt = ic.polygon([(0.86, 0.02), (0.7, 0.3), (0.8, 0.3), (0.68, 0.56), (0.92, 0.24), (0.81, 0.24), (0.94, 0.02)])
    layers.append(shape(bolt, (255, 240, 120), (0.68, 0.02, 0.94, 0.56)))
    for cx, cy, r in [(0.62, 0.5, 0.04), (0.78, 0.6, 0.03), (0.7, 0.42, 0.025)]:
        layers += sparkle(cx, cy, r, (255, 250, 200))
    # A witch's hat and a wizard's star on the left.
    layers.append(shape(ic.polygon([(0.26, 0.2), (0.12, 0.62), (0.42, 0.62)]), (120, 60, 170), (0.12, 0.2, 0.42, 0.62)))
    layers.append(shape(ic.capsule(0.06, 0.64, 0.48, 0.64, 0.035), (120, 60, 170), (0.03, 0.6, 0.51, 0.68)))
    layers.append(shape(ic.rrect(0.16, 0.53, 0.38, 0.58, 0.0), (255, 200, 60), (0.16, 0.53, 0.38, 0.58)))
    layers.append(shape(ic.polygon(ic.star_points(0.3, 0.86, 0.07, 0.03)), (255, 220, 90), (0.23, 0.79, 0.37, 0.93)))
    return render(layers, (30, 30, 60), (80, 60, 120))


def main():
    os.makedirs(ROOT, exist_ok=True)
    for name, draw in [("crew", crew), ("upgrade", upgrade), ("newworld", new_world), ("speed", speed), ("magic", magic)]:
        ic.write_png(os.path.join(ROOT, name + ".png"), W, H, draw())
    close = ic.union(ic.capsule(0.25, 0.25, 0.75, 0.75, 0.08), ic.capsule(0.75, 0.25, 0.25, 0.75, 0.08))
    ic.write_png(os.path.join(ROOT, "close.png"), ic.SIZE, ic.SIZE, ic.render([(close, ic.WHITE, 1)], shadow=False))


if __name__ == "__main__":
    main()
