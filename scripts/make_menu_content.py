#!/usr/bin/env python3
"""Writes the generated pictures of the menus: the title atlas (content/textures/menu/title.png: the two characters,
their transformation stages 2 to 4 and three smoke layers), the menu icons (close, back, lock closed and open,
drawn as white strokes so that the theme can tint them) and the chapter cards' atlas (content/textures/menu/cards.png:
the day, night and locked card bodies and border, one illustration per chapter in colour and as a white silhouette
for locked cards, the padlock and the flip hint) with the cards' separator line (card_line.png). Seeded, so the same
script gives the same bytes.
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
        under, rest = p[3], 1 - a
        out_a = a + under * rest
        if out_a > 0:
            p[0] = (color[0] * a + p[0] * under * rest) / out_a
            p[1] = (color[1] * a + p[1] * under * rest) / out_a
            p[2] = (color[2] * a + p[2] * under * rest) / out_a
        else:
            p[0] = p[1] = p[2] = 0
        p[3] = out_a

    def ellipse(self, cx, cy, rx, ry, color, alpha=1.0, x0=0, y0=0):
        inner = min(rx, ry)
        for y in range(max(0, int(cy - ry - 1)), min(self.h, int(cy + ry + 2))):
            dy = (y + 0.5 - cy) / ry
            for x in range(max(0, int(cx - rx - 1)), min(self.w, int(cx + rx + 2))):
                edge = (1.0 - math.hypot((x + 0.5 - cx) / rx, dy)) * inner
                cover = alpha * max(0.0, min(1.0, edge + 0.5))
                if cover > 0:
                    self.blend(x, y, color, cover)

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
            rows += bytes(max(0, min(255, round(v))) for p in self.px[y * self.w:(y + 1) * self.w]
                          for v in (p[0], p[1], p[2], p[3] * 255))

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
    elif kind == "menu_bars":
        for y in (14, 24, 34):
            c.line([(10, y), (38, y)], 5, WHITE)
    elif kind == "crystal":
        # A cut gem, white so that the HUD tints it.
        c.line([(24, 6), (38, 18), (24, 42), (10, 18), (24, 6)], 4, WHITE)
        c.line([(10, 18), (38, 18)], 3, WHITE)
        c.line([(18, 18), (24, 42), (30, 18)], 2, WHITE)
    elif kind in ("sound_on", "sound_off"):
        # A speaker, with two waves when it sounds and a cross when it is muted.
        c.line([(8, 19), (15, 19), (25, 10), (25, 38), (15, 29), (8, 29), (8, 19)], 4, WHITE)
        if kind == "sound_on":
            c.line([(31, 18), (34, 24), (31, 30)], 3, WHITE)
            c.line([(36, 13), (41, 24), (36, 35)], 3, WHITE)
        else:
            c.line([(31, 17), (41, 31)], 4, WHITE)
            c.line([(41, 17), (31, 31)], 4, WHITE)
    else:
        c.line([(15, 24), (33, 24), (33, 40), (15, 40), (15, 24)], 4, WHITE)
        shackle = [(18, 24), (18, 16), (24, 10), (30, 16)] + ([(30, 24)] if kind == "lock_closed" else [(30, 18)])
        c.line(shackle, 4, WHITE)
        c.ellipse(24, 32, 2.5, 2.5, WHITE)
    return c


CARD_W, CARD_H = 180, 230
ILL_W, ILL_H = 160, 110
CARD_RADIUS = 14


def rounded(c, x0, y0, w, h, r, color, alpha=1.0, top=None):
    """A rounded rectangle, filled with color, or with a vertical blend from top to color."""
    for y in range(y0, y0 + h):
        t = (y - y0) / max(1, h - 1)
        tone = color if top is None else tuple(top[i] + (color[i] - top[i]) * t for i in range(3))
        for x in range(x0, x0 + w):
            dx = max(x0 + r - (x + 0.5), 0, (x + 0.5) - (x0 + w - r))
            dy = max(y0 + r - (y + 0.5), 0, (y + 0.5) - (y0 + h - r))
            d = math.hypot(dx, dy)
            cover = max(0.0, min(1.0, r - d + 0.5)) if dx > 0 and dy > 0 else 1.0
            c.blend(x, y, tone, alpha * cover)


def card_body(kind):
    c = Canvas(CARD_W, CARD_H)
    if kind == "locked":
        # Drawn white: the card tints it, and the gradient fades it towards the bottom.
        rounded(c, 0, 0, CARD_W, CARD_H, CARD_RADIUS, WHITE)
        for i in range(-CARD_H, CARD_W, 14):  # a faint hatch
            c.line([(i, CARD_H), (i + CARD_H, 0)], 1.2, (215, 215, 215), 0.5)
        mask = Canvas(CARD_W, CARD_H)
        rounded(mask, 0, 0, CARD_W, CARD_H, CARD_RADIUS, WHITE)
        for p, m in zip(c.px, mask.px):  # the hatch stays inside the corners
            p[3] = min(p[3], m[3])
        return c
    night = kind == "ast"
    pal = NIGHT if night else DAY
    top, bottom = ((46, 54, 104), (18, 22, 46)) if night else ((250, 242, 224), (232, 212, 176))
    rounded(c, 0, 0, CARD_W, CARD_H, CARD_RADIUS, bottom, top=top)
    rounded(c, 6, 6, CARD_W - 12, CARD_H - 12, CARD_RADIUS - 5, pal["light"] if night else pal["accent"], 0.18)
    rounded(c, 8, 8, CARD_W - 16, CARD_H - 16, CARD_RADIUS - 6, bottom, top=top)
    for cx, cy in ((16, 16), (CARD_W - 16, 16), (16, CARD_H - 16), (CARD_W - 16, CARD_H - 16)):  # corner studs
        c.ellipse(cx, cy, 3, 3, pal["light"] if night else pal["accent"], 0.8)
    return c


def card_border():
    c = Canvas(CARD_W, CARD_H)
    rounded(c, 0, 0, CARD_W, CARD_H, CARD_RADIUS, WHITE)
    inner = Canvas(CARD_W, CARD_H)
    rounded(inner, 2, 2, CARD_W - 4, CARD_H - 4, CARD_RADIUS - 2, WHITE)
    for i, p in enumerate(c.px):  # keep the ring only
        p[3] = max(0.0, p[3] - inner.px[i][3])
    return c


# Sky colours from the first chapter's dawn to the last one's deep night.
SKIES = [((250, 214, 160), (246, 240, 222)), ((236, 170, 120), (244, 222, 190)), ((170, 150, 190), (232, 200, 180)),
         ((96, 90, 150), (190, 150, 160)), ((40, 48, 100), (110, 96, 140)), ((16, 20, 48), (56, 64, 120))]


def chapter_illus(ch, silhouette, rng):
    c = Canvas(ILL_W, ILL_H)
    sky_top, sky_low = SKIES[ch]
    night = ch >= 4
    if silhouette:
        # White outlines only: the card tints them.
        c.line([(4, 80), (40, 62), (80, 74), (120, 56), (156, 70)], 2.5, WHITE)
        for i in range(ch + 2):
            x = 18 + i * (124 / (ch + 2))
            c.line([(x, 100), (x, 86 - (i % 2) * 8), (x + 16, 86 - (i % 2) * 8), (x + 16, 100)], 2.5, WHITE)
        c.line([(120 + math.cos(a) * 11, 28 + math.sin(a) * 11) for a in [i * math.pi / 12 for i in range(25)]], 2.5, WHITE)
        return c
    rounded(c, 0, 0, ILL_W, ILL_H, 8, sky_low, top=sky_top)
    focal = (240, 226, 190) if night else (255, 246, 214)
    c.glow(120, 28, 40, focal, 0.7)
    c.ellipse(120, 28, 10, 10, focal)
    if night:
        for _ in range(14):
            c.ellipse(rng.uniform(6, ILL_W - 6), rng.uniform(4, 50), 0.9, 0.9, (230, 236, 255), 0.8)
    hill = tuple(int(v * 0.55) for v in sky_low)
    c.polygon([(0, ILL_H), (0, 78), (40, 62), (80, 74), (120, 56), (ILL_W, 70), (ILL_W, ILL_H)], hill)
    wall = tuple(int(v * 0.35) for v in sky_low)
    for i in range(ch + 2):  # the labyrinth's walls, more of them further in the story
        x = 18 + i * (124 / (ch + 2))
        hgt = 14 + (i % 2) * 8
        c.polygon([(x, ILL_H - 8), (x, ILL_H - 8 - hgt), (x + 16, ILL_H - 8 - hgt), (x + 16, ILL_H - 8)], wall)
        c.polygon([(x + 16, ILL_H - 8), (x + 16, ILL_H - 8 - hgt), (x + 20, ILL_H - 10 - hgt), (x + 20, ILL_H - 10)], wall, 0.5)
    if night:
        c.glow(40, 86, 10, NIGHT["accent"], 0.8)  # an ember-lit window
    return c


def padlock():
    c = Canvas(64, 64)
    c.line([(20, 30), (44, 30), (44, 54), (20, 54), (20, 30)], 5, WHITE)
    c.line([(25, 30), (25, 20), (32, 13), (39, 20), (39, 30)], 5, WHITE)
    c.ellipse(32, 42, 3.5, 3.5, WHITE)
    return c


def flip_hint():
    c = Canvas(40, 40)
    pts = [(20 + math.cos(a) * 13, 20 + math.sin(a) * 13) for a in [math.pi * (0.15 + i * 0.08) for i in range(20)]]
    c.line(pts, 3, WHITE)
    ex, ey = pts[-1]
    c.line([(ex - 7, ey - 2), (ex, ey), (ex + 1, ey - 7)], 3, WHITE)
    return c


def card_line():
    c = Canvas(256, 4)
    for x in range(256):
        fade = min(1.0, x / 40, (255 - x) / 40)
        for y in (1, 2):
            c.blend(x, y, WHITE, fade)
    return c


def cards(out):
    rng = random.Random(9121)
    parts = [("bg_the", card_body("the")), ("bg_ast", card_body("ast")), ("bg_locked", card_body("locked")),
             ("border", card_border())]
    for ch in range(6):
        parts.append((f"illus_{ch}", chapter_illus(ch, False, rng)))
        parts.append((f"illus_{ch}_locked", chapter_illus(ch, True, rng)))
    parts += [("padlock", padlock()), ("flip", flip_hint())]
    # Shelf packing, rows 512 wide.
    width, x, y, row, places = 512, 0, 0, 0, []
    for name, pic in parts:
        if x + pic.w > width:
            x, y, row = 0, y + row, 0
        places.append((name, pic, x, y))
        x, row = x + pic.w, max(row, pic.h)
    atlas = Canvas(width, y + row)
    sprites = {}
    for name, pic, px, py in places:
        atlas.paste(pic, px, py)
        sprites[name] = [px, py, pic.w, pic.h]
    atlas.png(os.path.join(out, "cards.png"))
    card_line().png(os.path.join(out, "card_line.png"))
    return sprites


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
    for kind in ("close", "back", "lock_closed", "lock_open", "sound_on", "sound_off", "menu_bars", "crystal"):
        icon(kind).png(os.path.join(out, kind + ".png"))
    card_sprites = cards(out)
    # The atlases' sprite tables, to paste into content/catalog.json (rectangles from the top-left corner).
    print(json.dumps({name: {"rect": rect} for name, rect in sprites.items()}))
    print(json.dumps({name: {"rect": rect} for name, rect in card_sprites.items()}))


if __name__ == "__main__":
    main()
