#!/usr/bin/env python3
"""Writes the generated dialog illustrations of chapter 1 (content/textures/media/<name>.png, 270 x 480): layered
shapes under a gradient sky with a focal light, Thesee's by day and Asterion's by night. Each picture comes from its
own seed, so the same script gives the same bytes. Run from the repository root."""
import math, os, random, struct, zlib

W, H = 270, 480

DAY = {"sky_top": (236, 222, 190), "sky_low": (214, 178, 128), "ground": (176, 138, 92), "stone": (150, 122, 92),
       "dark": (62, 50, 40), "accent": (178, 84, 56), "sage": (132, 150, 108), "light": (252, 240, 206)}
NIGHT = {"sky_top": (14, 18, 44), "sky_low": (44, 56, 104), "ground": (30, 36, 62), "stone": (58, 66, 94),
         "dark": (16, 18, 32), "accent": (236, 134, 58), "sage": (40, 60, 70), "light": (196, 236, 246)}


class Canvas:
    def __init__(self):
        self.px = [[0.0, 0.0, 0.0] for _ in range(W * H)]

    def blend(self, x, y, color, alpha):
        if 0 <= x < W and 0 <= y < H and alpha > 0:
            p = self.px[y * W + x]
            a = min(1.0, alpha)
            for i in range(3):
                p[i] += (color[i] - p[i]) * a

    def sky(self, top, low, horizon):
        for y in range(H):
            t = min(1.0, y / horizon)
            c = [top[i] + (low[i] - top[i]) * t for i in range(3)]
            for x in range(W):
                self.px[y * W + x] = list(c)

    def rect(self, x0, y0, x1, y1, color, alpha=1.0):
        for y in range(max(0, int(y0)), min(H, int(math.ceil(y1)))):
            for x in range(max(0, int(x0)), min(W, int(math.ceil(x1)))):
                cover = (min(x + 1, x1) - max(x, x0)) * (min(y + 1, y1) - max(y, y0))
                self.blend(x, y, color, alpha * cover)

    def ellipse(self, cx, cy, rx, ry, color, alpha=1.0):
        for y in range(max(0, int(cy - ry - 1)), min(H, int(cy + ry + 2))):
            for x in range(max(0, int(cx - rx - 1)), min(W, int(cx + rx + 2))):
                d = math.hypot((x + 0.5 - cx) / rx, (y + 0.5 - cy) / ry)
                edge = (1.0 - d) * min(rx, ry)
                self.blend(x, y, color, alpha * max(0.0, min(1.0, edge + 0.5)))

    def glow(self, cx, cy, radius, color, strength):
        for y in range(max(0, int(cy - radius)), min(H, int(cy + radius + 1))):
            for x in range(max(0, int(cx - radius)), min(W, int(cx + radius + 1))):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / radius
                if d < 1.0:
                    self.blend(x, y, color, strength * (1.0 - d) ** 2)

    def polygon(self, points, color, alpha=1.0):
        ys = [p[1] for p in points]
        for y in range(max(0, int(min(ys))), min(H, int(max(ys)) + 1)):
            for sub in (0.25, 0.75):
                yy = y + sub
                xs = []
                for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1]):
                    if (ay <= yy < by) or (by <= yy < ay):
                        xs.append(ax + (yy - ay) * (bx - ax) / (by - ay))
                xs.sort()
                for a, b in zip(xs[::2], xs[1::2]):
                    for x in range(max(0, int(a)), min(W, int(math.ceil(b)))):
                        cover = min(x + 1, b) - max(x, a)
                        self.blend(x, y, color, alpha * cover * 0.5)

    def line(self, points, width, color, alpha=1.0):
        for (ax, ay), (bx, by) in zip(points, points[1:]):
            steps = max(1, int(math.hypot(bx - ax, by - ay)))
            for s in range(steps + 1):
                t = s / steps
                self.ellipse(ax + (bx - ax) * t, ay + (by - ay) * t, width / 2, width / 2, color, alpha)

    def png(self, path):
        rows = bytearray()
        for y in range(H):
            rows.append(0)
            for x in range(W):
                for v in self.px[y * W + x]:
                    rows.append(max(0, min(255, int(round(v)))))
                rows.append(255)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) \
            + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


