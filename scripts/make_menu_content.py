#!/usr/bin/env python3
"""Writes the generated pictures of the menus: the title atlas (content/textures/menu/title.png: the two characters,
their transformation stages 2 to 4 and three smoke layers) and the menu icons (close, back, lock closed and open,
drawn as white strokes so that the theme can tint them). Seeded, so the same script gives the same bytes.
Run from the repository root."""
import json, math, os, random, struct, zlib


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, x, y, color, alpha):
        if not (0 <= x < self.w and 0 <= y < self.h) or alpha <= 0:
            return
        a = min(1.0, alpha)
        p = self.px[y * self.w + x]
        out_a = a + p[3] * (1 - a)
        for i in range(3):
            p[i] = (color[i] * a + p[i] * p[3] * (1 - a)) / out_a if out_a > 0 else 0
        p[3] = out_a

    def ellipse(self, cx, cy, rx, ry, color, alpha=1.0, x0=0, y0=0):
        for y in range(max(0, int(cy - ry - 1)), min(self.h, int(cy + ry + 2))):
            for x in range(max(0, int(cx - rx - 1)), min(self.w, int(cx + rx + 2))):
                d = math.hypot((x + 0.5 - cx) / rx, (y + 0.5 - cy) / ry)
                edge = (1.0 - d) * min(rx, ry)
                self.blend(x, y, color, alpha * max(0.0, min(1.0, edge + 0.5)))

    def glow(self, cx, cy, radius, color, strength):
        for y in range(max(0, int(cy - radius)), min(self.h, int(cy + radius + 1))):
            for x in range(max(0, int(cx - radius)), min(self.w, int(cx + radius + 1))):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / radius
                if d < 1.0:
                    self.blend(x, y, color, strength * (1.0 - d) ** 2)

    def polygon(self, points, color, alpha=1.0):
        ys = [p[1] for p in points]
        for y in range(max(0, int(min(ys))), min(self.h, int(max(ys)) + 1)):
            for sub in (0.25, 0.75):
                yy = y + sub
                xs = []
                for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1]):
                    if (ay <= yy < by) or (by <= yy < ay):
                        xs.append(ax + (yy - ay) * (bx - ax) / (by - ay))
                xs.sort()
                for a, b in zip(xs[::2], xs[1::2]):
                    for x in range(max(0, int(a)), min(self.w, int(math.ceil(b)))):
                        self.blend(x, y, color, alpha * (min(x + 1, b) - max(x, a)) * 0.5)

    def line(self, points, width, color, alpha=1.0):
        for (ax, ay), (bx, by) in zip(points, points[1:]):
            steps = max(1, int(math.hypot(bx - ax, by - ay) * 2))
            for s in range(steps + 1):
                t = s / steps
                self.ellipse(ax + (bx - ax) * t, ay + (by - ay) * t, width / 2, width / 2, color, alpha)

    def paste(self, other, ox, oy):
        for y in range(other.h):
            for x in range(other.w):
                self.px[(oy + y) * self.w + ox + x] = list(other.px[y * other.w + x])

    def png(self, path):
        rows = bytearray()
        for y in range(self.h):
            rows.append(0)
            for x in range(self.w):
                for v in self.px[y * self.w + x][:3]:
                    rows.append(max(0, min(255, int(round(v)))))
                rows.append(max(0, min(255, int(round(self.px[y * self.w + x][3] * 255)))))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)) \
            + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


DAY = {"body": (120, 74, 46), "edge": (62, 44, 30), "accent": (186, 92, 58), "light": (246, 222, 170)}
NIGHT = {"body": (34, 40, 78), "edge": (12, 14, 30), "accent": (236, 134, 58), "light": (150, 226, 240)}
FIG_W, FIG_H = 200, 300


def figure(pal, night, rng):
    c = Canvas(FIG_W, FIG_H)
    c.glow(100, 120, 110, pal["light"], 0.55)
    # Cloak, shoulders and head from a few shapes, with one shade tone on the right.
    c.polygon([(100, 92), (150, 140), (168, 290), (32, 290), (50, 140)], pal["edge"])
    c.polygon([(100, 98), (145, 142), (160, 286), (40, 286), (55, 142)], pal["body"])
    c.polygon([(100, 98), (145, 142), (160, 286), (104, 286)], pal["edge"], 0.35)
    c.ellipse(100, 74, 30, 34, pal["edge"])
    c.ellipse(100, 74, 26, 30, pal["body"])
    if night:
        for side in (-1, 1):  # horns
            c.line([(100 + side * 20, 52), (100 + side * 42, 34), (100 + side * 48, 12)], 8, pal["edge"])
        c.glow(100, 70, 40, pal["light"], 0.35)
    else:
        c.line([(150, 150), (176, 60)], 5, pal["accent"])  # a thread held up
        c.ellipse(176, 56, 7, 7, pal["accent"])
    for _ in range(18):
        x, y = rng.uniform(50, 150), rng.uniform(150, 280)
        c.ellipse(x, y, 2, 2, pal["light"], 0.25)
    return c


