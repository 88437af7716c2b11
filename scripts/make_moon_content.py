#!/usr/bin/env python3
"""Writes the generated pictures of the moon gauge: the saturated masks laid over the moons when a character is under a
bad consequence (content/textures/moon/saturated_*.png, large and mini) and the moon screen's atlas
(content/textures/moon/screen.png: its sky and each character shown down). Seeded, so the same script gives the same
bytes. Run from the repository root."""
import json, math, os, random
from .make_menu_content import Canvas, DAY, NIGHT, FIG_W, FIG_H, figure

EMBER = (236, 134, 58)
TERRACOTTA = (186, 92, 58)
INDIGO = (34, 40, 78)
CYAN = (150, 226, 240)


def saturated(size, tint, vein, rng):
    """A veil over the moon's disc, with veins that run from the rim."""
    c = Canvas(size, size)
    r = size * 0.45
    cx = cy = size / 2
    c.ellipse(cx, cy, r, r, tint, 0.55)
    for _ in range(7):
        a = rng.uniform(0, 2 * math.pi)
        points = [(cx + math.cos(a) * r, cy + math.sin(a) * r)]
        length = rng.uniform(0.35, 0.7) * r
        for step in range(1, 5):
            a += rng.uniform(-0.5, 0.5)
            d = r - length * step / 4
            points.append((cx + math.cos(a) * d, cy + math.sin(a) * d))
        c.line(points, max(1.5, size / 90), vein, 0.85)
    c.line([(cx + math.cos(t / 40 * 2 * math.pi) * r, cy + math.sin(t / 40 * 2 * math.pi) * r) for t in range(41)],
           max(2, size / 50), vein, 0.9)
    return c


def sky(w, h, rng):
    """Day on the left, night on the right, meeting in a soft band."""
    c = Canvas(w, h)
    for y in range(h):
        for x in range(w):
            t = min(1.0, max(0.0, (x / w - 0.35) / 0.3))
            day = (246, 222, 170)
            night = (22, 26, 54)
            col = tuple(day[i] * (1 - t) + night[i] * t for i in range(3))
            c.px[y * w + x] = [col[0], col[1], col[2], 1.0]
    for _ in range(70):
        x, y = rng.uniform(w * 0.6, w), rng.uniform(0, h * 0.8)
        c.ellipse(x, y, 1.2, 1.2, (230, 236, 255), rng.uniform(0.4, 0.9))
    return c


def down(pal, night, rng):
    """The character's figure, faded and crossed by the veins of the bad consequence."""
    c = figure(pal, night, rng)
    for p in c.px:
        grey = (p[0] + p[1] + p[2]) / 3
        for i in range(3):
            p[i] = p[i] * 0.45 + grey * 0.35
    vein = EMBER if night else TERRACOTTA
    for _ in range(5):
        x, y = rng.uniform(60, 140), rng.uniform(40, 120)
        c.line([(x, y), (x + rng.uniform(-30, 30), y + rng.uniform(40, 90)), (x + rng.uniform(-40, 40), y + rng.uniform(100, 160))], 3, vein, 0.8)
    return c


def main():
    out = os.path.join("content", "textures", "moon")
    os.makedirs(out, exist_ok=True)
    rng = random.Random(6135)
    for name, tint, vein in (("the", TERRACOTTA, (62, 44, 30)), ("ast", INDIGO, CYAN)):
        saturated(256, tint, vein, rng).png(os.path.join(out, f"saturated_{name}.png"))
        saturated(64, tint, vein, rng).png(os.path.join(out, f"saturated_{name}_mini.png"))
    bg_w, bg_h = 640, 360
    atlas = Canvas(bg_w, bg_h + FIG_H)
    atlas.paste(sky(bg_w, bg_h, rng), 0, 0)
    atlas.paste(down(DAY, False, rng), 0, bg_h)
    atlas.paste(down(NIGHT, True, rng), FIG_W, bg_h)
    atlas.png(os.path.join(out, "screen.png"))
    sprites = {"bg": [0, 0, bg_w, bg_h], "thesee_down": [0, bg_h, FIG_W, FIG_H], "asterion_down": [FIG_W, bg_h, FIG_W, FIG_H]}
    # The atlas's sprite table, to paste into content/catalog.json (rectangles from the top-left corner).
    print(json.dumps({name: {"rect": rect} for name, rect in sprites.items()}))


if __name__ == "__main__":
    main()
