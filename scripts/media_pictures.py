"""The drawing shared by the media generators: the portrait size and the day and night palettes, an RGBA canvas
with anti-aliased shapes, the seeded illustrations and pieces, PNG and JSON writing. Every picture is drawn from
its name's seed, so the same call gives the same bytes. The illustrations, the slow part, are drawn by worker processes
as png() writes them: finish() waits for them."""
import json, math, multiprocessing, os, random, struct, zlib

W, H = 270, 480          # portrait media, like the video frames
PPU = 100

DAY = {"sky": [(244, 226, 186), (226, 170, 110)], "far": (196, 170, 128), "near": (150, 128, 92), "ground": (120, 104, 74),
       "accent": (178, 86, 56), "light": (255, 236, 180), "ink": (70, 52, 36), "sage": (128, 150, 112)}
NIGHT = {"sky": [(18, 22, 52), (52, 66, 112)], "far": (44, 54, 92), "near": (30, 36, 66), "ground": (22, 26, 48),
         "accent": (232, 130, 60), "light": (170, 230, 240), "ink": (12, 14, 30), "sage": (60, 88, 110)}

class Later:
    """A picture that png() has drawn and written by a worker process: its drawing function and arguments."""

    def __init__(self, draw, *args):
        self.draw, self.args = draw, args

    def rows(self):
        return self


_workers = None
_pending = []


def png(path, w, h, rows):
    """Writes an RGBA picture of rows; a Later picture is drawn and written by a worker (see finish())."""
    global _workers
    if isinstance(rows, Later):
        if _workers is None:
            _workers = multiprocessing.get_context("fork").Pool(min(8, os.cpu_count() or 1))
        _pending.append(_workers.apply_async(_draw_png, (path, w, h, rows.draw, rows.args)))
        return
    write_png(path, w, h, rows)


def finish():
    """Waits until the workers have written every picture png() gave them; raises the first one's failure."""
    global _workers
    if _workers is None:
        return
    try:
        for p in _pending:
            p.get()
    finally:
        _pending.clear()
        _workers.close()
        _workers.join()
        _workers = None


def _draw_png(path, w, h, draw, args):
    write_png(path, w, h, draw(*args).rows())