STAGE = 96


def stage(pal, level, night):
    c = Canvas(STAGE, STAGE)
    c.glow(48, 48, 46, pal["light"], 0.6)
    c.ellipse(48, 48, 30, 30, pal["edge"])
    c.ellipse(48, 48, 26, 26, pal["body"])
    for i in range(level):  # one ray per stage reached, more the further it goes
        a = -math.pi / 2 + (i - (level - 1) / 2) * 0.6
        c.line([(48 + math.cos(a) * 16, 48 + math.sin(a) * 16), (48 + math.cos(a) * 40, 48 + math.sin(a) * 40)], 5,
               pal["accent"] if night else pal["light"])
    c.ellipse(48, 48, 8, 8, pal["light"] if night else pal["accent"])
    return c


SMOKE_W, SMOKE_H = 320, 90


def smoke(rng, density, tone):
    c = Canvas(SMOKE_W, SMOKE_H)
    for _ in range(density):
        x, y = rng.uniform(0, SMOKE_W), rng.uniform(30, SMOKE_H - 10)
        r = rng.uniform(12, 34)
        c.ellipse(x, y, r * 1.6, r * 0.7, tone, 0.08)
    return c


ICON = 48
WHITE = (255, 255, 255)


def icon(kind):
    c = Canvas(ICON, ICON)
    if kind == "close":
        c.line([(14, 14), (34, 34)], 5, WHITE)
        c.line([(34, 14), (14, 34)], 5, WHITE)
    elif kind == "back":
        c.line([(30, 12), (16, 24), (30, 36)], 5, WHITE)
    else:
        c.line([(15, 24), (33, 24), (33, 40), (15, 40), (15, 24)], 4, WHITE)
        shackle = [(18, 24), (18, 16), (24, 10), (30, 16)] + ([(30, 24)] if kind == "lock_closed" else [(30, 18)])
        c.line(shackle, 4, WHITE)
        c.ellipse(24, 32, 2.5, 2.5, WHITE)
    return c


def main():
    out = os.path.join("content", "textures", "menu")
    os.makedirs(out, exist_ok=True)
    rng = random.Random(9120)
    atlas = Canvas(FIG_W * 2 + STAGE * 3, FIG_H + SMOKE_H * 3)
    sprites = {}
    atlas.paste(figure(DAY, False, rng), 0, 0)
    sprites["thesee"] = [0, 0, FIG_W, FIG_H]
    atlas.paste(figure(NIGHT, True, rng), FIG_W, 0)
    sprites["asterion"] = [FIG_W, 0, FIG_W, FIG_H]
    for i, level in enumerate((2, 3, 4)):
        atlas.paste(stage(DAY, level, False), FIG_W * 2 + STAGE * i, 0)
        sprites[f"thesee_stage{level}"] = [FIG_W * 2 + STAGE * i, 0, STAGE, STAGE]
        atlas.paste(stage(NIGHT, level, True), FIG_W * 2 + STAGE * i, STAGE)
        sprites[f"asterion_stage{level}"] = [FIG_W * 2 + STAGE * i, STAGE, STAGE, STAGE]
    for i, (name, density, tone) in enumerate((("smoke_bg", 60, (120, 126, 150)), ("smoke", 45, (200, 196, 188)), ("smoke_fg", 30, (240, 236, 226)))):
        atlas.paste(smoke(rng, density, tone), 0, FIG_H + SMOKE_H * i)
        sprites[name] = [0, FIG_H + SMOKE_H * i, SMOKE_W, SMOKE_H]
    atlas.png(os.path.join(out, "title.png"))
    for kind in ("close", "back", "lock_closed", "lock_open"):
        icon(kind).png(os.path.join(out, kind + ".png"))
    # The atlas's sprite table, to paste into content/catalog.json (rectangles from the top-left corner).
    print(json.dumps({name: {"rect": rect} for name, rect in sprites.items()}))


if __name__ == "__main__":
    main()
