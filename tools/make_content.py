#!/usr/bin/env python3
"""Generates the authored data that is easier to compute than to type: the six map height fields with their
palettes and house piles, and the small block and ground textures. Run from the repository root:

    python3 tools/make_content.py

The output is committed; the game only reads it. The script is deterministic."""
import json, math, os, random, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
RES = 70          # cells per side; 71 x 71 samples
WIDTH = 70.0      # world units


def smoothstep(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def value_noise(seed):
    rnd = random.Random(seed)
    grid = [[rnd.random() for _ in range(16)] for _ in range(16)]

    def at(x, z):
        x0, z0 = int(math.floor(x)) % 16, int(math.floor(z)) % 16
        x1, z1 = (x0 + 1) % 16, (z0 + 1) % 16
        fx, fz = x - math.floor(x), z - math.floor(z)
        fx, fz = fx * fx * (3 - 2 * fx), fz * fz * (3 - 2 * fz)
        a = grid[z0][x0] + (grid[z0][x1] - grid[z0][x0]) * fx
        b = grid[z1][x0] + (grid[z1][x1] - grid[z1][x0]) * fx
        return a + (b - a) * fz
    return at


def hills(x, z, n):
    # Rolling hills: a few broad bumps with gentle detail.
    h = 2.2 + 2.0 * math.sin(x * 0.13) * math.cos(z * 0.11) + 1.6 * math.sin((x + z) * 0.07)
    return h + 2.5 * n(x * 0.12, z * 0.12)


def crater(x, z, n):
    # A ring wall around the house, low floor inside, slopes falling away outside.
    r = math.hypot(x - 35, z - 35)
    rim = math.exp(-((r - 20.0) / 5.5) ** 2) * 8.0
    return 0.6 + rim + 1.2 * n(x * 0.2, z * 0.2) + (0.0 if r < 18 else 0.04 * (r - 18))


def ridges(x, z, n):
    # Long diagonal ridges, like ploughed ground for giants.
    d = (x * 0.8 + z * 0.6) * 0.28
    return 0.5 + 6.5 * abs(math.sin(d)) ** 1.5 + 1.5 * n(x * 0.15, z * 0.15)


def plateau(x, z, n):
    # A flat mesa with cliffs, on a low plain.
    r = max(abs(x - 35), abs(z - 35) * 1.15)
    mesa = 1.0 - smoothstep(21, 25, r + 3.0 * (n(x * 0.1, z * 0.1) - 0.5))
    return 0.8 + 7.0 * mesa + 0.8 * n(x * 0.3, z * 0.3)


def terraces(x, z, n):
    # A valley of steps rising from the south-west corner to the north-east.
    t = (x + z) / 140.0 * 9.0 + 1.2 * n(x * 0.1, z * 0.1)
    return math.floor(t) * 1.0 + 0.3


def peaks(x, z, n):
    # Islands of peaks scattered over a low plain.
    rnd = random.Random(5)
    h = 0.3
    for _ in range(9):
        px, pz, s, a = rnd.uniform(4, 66), rnd.uniform(4, 66), rnd.uniform(5, 9), rnd.uniform(4, 9)
        h += a * math.exp(-((x - px) ** 2 + (z - pz) ** 2) / (2 * s * s))
    return h + 0.8 * n(x * 0.25, z * 0.25)


MAPS = [
    ("Hills", hills, ["#5FA84B", "#77B94F", "#9BC653", "#C9C85A", "#D9A94E", "#C98646", "#A9683D", "#8A5536"], "#4C8C3C"),
    ("Crater", crater, ["#6F6A8F", "#7F78A3", "#9A86B0", "#B892B5", "#D39FA8", "#E6B59A", "#F0CC92"], "#4F4A6A"),
    ("Ridges", ridges, ["#C78B4A", "#D59E57", "#E2B466", "#EAC97C", "#E9DC97", "#D8E3A8", "#B8D9B0"], "#A8743F"),
    ("Plateau", plateau, ["#4E8FA8", "#5AA3AE", "#69B6A9", "#83C49B", "#A4CE8B", "#C6D47E", "#E3D674", "#F2CC6A"], "#3E7487"),
    ("Terraces", terraces, ["#8C5A3C", "#A0693F", "#B67C45", "#C9924E", "#D7A95C", "#E1C06F", "#E8D588", "#EDE6A6", "#F4F1CC"], "#6E4730"),
    ("Peaks", peaks, ["#3C6E8F", "#4D86A0", "#69A0AE", "#8BB9B9", "#B0CFC4", "#D4E2D3", "#F0F2EA"], "#2F5A75"),
]


def piles(seed):
    """Three or four pile variants of 15 to 40 pieces, in the house's local space beside its door."""
    rnd = random.Random(seed)
    out = []
    s = 0.5

    def pyramid(base_w, base_d, ox, oz):
        pieces = []
        w, d, y = base_w, base_d, s / 2
        while w >= 1 and d >= 1:
            for i in range(w):
                for j in range(d):
                    pieces.append([round(ox + (i - (w - 1) / 2) * s, 3), round(y, 3), round(oz + (j - (d - 1) / 2) * s, 3)])
            w, d, y = w - 1, d - 1, y + s
        return pieces

    out.append(pyramid(4, 4, -3.0, -0.5))            # 30 pieces
    out.append(pyramid(5, 3, -3.0, -0.8))            # 26 pieces
    heap = []
    cols = {}
    while len(heap) < 20:
        i, j = rnd.randint(-2, 2), rnd.randint(-1, 1)
        k = cols.get((i, j), 0)
        if k >= 3 - abs(i) // 2:
            continue
        cols[(i, j)] = k + 1
        heap.append([round(-3.0 + i * s, 3), round(s / 2 + k * s, 3), round(-0.5 + j * s, 3)])
    out.append(heap)                               # 20 pieces
    if seed % 2 == 0:
        out.append(pyramid(4, 3, -3.2, -0.5)[:15])   # 15 pieces
    return out


def write_png(path, w, h, pixel):
    raw = b"".join(b"\x00" + b"".join(struct.pack("BBBB", *pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def write_wav(path, samples, rate=22050):
    """16-bit mono PCM."""
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(v * 32767)))) for v in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    with open(path, "wb") as f:
        f.write(header + data)


def sounds():
    """Short effects synthesised from sines and noise, so the game has a voice without recorded assets."""
    rate = 22050
    rnd = random.Random(9)

    def env(t, length, attack=0.005):
        return min(1.0, t / attack) * max(0.0, 1.0 - t / length) ** 2

    def clip(length, fn):
        return [fn(i / rate) * env(i / rate, length) for i in range(int(length * rate))]

    out = {}
    # A pick on stone: a low knock with a gritty edge.
    lp = [0.0]
    def mining(t):
        lp[0] = lp[0] * 0.8 + rnd.uniform(-1, 1) * 0.2
        return 0.55 * math.sin(2 * math.pi * 150 * t) + 0.5 * lp[0]
    out["Mining"] = clip(0.12, mining)
    # A bright pop that rises a little.
    out["Pop"] = clip(0.09, lambda t: 0.7 * math.sin(2 * math.pi * (520 + 2600 * t) * t))
    # A worker steps out: a quick upward chirp.
    out["Spawn"] = clip(0.16, lambda t: 0.5 * math.sin(2 * math.pi * (380 + 1400 * t) * t))
    # A purchase: two soft bell tones.
    out["Purchase"] = clip(0.3, lambda t: 0.4 * math.sin(2 * math.pi * 880 * t) + (0.35 * math.sin(2 * math.pi * 1320 * t) if t > 0.08 else 0))
    # A bonus starts: a quick rising arpeggio with a shimmer on top.
    def bonus(t):
        note = 523.25 * (1.26 ** min(int(t / 0.07), 3))
        return 0.35 * math.sin(2 * math.pi * note * t) + 0.12 * math.sin(2 * math.pi * note * 2 * t) * (0.5 + 0.5 * math.sin(2 * math.pi * 30 * t))
    out["Bonus"] = clip(0.45, bonus)
    return out


def main():
    os.makedirs(os.path.join(ROOT, "Sounds"), exist_ok=True)
    for name, samples in sounds().items():
        write_wav(os.path.join(ROOT, "Sounds", name + ".wav"), samples)
    os.makedirs(os.path.join(ROOT, "Maps"), exist_ok=True)
    os.makedirs(os.path.join(ROOT, "Textures"), exist_ok=True)
    for index, (name, fn, colors, ground) in enumerate(MAPS):
        n = value_noise(100 + index)
        heights = []
        for iz in range(RES + 1):
            for ix in range(RES + 1):
                x, z = ix * WIDTH / RES, iz * WIDTH / RES
                heights.append(round(max(0.0, min(10.5, fn(x, z, n))), 2))
        doc = {
            "name": name,
            "terrain": {"width": WIDTH, "resolution": RES, "heights": heights},
            "colors": colors,
            "ground": {"color": ground, "texture": "Textures/ground"},
            "house": {"wall": "#F2E6D0", "roof": "#C8553D", "door": "#6B4226", "piece": colors[len(colors) // 2], "piles": piles(index)},
        }
        with open(os.path.join(ROOT, "Maps", f"Map{index}.json"), "w") as f:
            json.dump(doc, f, separators=(",", ":"))
            f.write("\n")

    # A block face: light body with a darker rim, so stacked blocks read as separate cubes.
    def block(x, y):
        edge = x < 2 or y < 2 or x > 29 or y > 29
        v = 170 if edge else 245 - ((x * 7 + y * 13) % 9)
        return (v, v, v, 255)
    write_png(os.path.join(ROOT, "Textures", "block.png"), 32, 32, block)

    def grass(x, y):
        v = (x * 31 + y * 17 + (x * y) % 7) % 23
        return (220 + v // 2, 230 + v // 3, 215 + v // 2, 255)
    write_png(os.path.join(ROOT, "Textures", "ground.png"), 32, 32, grass)


if __name__ == "__main__":
    main()