def write_png(path, w, h, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def mix(a, b, t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


class Canvas:
    def __init__(self, w, h, fill=(0, 0, 0), alpha=255):
        self.w, self.h = w, h
        self.px = [[list(fill) + [alpha] for _ in range(w)] for _ in range(h)]

    def blend(self, x, y, color, a):
        if 0 <= x < self.w and 0 <= y < self.h and a > 0:
            p = self.px[y][x]
            a = min(a, 1.0)
            for i in range(3):
                p[i] = p[i] + (color[i] - p[i]) * a
            p[3] = max(p[3], int(255 * a))

    def shape(self, inside, color, x0=0, y0=0, x1=None, y1=None, soft=1.5):
        """Fills where inside(x, y) > 0 (a signed distance in pixels, positive inside), anti-aliased over soft pixels."""
        x1 = self.w if x1 is None else min(self.w, x1)
        y1 = self.h if y1 is None else min(self.h, y1)
        # blend() inlined: the loop stays inside the canvas, and a pixel it reaches is blended by more than 0.
        c0, c1, c2 = color[0], color[1], color[2]
        width = 2 * soft
        xs = range(max(0, x0), x1)
        for y in range(max(0, y0), y1):
            row, yc = self.px[y], y + 0.5
            for x in xs:
                d = inside(x + 0.5, yc)
                if d > -soft:
                    a = min(1.0, (d + soft) / width)
                    if a > 0:
                        p = row[x]
                        p[0] = p[0] + (c0 - p[0]) * a
                        p[1] = p[1] + (c1 - p[1]) * a
                        p[2] = p[2] + (c2 - p[2]) * a
                        p[3] = max(p[3], int(255 * a))

    def rows(self):
        out = []
        for row in self.px:
            values = [round(c) for p in row for c in p]
            if min(values) < 0 or max(values) > 255:
                values = [min(255, max(0, v)) for v in values]
            out.append(values)
        return out


class Drawn:
    """A picture already turned into its rows of bytes."""

    def __init__(self, rows):
        self._rows = rows

    def rows(self):
        return self._rows


def noise1(seed):
    rnd = random.Random(seed)
    waves = [(rnd.uniform(0.5, 1.0) / (k + 1), rnd.uniform(0.01, 0.03) * (k + 1), rnd.uniform(0, 6.3)) for k in range(3)]
    return lambda x: sum(a * math.sin(f * x + p) for a, f, p in waves)


def illustration(name, motif, mood, size=(W, H)):
    """The illustration of a name, drawn when png() writes it."""
    return Later(draw_illustration, name, motif, mood, size)


def draw_illustration(name, motif, mood, size=(W, H)):
    w, h = size
    rnd = random.Random(name)
    pal = NIGHT if mood == "night" else DAY
    c = Canvas(0, 0)
    c.w, c.h = w, h
    horizon = h * rnd.uniform(0.52, 0.62)
    lx, ly = w * rnd.uniform(0.25, 0.75), h * rnd.uniform(0.16, 0.3)
    if motif == "sun":
        ly = horizon - h * 0.06
    # Gradient sky with the focal light's glow. The sky is opaque, and stays so under every blend.
    l0, l1, l2 = pal["light"]
    spread = 2 * (w * 0.35) ** 2
    dx2 = [(x - lx) ** 2 for x in range(w)]
    exp = math.exp
    for y in range(h):
        b0, b1, b2 = mix(pal["sky"][0], pal["sky"][1], y / horizon)
        dy2 = (y - ly) ** 2
        row = []
        for e in dx2:
            t = exp(-(e + dy2) / spread) * 0.55
            row.append([b0 + (l0 - b0) * t, b1 + (l1 - b1) * t, b2 + (l2 - b2) * t, 255])
        c.px.append(row)
    # The light itself: a sun by day, a moon by night.
    r = w * (0.16 if motif == "sun" else 0.08)
    c.shape(lambda x, y: r - math.hypot(x - lx, y - ly), pal["light"], int(lx - r - 3), int(ly - r - 3), int(lx + r + 4), int(ly + r + 4))
    # Two layers of hills, each shaded from its colour down to the ground's.
    g0, g1, g2 = pal["ground"]
    for key, lift in (("far", 0.06), ("near", -0.02)):
        n = noise1(name + key)
        top = [horizon - h * lift + 26 * n(x) for x in range(w)]
        k0, k1, k2 = pal[key]
        d0, d1, d2 = g0 - k0, g1 - k1, g2 - k2
        for x in range(w):
            tx = top[x]
            span = h - tx + 1
            for y in range(max(0, int(tx) - 1), h):
                d = y + 0.5 - tx
                if d >= 1.0:
                    # Wholly covered: blended by 1.0, of a shade past the hill's edge.
                    t = (y - tx) / span * 0.8
                    p = c.px[y][x]
                    p[0] = p[0] + (k0 + d0 * t - p[0])
                    p[1] = p[1] + (k1 + d1 * t - p[1])
                    p[2] = p[2] + (k2 + d2 * t - p[2])
                elif d > -1:
                    t = (y - tx) / span * 0.8
                    t = 0.0 if t < 0 else 1.0 if t > 1 else t
                    a = (d + 1) / 2
                    a = 1.0 if a > 1.0 else a
                    p = c.px[y][x]
                    p[0] = p[0] + (k0 + d0 * t - p[0]) * a
                    p[1] = p[1] + (k1 + d1 * t - p[1]) * a
                    p[2] = p[2] + (k2 + d2 * t - p[2]) * a
    motif_shapes(c, motif, pal, rnd, horizon)
    # Soft shadow toward the lower right, the paper's grain, turned into the rows of bytes.
    xw = [x / w for x in range(w)]
    seed = len(name) * 31
    rows = []
    for y in range(h):
        yh = y / h
        out = []
        for x, p in enumerate(c.px[y]):
            k = 1.0 - 0.18 * max(0.0, (xw[x] + yh) - 1.0)
            grain = ((x * 7919 + y * 104729 + seed) % 17 - 8) * 0.6
            r, g, b = round(p[0] * k + grain), round(p[1] * k + grain), round(p[2] * k + grain)
            out += (r if 0 <= r <= 255 else 0 if r < 0 else 255, g if 0 <= g <= 255 else 0 if g < 0 else 255,
                    b if 0 <= b <= 255 else 0 if b < 0 else 255, 255)
        rows.append(out)
    return Drawn(rows)


def motif_shapes(c, motif, pal, rnd, horizon):
    w, h = c.w, c.h
    ink, accent, light = pal["ink"], pal["accent"], pal["light"]
    def rect(x0, y0, x1, y1, color):
        c.shape(lambda x, y: min(x - x0, x1 - x, y - y0, y1 - y), color, int(x0) - 2, int(y0) - 2, int(x1) + 3, int(y1) + 3)
    def disc(cx, cy, r, color, soft=1.5):
        c.shape(lambda x, y: r - math.hypot(x - cx, y - cy), color, int(cx - r) - 3, int(cy - r) - 3, int(cx + r) + 4, int(cy + r) + 4, soft)
    def glow(cx, cy, r, color):
        for y in range(max(0, int(cy - 3 * r)), min(h, int(cy + 3 * r))):
            for x in range(max(0, int(cx - 3 * r)), min(w, int(cx + 3 * r))):
                c.blend(x, y, color, 0.8 * math.exp(-((x - cx) ** 2 + (y - cy) ** 2) / (2 * r * r)))
    base = horizon + h * 0.08
    if motif in ("town", "hall_busy"):
        x = rnd.uniform(-10, 10)
        while x < w:
            bw, bh = rnd.uniform(40, 64), rnd.uniform(60, 120)
            top = base - bh
            rect(x, top, x + bw, base + 40, mix(pal["near"], ink, 0.35))
            c.shape(lambda px, py, x=x, bw=bw, top=top: min(py - (top - 26) - abs(px - (x + bw / 2)) * 26 / (bw / 2 + 4), top + 1 - py),
                    accent, int(x) - 4, int(top - 30), int(x + bw) + 5, int(top) + 2)
            for wy in range(int(top + 14), int(base), 28):
                rect(x + bw * 0.3, wy, x + bw * 0.3 + 8, wy + 12, light if pal is NIGHT else mix(light, ink, 0.5))
            x += bw + rnd.uniform(4, 14)
    if motif in ("hall", "hall_busy"):
        rect(0, base - 170, w, base - 150, mix(pal["near"], ink, 0.5))
        for i in range(5):
            cx = w * (i + 0.5) / 5
            rect(cx - 9, base - 150, cx + 9, base + 30, mix(pal["far"], light, 0.25))
            rect(cx - 9, base - 150, cx - 4, base + 30, mix(pal["far"], ink, 0.3))
    if motif == "hall_busy":
        for i in range(7):
            fx, fy = rnd.uniform(20, w - 20), base + rnd.uniform(20, 60)
            disc(fx, fy - 18, 6, ink)
            c.shape(lambda x, y, fx=fx, fy=fy: min(12 - abs(x - fx) - (fy - y) * 0.2, y - (fy - 12), fy + 16 - y), accent, int(fx) - 16, int(fy) - 14, int(fx) + 17, int(fy) + 18)
    if motif == "lanterns":
        y0 = h * 0.42
        c.shape(lambda x, y: 1.2 - abs(y - (y0 + 30 * math.sin(x / w * math.pi))), ink, 0, int(y0) - 4, w, int(y0) + 34)
        for i in range(6):
            lx = w * (i + 0.5) / 6
            ly = y0 + 30 * math.sin(lx / w * math.pi) + 14
            glow(lx, ly, 10, accent)
            disc(lx, ly, 6, mix(accent, light, 0.4))
    if motif in ("river", "well_crystal"):
        top = base + 10
        for y in range(int(top), min(h, int(top + 90))):
            for x in range(w):
                wave = 4 * math.sin(x * 0.08 + y * 0.3)
                k = 0.85 if (y - top + wave) % 18 > 2 else 0.55
                c.blend(x, y, mix(pal["sage"], light, 0.2 + 0.3 * ((y - top) / 90)), k)
    if motif in ("crystal", "well_crystal"):
        cx, cy, s = w / 2, base - 40, 46
        glow(cx, cy, 30, light)
        c.shape(lambda x, y: s - (abs(x - cx) * 1.6 + abs(y - cy)), mix(light, (120, 220, 235), 0.6), int(cx - s), int(cy - s) - 2, int(cx + s) + 2, int(cy + s) + 2)
        c.shape(lambda x, y: min(s - (abs(x - cx) * 1.6 + abs(y - cy)), cx - x), mix(light, ink, 0.25), int(cx - s), int(cy - s) - 2, int(cx) + 2, int(cy + s) + 2)
    if motif == "stone":
        cx = w * rnd.uniform(0.35, 0.65)
        rect(cx - 26, base - 120, cx + 26, base + 20, mix(pal["far"], ink, 0.3))
        disc(cx, base - 120, 26, mix(pal["far"], ink, 0.3))
        for i in range(12):
            disc(cx + rnd.uniform(-40, 40), base + rnd.uniform(-10, 24), rnd.uniform(4, 9), pal["sage"])
    if motif == "door":
        cx, top = w / 2, base - 150
        rect(cx - 60, top - 20, cx + 60, base + 30, mix(pal["near"], ink, 0.25))
        rect(cx - 34, top + 20, cx + 34, base + 30, accent if pal is DAY else mix(accent, ink, 0.5))
        disc(cx, top + 20, 34, accent if pal is DAY else mix(accent, ink, 0.5))
        disc(cx + 20, base - 40, 4, light)
    if motif == "wall":
        top = base - 110
        rect(-2, top, w + 2, base + 60, mix(pal["near"], pal["far"], 0.4))
        for row in range(int((base + 60 - top) / 22)):
            y = top + row * 22
            c.shape(lambda x, yy, y=y: 1 - abs(yy - y), ink, 0, int(y) - 2, w, int(y) + 3)
            off = 0 if row % 2 == 0 else 20
            for bx in range(-off, w, 40):
                c.shape(lambda x, yy, bx=bx: min(1 - abs(x - bx), yy - y, y + 22 - yy), ink, bx - 2, int(y), bx + 3, int(y) + 23)
    if motif == "thread":
        pts = [(rnd.uniform(0, w), rnd.uniform(h * 0.2, h * 0.9)) for _ in range(4)]
        for t in range(600):
            u = t / 599
            x = (1 - u) ** 3 * pts[0][0] + 3 * (1 - u) ** 2 * u * pts[1][0] + 3 * (1 - u) * u * u * pts[2][0] + u ** 3 * pts[3][0]
            y = (1 - u) ** 3 * pts[0][1] + 3 * (1 - u) ** 2 * u * pts[1][1] + 3 * (1 - u) * u * u * pts[2][1] + u ** 3 * pts[3][1]
            disc(x, y, 2.2, accent, 1.0)
    if motif == "dust":
        for i in range(160):
            disc(rnd.uniform(0, w), rnd.uniform(h * 0.3, h), rnd.uniform(1, 3.5), mix(ink, light, rnd.uniform(0.1, 0.6)), 1.0)
    if motif == "horns":
        for side in (-1, 1):
            for t in range(300):
                u = t / 299
                x = w / 2 + side * (20 + 70 * math.sin(u * 1.6))
                y = base - 40 - 150 * u + 40 * u * u
                disc(x, y, 10 * (1 - u) + 2, mix(pal["far"], light, 0.3 + 0.5 * u), 1.0)
    if motif == "sun":
        for i in range(3):
            y = horizon + 20 + i * 16
            c.shape(lambda x, yy, y=y: 1.5 - abs(yy - y), mix(pal["light"], pal["accent"], 0.5), 0, int(y) - 3, w, int(y) + 4)


def piece(motif, mood, size=96):
    pal = NIGHT if mood == "night" else DAY
    c = Canvas(size, size, alpha=0)
    for row in c.px:
        for p in row:
            p[3] = 0
    cx = cy = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / (size / 2)
            if motif == "glow":
                a = math.exp(-d * d * 4) + (0.9 if d < 0.22 else 0)
                col = mix(pal["accent"], pal["light"], 1 - d)
            else:
                a = 1.0 if d < 0.8 else max(0.0, 1 - (d - 0.8) * 5) * 0.6
                col = mix(pal["light"], pal["accent"], d * 0.6)
            p = c.px[y][x]
            p[0], p[1], p[2], p[3] = col[0], col[1], col[2], 255 * min(1.0, a)
    return c


def fallback(mood):
    pal = NIGHT if mood == "night" else DAY
    c = Canvas(W, H)
    for y in range(H):
        for x in range(W):
            col = mix(pal["sky"][0], pal["sky"][1], y / H * 0.5)
            p = c.px[y][x]
            p[0], p[1], p[2] = col
    # A small compass mark in the middle: a medium that is missing shows the paper and the mark.
    c.shape(lambda x, y: 22 - (abs(x - W / 2) * 2.4 + abs(y - H / 2)), pal["ink"], W // 2 - 12, H // 2 - 24, W // 2 + 13, H // 2 + 25)
    c.shape(lambda x, y: 30 - math.hypot(x - W / 2, y - H / 2) if abs(math.hypot(x - W / 2, y - H / 2) - 30) < 2 else -2, pal["ink"],
            W // 2 - 34, H // 2 - 34, W // 2 + 35, H // 2 + 35)
    return c


def rect_transform(stretch=True, size=(96, 96), pos=(0, 0)):
    if stretch:
        return {"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0], "AnchoredPosition": [0, 0]}}
    return {"type": "RectTransform", "fields": {"AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": list(size), "AnchoredPosition": list(pos)}}


def write_json(path, doc):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(doc, f, indent=2, ensure_ascii=False)
        f.write("\n")
