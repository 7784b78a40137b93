#!/usr/bin/env python3
"""Draws the language button's flags (one round flag per shipped language, content/Sprites/I18n/<CODE>.png) and the
settings panel's toggle badges (content/Sprites/Settings), from plain shapes with the helpers of make_icons.py.
Run from the repository root:

    python3 tools/make_flags.py

The output is committed; the game only reads it. The script is deterministic. A language added under content/I18n
needs its flag here too (a test checks that every table has one)."""
import math, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from make_icons import write_png, render, circle, ring, rrect, capsule, polygon, union, subtract, intersect  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Sprites")
SIZE = 128
DISC = circle(0.5, 0.5, 0.47)
WHITE = (255, 255, 255)


def band_h(y0, y1):
    """A horizontal band from y0 to y1 (icon units), wider than the disc."""
    return rrect(-0.2, y0, 1.2, y1, 0.0)


def band_v(x0, x1):
    return rrect(x0, -0.2, x1, 1.2, 0.0)


def horizontal(*colours, weights=None):
    weights = weights or [1] * len(colours)
    total, y, layers = sum(weights), 0.03, []
    for col, wgt in zip(colours, weights):
        h = 0.94 * wgt / total
        layers.append((intersect(DISC, band_h(y - (0.01 if y > 0.03 else 0.1), y + h + 0.1)), col, 1.0))
        y += h
    return layers


def vertical(*colours, weights=None):
    weights = weights or [1] * len(colours)
    total, x, layers = sum(weights), 0.03, []
    for col, wgt in zip(colours, weights):
        w = 0.94 * wgt / total
        layers.append((intersect(DISC, band_v(x - (0.01 if x > 0.03 else 0.1), x + w + 0.1)), col, 1.0))
        x += w
    return layers


def union_jack():
    blue, red = (1, 33, 105), (200, 16, 46)
    layers = [(DISC, blue, 1.0)]
    diag = union(capsule(-0.1, -0.1, 1.1, 1.1, 0.1), capsule(1.1, -0.1, -0.1, 1.1, 0.1))
    layers.append((intersect(DISC, diag), WHITE, 1.0))
    # The red diagonals sit off-centre, as on the real flag: a thin stripe on one side of each white one.
    red_diag = union(capsule(-0.1, -0.06, 0.5, 0.54, 0.035), capsule(0.5, 0.46, 1.1, 1.06, 0.035),
                     capsule(1.1, -0.06, 0.5, 0.54, 0.035), capsule(0.5, 0.46, -0.1, 1.06, 0.035))
    layers.append((intersect(DISC, red_diag), red, 1.0))
    layers.append((intersect(DISC, union(band_h(0.37, 0.63), band_v(0.37, 0.63))), WHITE, 1.0))
    layers.append((intersect(DISC, union(band_h(0.42, 0.58), band_v(0.42, 0.58))), red, 1.0))
    return layers


def portugal():
    green, red, gold = (0, 102, 0), (255, 0, 0), (255, 204, 0)
    layers = vertical(green, red, weights=[2, 3])
    layers.append((ring(0.41, 0.5, 0.15, 0.05), gold, 1.0))
    shield = rrect(0.345, 0.42, 0.475, 0.6, 0.04)
    layers.append((shield, WHITE, 1.0))
    layers.append((rrect(0.37, 0.45, 0.45, 0.57, 0.03), red, 1.0))
    return layers


def spain():
    red, yellow = (170, 21, 27), (241, 191, 0)
    return horizontal(red, yellow, red, weights=[1, 2, 1])


FLAGS = {
    "EN": union_jack(),
    "FR": vertical((0, 35, 149), WHITE, (237, 41, 57)),
    "DE": horizontal((0, 0, 0), (221, 0, 0), (255, 206, 0)),
    "ES": spain(),
    "IT": vertical((0, 146, 70), (241, 242, 241), (206, 43, 55)),
    "PT": portugal(),
    "NL": horizontal((174, 28, 40), WHITE, (33, 70, 139)),
    "PL": horizontal((240, 240, 240), (220, 20, 60)),
    "RU": horizontal((240, 240, 240), (0, 57, 166), (213, 43, 30)),
}


def flag(code, layers):
    # A light rim keeps dark and white flags alike readable on the panel.
    layers = layers + [(ring(0.5, 0.5, 0.47, 0.03), (235, 238, 246), 1.0)]
    write_png(os.path.join(ROOT, "I18n", code + ".png"), SIZE, SIZE, render(layers, size=SIZE, shadow=False))


def badge(name, colour, glyph):
    layers = [(circle(0.5, 0.5, 0.47), colour, 1.0), (ring(0.5, 0.5, 0.455, 0.03), (255, 255, 255), 0.25)]
    layers += [(g, WHITE, 1.0) for g in glyph]
    write_png(os.path.join(ROOT, "Settings", name + ".png"), SIZE, SIZE, render(layers, size=SIZE, shadow=False))


def speaker():
    body = union(rrect(0.24, 0.41, 0.36, 0.59, 0.02), polygon([(0.33, 0.41), (0.5, 0.28), (0.5, 0.72), (0.33, 0.59)]))
    waves = [intersect(ring(0.5, 0.5, r, 0.045), rrect(0.55, 0.2, 0.9, 0.8, 0.0)) for r in (0.12, 0.22)]
    return [body] + waves


def note():
    heads = [rotate_ellipse(0.36, 0.67), rotate_ellipse(0.62, 0.61)]
    stems = [rrect(0.405, 0.3, 0.445, 0.67, 0.0), rrect(0.665, 0.24, 0.705, 0.61, 0.0)]
    beam = polygon([(0.405, 0.3), (0.705, 0.24), (0.705, 0.32), (0.405, 0.38)])
    return heads + stems + [beam]


def rotate_ellipse(cx, cy):
    # A note head: a flattened, tilted circle.
    c, s = math.cos(math.radians(20)), math.sin(math.radians(20))

    def d(x, y):
        dx, dy = x - cx, y - cy
        u, v = dx * c + dy * s, -dx * s + dy * c
        return (math.hypot(u / 0.075, v / 0.055) - 1) * 0.055
    return d


def phone():
    body = subtract(rrect(0.38, 0.25, 0.62, 0.75, 0.05), rrect(0.41, 0.31, 0.59, 0.66, 0.01))
    buzz = [capsule(0.27, 0.38, 0.27, 0.62, 0.022), capsule(0.73, 0.38, 0.73, 0.62, 0.022),
            capsule(0.19, 0.44, 0.19, 0.56, 0.02), capsule(0.81, 0.44, 0.81, 0.56, 0.02)]
    return [body, circle(0.5, 0.705, 0.022)] + buzz


def smooth_edges():
    # A staircase edge beside a smooth one: what antialiasing does.
    steps = polygon([(0.22, 0.74), (0.22, 0.62), (0.3, 0.62), (0.3, 0.5), (0.38, 0.5), (0.38, 0.38), (0.46, 0.38),
                     (0.46, 0.26), (0.5, 0.26), (0.5, 0.74)])
    smooth = polygon([(0.54, 0.74), (0.54, 0.3), (0.8, 0.74)])
    return [steps, smooth]


def main():
    for code, layers in FLAGS.items():
        flag(code, layers)
    badge("sound", (64, 150, 235), speaker())
    badge("music", (150, 96, 230), note())
    badge("vibration", (236, 120, 60), phone())
    badge("antialiasing", (40, 170, 150), smooth_edges())


if __name__ == "__main__":
    main()