def ground(c, pal, top):
    c.rect(0, top, W, H, pal["ground"])
    c.rect(0, top, W, top + 3, pal["dark"], 0.25)


def shadow(c, points, pal, night):
    # Day shadows fall to the lower right; night ones are long and faint.
    dx, dy = (10, 6) if not night else (22, 4)
    c.polygon([(x + dx, y + dy) for x, y in points], pal["dark"], 0.18 if night else 0.28)


def moon_or_sun(c, pal, x, y, r):
    c.glow(x, y, r * 4, pal["light"], 0.35)
    c.ellipse(x, y, r, r, pal["light"])


def town_night(c, pal, rng):
    c.sky(pal["sky_top"], pal["sky_low"], 330)
    for _ in range(40):
        c.ellipse(rng.uniform(0, W), rng.uniform(0, 220), 0.8, 0.8, pal["light"], rng.uniform(0.3, 0.8))
    moon_or_sun(c, pal, 196, 92, 26)
    ground(c, pal, 410)
    for x0, w, h, shade in ((18, 70, 160, 0.0), (100, 64, 210, 0.12), (176, 78, 140, 0.0)):
        c.rect(x0, 410 - h, x0 + w, 410, pal["dark"])
        c.rect(x0 + w - 8, 410 - h, x0 + w, 410, pal["light"], 0.08 + shade)   # moonlit edge
        for wy in range(int(410 - h + 18), 395, 34):
            for wx in range(int(x0 + 12), int(x0 + w - 16), 22):
                if rng.random() < 0.3:
                    c.glow(wx + 5, wy + 7, 22, pal["accent"], 0.35)
                    c.rect(wx, wy, wx + 10, wy + 14, pal["accent"])


def stall(c, pal, rng):
    c.sky(pal["sky_top"], pal["sky_low"], 300)
    moon_or_sun(c, pal, 60, 80, 16)
    ground(c, pal, 400)
    c.rect(40, 300, 230, 400, pal["stone"])                       # counter
    c.rect(40, 300, 230, 312, pal["light"], 0.15)
    for i in range(6):                                           # awning
        c.polygon([(30 + i * 35, 200), (65 + i * 35, 200), (65 + i * 35, 236), (30 + i * 35, 236)],
                  pal["accent"] if i % 2 == 0 else pal["dark"], 0.85)
    c.rect(40, 236, 46, 300, pal["dark"])
    c.rect(224, 236, 230, 300, pal["dark"])
    for i, x in enumerate((78, 118, 158, 198)):                  # lanterns, one alight
        c.line([(x, 236), (x, 252)], 2, pal["dark"])
        lit = i == 2
        if lit:
            c.glow(x, 266, 60, pal["accent"], 0.55)
        c.ellipse(x, 266, 9, 13, pal["accent"] if lit else pal["dark"])
    for _ in range(5):
        x = rng.uniform(60, 210)
        c.ellipse(x, 296, 12, 6, pal["sage"], 0.9)               # goods on the counter


def washing_lines(c, pal, rng):
    c.sky(pal["sky_top"], pal["sky_low"], 320)
    moon_or_sun(c, pal, 210, 70, 20)
    ground(c, pal, 420)
    c.rect(28, 170, 36, 420, pal["dark"])
    c.rect(234, 150, 242, 420, pal["dark"])
    for k, (y0, y1) in enumerate(((180, 160), (240, 222))):
        sag = 26 + k * 6
        pts = [(32 + (238 - 32) * t / 20, y0 + (y1 - y0) * t / 20 + sag * math.sin(math.pi * t / 20)) for t in range(21)]
        c.line(pts, 1.6, pal["light"], 0.6)
        for i in range(3, 19, 4):
            x, y = pts[i]
            sway = rng.uniform(-6, 6)
            color = pal["light"] if (i + k) % 3 else pal["stone"]
            c.polygon([(x - 12, y), (x + 12, y), (x + 14 + sway, y + 46), (x - 10 + sway, y + 44)], color, 0.8)
    c.line([(140, 226), (143, 262), (138, 300)], 4, pal["dark"], 0.9)   # the black ribbon


