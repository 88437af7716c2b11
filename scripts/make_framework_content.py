#!/usr/bin/env python3
"""Draws the framework arena demo's pictures: an atlas of a ground tile and scenery pieces (rock, tree, column,
bush) in the day palette, and the trajectory's dash. Seeded, so every run writes the same bytes.

Writes content/textures/framework/arena_atlas.png and content/textures/framework/dash.png.
"""
import math, os, random, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "textures", "framework")

SAND = (214, 186, 140)
OCHRE = (190, 140, 70)
SAGE = (132, 156, 112)
SAGE_DARK = (88, 112, 74)
TERRACOTTA = (186, 98, 68)
STONE = (168, 160, 148)
STONE_DARK = (118, 110, 102)
OUTLINE = (62, 48, 38)
PAPER = (238, 226, 200)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, x, y, color, alpha):
        if not (0 <= x < self.w and 0 <= y < self.h) or alpha <= 0:
            return
        p = self.px[y * self.w + x]
        a = alpha + p[3] * (1 - alpha)
        for i in range(3):
            p[i] = (color[i] * alpha + p[i] * p[3] * (1 - alpha)) / a if a > 0 else 0
        p[3] = a

    def shape(self, inside, color, x0, y0, x1, y1, samples=3):
        """Fills where inside(x, y) holds, with coverage from samples × samples points per pixel."""
        for y in range(max(0, int(y0)), min(self.h, int(math.ceil(y1)) + 1)):
            for x in range(max(0, int(x0)), min(self.w, int(math.ceil(x1)) + 1)):
                hits = 0
                for sy in range(samples):
                    for sx in range(samples):
                        if inside(x + (sx + 0.5) / samples, y + (sy + 0.5) / samples):
                            hits += 1
                self.blend(x, y, color, hits / (samples * samples))

    def ellipse(self, cx, cy, rx, ry, color):
        self.shape(lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1, color, cx - rx, cy - ry, cx + rx, cy + ry)

    def rect(self, x0, y0, x1, y1, color):
        self.shape(lambda x, y: x0 <= x <= x1 and y0 <= y <= y1, color, x0, y0, x1, y1)

    def polygon(self, pts, color):
        def inside(x, y):
            c = False
            j = len(pts) - 1
            for i in range(len(pts)):
                xi, yi = pts[i]
                xj, yj = pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    c = not c
                j = i
            return c
        xs = [p[0] for p in pts]
        ys = [p[1] for p in pts]
        self.shape(inside, color, min(xs), min(ys), max(xs), max(ys))

    def png(self, path):
        rows = bytearray()
        for y in range(self.h):
            rows.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                rows.extend(max(0, min(255, int(round(v)))) for v in p[:3])
                rows.append(max(0, min(255, int(round(p[3] * 255)))))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)) \
            + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


def shade(c, k):
    return tuple(max(0, min(255, v * k)) for v in c)


def ground(cv, ox, rnd):
    # 128 × 32: sand under a sage grass edge; the noise wraps so tiles join without a seam.
    w, h = 128, 32
    waves = [(rnd.uniform(0, 2 * math.pi), rnd.choice([1, 2, 3, 4]), rnd.uniform(0.5, 1.5)) for _ in range(4)]
    for y in range(h):
        for x in range(w):
            n = sum(a * math.sin(2 * math.pi * f * x / w + ph) for ph, f, a in waves) / 4
            edge = 7 + 2.5 * math.sin(2 * math.pi * 3 * x / w + waves[0][0])
            if y < edge - 2:
                c = shade(SAGE, 1.0 + 0.08 * n)
            elif y < edge:
                c = SAGE_DARK
            else:
                grain = 0.92 + 0.08 * math.sin(x * 1.7 + y * 2.3) * math.cos(y * 0.9)
                c = shade(SAND, (0.96 - 0.18 * (y - edge) / (h - edge)) * grain + 0.05 * n)
            cv.blend(ox + x, y, c, 1.0)


def rock(cv, ox):
    pts = [(ox + 10, 60), (ox + 6, 44), (ox + 16, 28), (ox + 34, 22), (ox + 50, 30), (ox + 58, 48), (ox + 54, 60)]
    cv.polygon([(x + 1.5, y + 1.5) for x, y in pts], OUTLINE)
    cv.polygon(pts, TERRACOTTA)
    cv.polygon([(ox + 34, 24), (ox + 50, 31), (ox + 57, 48), (ox + 53, 59), (ox + 36, 59)], shade(TERRACOTTA, 0.78))
    cv.ellipse(ox + 22, 36, 5, 3, shade(TERRACOTTA, 1.18))


def tree(cv, ox):
    cv.rect(ox + 28, 36, ox + 36, 63, OUTLINE)
    cv.rect(ox + 29, 36, ox + 35, 63, OCHRE)
    cv.ellipse(ox + 32, 24, 23, 21, OUTLINE)
    cv.ellipse(ox + 32, 24, 21, 19, SAGE)
    cv.ellipse(ox + 40, 30, 12, 10, SAGE_DARK)
    cv.ellipse(ox + 24, 16, 7, 5, shade(SAGE, 1.15))


def column(cv, ox):
    cv.rect(ox + 16, 56, ox + 48, 63, OUTLINE)
    cv.rect(ox + 17, 57, ox + 47, 62, STONE)
    cv.rect(ox + 21, 10, ox + 43, 57, OUTLINE)
    cv.rect(ox + 22, 11, ox + 42, 56, STONE)
    for k in range(3):
        cv.rect(ox + 25 + 6 * k, 12, ox + 26 + 6 * k, 55, STONE_DARK)
    cv.rect(ox + 36, 11, ox + 42, 56, shade(STONE, 0.82))
    cv.rect(ox + 14, 4, ox + 50, 11, OUTLINE)
    cv.rect(ox + 15, 5, ox + 49, 10, PAPER)


def bush(cv, ox):
    for cx, cy, r in [(20, 48, 13), (34, 42, 16), (46, 50, 11)]:
        cv.ellipse(ox + cx, cy, r + 1.5, r + 1.5, OUTLINE)
    for cx, cy, r in [(20, 48, 13), (34, 42, 16), (46, 50, 11)]:
        cv.ellipse(ox + cx, cy, r, r, SAGE)
    cv.ellipse(ox + 40, 50, 10, 7, SAGE_DARK)
    cv.ellipse(ox + 28, 36, 4, 3, TERRACOTTA)


def main():
    os.makedirs(ROOT, exist_ok=True)
    rnd = random.Random(4501)
    atlas = Canvas(388, 64)
    ground(atlas, 0, rnd)
    # The tile's edges are repeated one pixel outward, so filtering at its border samples the tile itself (the
    # right edge takes the left column: the tile wraps) and the row shows no seam.
    for y in range(32):
        atlas.px[y * atlas.w + 128] = list(atlas.px[y * atlas.w + 0])
    for x in range(129):
        atlas.px[32 * atlas.w + x] = list(atlas.px[31 * atlas.w + x])
    rock(atlas, 132)
    tree(atlas, 196)
    column(atlas, 260)
    bush(atlas, 324)
    atlas.png(os.path.join(ROOT, "arena_atlas.png"))

    dash = Canvas(32, 8)
    dash.rect(2, 1, 18, 6, PAPER)
    dash.png(os.path.join(ROOT, "dash.png"))


if __name__ == "__main__":
    main()