def well(c, pal, rng, crystal):
    night = pal is NIGHT
    c.sky(pal["sky_top"], pal["sky_low"], 300)
    moon_or_sun(c, pal, 204 if night else 64, 84, 20)
    ground(c, pal, 360)
    body = [(75, 330), (195, 330), (195, 410), (75, 410)]
    shadow(c, body, pal, night)
    c.rect(75, 330, 195, 410, pal["stone"])
    for row in range(4):                                         # stone courses
        y = 340 + row * 18
        c.rect(75, y, 195, y + 1.5, pal["dark"], 0.35)
        for x in range(75 + (row % 2) * 15, 195, 30):
            c.rect(x, y - 16, x + 1.5, y, pal["dark"], 0.25)
    c.ellipse(135, 330, 62, 16, pal["stone"])
    c.ellipse(135, 330, 50, 11, pal["dark"])
    c.glow(135, 330, 46, pal["light"], 0.3 if night else 0.12)   # the water catches the light
    c.rect(82, 220, 90, 330, pal["dark"])
    c.rect(180, 220, 188, 330, pal["dark"])
    c.polygon([(64, 226), (135, 180), (206, 226)], pal["accent"] if not night else pal["stone"], 0.9)
    c.line([(135, 226), (135, 300)], 1.5, pal["light"], 0.5)
    if crystal:
        c.glow(135, 290, 70, pal["light"], 0.5)
        c.polygon([(135, 266), (150, 290), (135, 316), (120, 290)], (170, 220, 230), 0.95)
        c.polygon([(135, 266), (150, 290), (135, 290)], (235, 250, 255), 0.6)
    for _ in range(6):                                           # grass tufts, kept off the well
        x = rng.choice((rng.uniform(10, 60), rng.uniform(210, 260)))
        c.polygon([(x - 6, 420), (x, 396), (x + 6, 420)], pal["sage"], 0.8)


def painted_door(c, pal, rng):
    c.sky(pal["sky_top"], pal["sky_low"], 200)
    moon_or_sun(c, pal, 220, 60, 18)
    c.rect(0, 140, W, 420, pal["stone"])                         # wall
    for _ in range(60):
        x, y = rng.uniform(0, W), rng.uniform(150, 410)
        c.rect(x, y, x + rng.uniform(8, 20), y + 2, pal["dark"], 0.12)
    door = [(90, 220), (180, 220), (180, 420), (90, 420)]
    shadow(c, door, pal, False)
    c.rect(90, 220, 180, 420, pal["accent"])
    c.ellipse(135, 220, 45, 30, pal["accent"])
    c.rect(96, 226, 174, 420, pal["dark"], 0.12)
    c.ellipse(166, 330, 4, 4, pal["dark"])
    c.line([(112, 270), (158, 270), (135, 300), (112, 270)], 3, pal["light"], 0.9)   # the chalk mark
    ground(c, pal, 420)
    for x in (30, 56, 214, 240):
        c.ellipse(x, 412, 16, 20, pal["sage"], 0.9)


PICTURES = {
    "ch1_ast_ill_town_night": (NIGHT, town_night),
    "ch1_ast_ill_stall": (NIGHT, stall),
    "ch1_ast_ill_lines": (NIGHT, washing_lines),
    "ch1_ast_ill_well": (NIGHT, lambda c, pal, rng: well(c, pal, rng, False)),
    "ch1_the_ill_well_crystal": (DAY, lambda c, pal, rng: well(c, pal, rng, True)),
    "ch1_the_ill_painted_door": (DAY, painted_door),
}


def main():
    os.makedirs("content/textures/media", exist_ok=True)
    for name, (pal, draw) in PICTURES.items():
        rng = random.Random(zlib.crc32(name.encode()))
        c = Canvas()
        draw(c, pal, rng)
        c.png(f"content/textures/media/{name}.png")


main()
