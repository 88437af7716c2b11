"""Paints the chapter map pictures from a map source (content/maps/chN.json): one continuous picture per chapter and
character, cut into the tiles of the map layer as the sprites of one atlas. The ground is shaded by layered noise,
curved paths join the points, water holes get a shore, wall holes a hedge labyrinth with a short shadow, and seeded
decorations keep off paths and points. Day (Thesee) and night (Asterion) share every shape; only the palette, the
light and the lit lanterns differ. Pure standard library; the same source gives the same bytes."""
import math, os, random, struct, zlib

COLS, ROWS = 6, 8
TILE_PX = 128
PX = 25.0                       # picture pixels per world unit (a tile of 128 px covers 5.12 units)
S = PX / 2                      # the shapes are painted at half size, then doubled smoothly
WH, HH = COLS * TILE_PX // 2, ROWS * TILE_PX // 2
MAP_W, MAP_H = WH / S, HH / S

GROUND, WATER, WALL, DROP, WILD, PLATEAU = range(6)
MARGIN = 1.6                    # how far from an edge the edge distance is measured, in units
PATH_MARGIN = 1.8
WET_MARGIN = 1.0                # how far from a lake the beach is looked for, in units
# Decorations standing on walkable ground are not painted: the scenes draw them as sprites the avatar walks in front of
# or behind (scripts/map_elements.py). STANDING[chapter] lists them as (kind, x, z, radius) in the painted map's own
# coordinates: those of the last picture written for the chapter.
STANDING_KINDS = ("tree", "column", "ruin")
STANDING = {}


def world(i, j):
    return (i + 0.5) / S, MAP_H - (j + 0.5) / S


def fill(kind, poly, value):
    """Scanline fill of a polygon of world corners into the half-size kind map."""
    for j in range(HH):
        z = MAP_H - (j + 0.5) / S
        xs = []
        for k in range(len(poly)):
            (x1, z1), (x2, z2) = poly[k], poly[k - 1]
            if (z1 > z) != (z2 > z):
                xs.append(x1 + (z - z1) * (x2 - x1) / (z2 - z1))
        xs.sort()
        for a, b in zip(xs[0::2], xs[1::2]):
            i0, i1 = max(0, math.ceil(a * S - 0.5)), min(WH, math.ceil(b * S - 0.5))
            if i1 > i0:
                kind[j * WH + i0:j * WH + i1] = bytes([value]) * (i1 - i0)


def segment_field(field, segments, margin):
    """Lowers field to the distance to the nearest segment, within margin of each."""
    for (x1, z1), (x2, z2) in segments:
        dx, dz = x2 - x1, z2 - z1
        ll = dx * dx + dz * dz or 1e-9
        i0 = max(0, int((min(x1, x2) - margin) * S))
        i1 = min(WH, int((max(x1, x2) + margin) * S) + 1)
        j0 = max(0, int((MAP_H - max(z1, z2) - margin) * S))
        j1 = min(HH, int((MAP_H - min(z1, z2) + margin) * S) + 1)
        for j in range(j0, j1):
            z = MAP_H - (j + 0.5) / S
            row = j * WH
            for i in range(i0, i1):
                x = (i + 0.5) / S
                t = ((x - x1) * dx + (z - z1) * dz) / ll
                t = 0.0 if t < 0 else 1.0 if t > 1 else t
                ex, ez = x - x1 - t * dx, z - z1 - t * dz
                d = math.sqrt(ex * ex + ez * ez)
                if d < field[row + i]:
                    field[row + i] = d


def edges(poly):
    return [(tuple(poly[k - 1]), tuple(poly[k])) for k in range(len(poly))]


def noise(rng, cell, amplitude):
    """One octave of smooth value noise over the half-size picture, as rows of floats."""
    gw, gh = int(WH / cell) + 3, int(HH / cell) + 3
    grid = [[rng.random() * 2 - 1 for _ in range(gw)] for _ in range(gh)]
    xs = [i / cell for i in range(WH)]
    cols = [(int(x), (lambda f: f * f * (3 - 2 * f))(x - int(x))) for x in xs]
    lines = [[(g[c] + (g[c + 1] - g[c]) * f) * amplitude for c, f in cols] for g in grid]
    out = []
    for j in range(HH):
        y = j / cell
        r, f = int(y), y - int(y)
        f = f * f * (3 - 2 * f)
        a, b = lines[r], lines[r + 1]
        out.append([p + (q - p) * f for p, q in zip(a, b)])
    return out


def maze(rng, x0, z0, x1, z1, size=1.1):
    """The open passages of a seeded maze over a box, as a set of (cell, cell) links."""
    cw, ch = max(1, int((x1 - x0) / size)), max(1, int((z1 - z0) / size))
    seen, links, todo = {(0, 0)}, set(), [(0, 0)]
    while todo:
        c = todo[-1]
        nexts = [(c[0] + a, c[1] + b) for a, b in ((1, 0), (-1, 0), (0, 1), (0, -1))
                 if 0 <= c[0] + a < cw and 0 <= c[1] + b < ch and (c[0] + a, c[1] + b) not in seen]
        if not nexts:
            todo.pop()
            continue
        n = nexts[rng.randrange(len(nexts))]
        seen.add(n)
        links.add((c, n))
        links.add((n, c))
        todo.append(n)
    return cw, ch, (x1 - x0) / cw, (z1 - z0) / ch, links


class Shapes:
    """Everything both moods share: the kind of each half-size pixel, distances, noise and decorations."""

    def __init__(self, src):
        rng = random.Random(src.get("seed", 0))
        n = WH * HH
        self.kind = bytearray([WILD]) * n
        areas = src["areas"]
        water, walls = set(src.get("water", [])), set(src.get("walls", []))
        bounds = []
        for a, area in enumerate(areas):
            fill(self.kind, area["outline"], GROUND if a == 0 else PLATEAU)
            bounds += edges(area["outline"])
            for h, hole in enumerate(area.get("holes", [])):
                value = (WATER if h in water else WALL if h in walls else DROP) if a == 0 else DROP
                fill(self.kind, hole, value)
                bounds += edges(hole)
        self.edge = [MARGIN] * n
        segment_field(self.edge, bounds, MARGIN)
        # How far each pixel lies from a lake's shore line: a beach on the ground side, shallows on the water side.
        self.wet = [WET_MARGIN] * n
        segment_field(self.wet, [e for h in sorted(water) if h < len(areas[0].get("holes", []))
                                 for e in edges(areas[0]["holes"][h])], WET_MARGIN)
        # The wall holes hold a maze of hedges: a pixel is hedge unless it lies on an open passage.
        self.hedge = bytearray(n)
        for h in sorted(walls):
            hole = areas[0]["holes"][h]
            x0, x1 = min(p[0] for p in hole), max(p[0] for p in hole)
            z0, z1 = min(p[1] for p in hole), max(p[1] for p in hole)
            cw, ch, sx, sz, links = maze(rng, x0, z0, x1, z1)
            for j in range(HH):
                for i in range(WH):
                    if self.kind[j * WH + i] != WALL:
                        continue
                    x, z = world(i, j)
                    u, v = (x - x0) / sx, (z - z0) / sz
                    cu, cv = min(cw - 1, int(u)), min(ch - 1, int(v))
                    fu, fv = u - cu, v - cv
                    open_ = 0.3 < fu < 0.7 and 0.3 < fv < 0.7
                    if not open_ and 0.3 < fv < 0.7:
                        open_ = ((cu, cv), (cu + (1 if fu >= 0.5 else -1), cv)) in links
                    if not open_ and 0.3 < fu < 0.7:
                        open_ = ((cu, cv), (cu, cv + (1 if fv >= 0.5 else -1))) in links
                    self.hedge[j * WH + i] = 0 if open_ else 1
        # Raised things (wild border, plateau, hedges) cast a short shadow to the lower right.
        self.shadow = bytearray(n)
        s = int(0.35 * S)
        for j in range(s, HH):
            for i in range(s, WH):
                k = self.kind[j * WH + i]
                up = (j - s) * WH + i - s
                ku = self.kind[up]
                if (k in (GROUND, WATER, DROP) and ku in (WILD, PLATEAU)) or \
                        (k != WALL and ku == WALL and self.hedge[up]) or \
                        (k == WALL and not self.hedge[j * WH + i] and self.hedge[up]):
                    self.shadow[j * WH + i] = 1
        points = [(p["x"], p["z"]) for p in src.get("points", [])]
        ladders = [(tuple(l["from"]), tuple(l["to"])) for l in src.get("ladders", [])]
        self.path = [PATH_MARGIN] * n
        segment_field(self.path, self.paths(rng, points, ladders), PATH_MARGIN)
        for x, z in points:
            self.disc(self.path, x, z, 0.55, PATH_MARGIN)
        self.low = [[a + b for a, b in zip(r1, r2)] for r1, r2 in zip(noise(rng, 64, 0.6), noise(rng, 22, 0.3))]
        self.fine = noise(rng, 6, 1.0)
        self.grain = [rng.random() - 0.5 for _ in range(n)]
        self.deco = bytearray(n)
        self.lanterns = []
        self.standing = []
        self.decorate(rng, points, ladders)

    def disc(self, field, x, z, r, margin):
        i0, i1 = max(0, int((x - r - margin) * S)), min(WH, int((x + r + margin) * S) + 1)
        j0, j1 = max(0, int((MAP_H - z - r - margin) * S)), min(HH, int((MAP_H - z + r + margin) * S) + 1)
        for j in range(j0, j1):
            for i in range(i0, i1):
                px, pz = world(i, j)
                d = max(0.0, math.hypot(px - x, pz - z) - r)
                if d < field[j * WH + i]:
                    field[j * WH + i] = d

    def clear(self, x, z, room):
        """Whether a path may pass at (x, z): on walkable ground, room away from any edge."""
        i, j = int(x * S), int((MAP_H - z) * S)
        if not (0 <= i < WH and 0 <= j < HH):
            return False
        return self.kind[j * WH + i] in (GROUND, PLATEAU) and self.edge[j * WH + i] >= room

    def paths(self, rng, points, ladders):
        """Curves joining the points in a spanning tree of curves that stay on the ground; ladders join for free."""
        nodes = list(points) + [e for l in ladders for e in l]
        pairs = []
        for a in range(len(nodes)):
            for b in range(a + 1, len(nodes)):
                (x1, z1), (x2, z2) = nodes[a], nodes[b]
                length = math.hypot(x2 - x1, z2 - z1)
                if length < 1e-6 or length > 16:
                    continue
                bend = (rng.random() - 0.5) * 0.5
                for k in (bend, -bend, bend * 0.3, bend + 0.35, bend - 0.35):
                    cx, cz = (x1 + x2) / 2 - (z2 - z1) * k, (z1 + z2) / 2 + (x2 - x1) * k
                    curve = bezier((x1, z1), (cx, cz), (x2, z2), max(4, int(length / 0.35)))
                    if all(self.clear(x, z, 0.45) for x, z in curve[2:-2]):
                        pairs.append((length * (1 + k * k), a, b, curve))
                        break
        first = len(points)
        for k in range(len(ladders)):
            pairs.append((0.0, first + 2 * k, first + 2 * k + 1, None))
        pairs.sort(key=lambda p: (p[0], p[1], p[2]))
        parent = list(range(len(nodes)))
        def root(a):
            while parent[a] != a:
                parent[a] = parent[parent[a]]
                a = parent[a]
            return a
        segments = []
        for _, a, b, curve in pairs:
            ra, rb = root(a), root(b)
            if ra == rb:
                continue
            parent[ra] = rb
            if curve:
                segments += list(zip(curve, curve[1:]))
        return segments

    def free(self, x, z, r, points, ladders, placed, kinds):
        i, j = int(x * S), int((MAP_H - z) * S)
        if not (0 <= i < WH and 0 <= j < HH) or self.kind[j * WH + i] not in kinds:
            return False
        if self.kind[j * WH + i] != WILD and self.edge[j * WH + i] < r + 0.25:
            return False
        if self.path[j * WH + i] < r + 0.5:
            return False
        if any(math.hypot(x - px, z - pz) < r + 2.2 for px, pz in points):
            return False
        if any(math.hypot(x - lx, z - lz) < r + 1.2 for l in ladders for lx, lz in l):
            return False
        return all(math.hypot(x - dx, z - dz) > r + dr + 0.15 for dx, dz, dr in placed)

    def decorate(self, rng, points, ladders):
        placed = []
        plan = [("tree", 70, (0.55, 0.95), (WILD,)), ("tree", 26, (0.45, 0.8), (GROUND, PLATEAU)),
                ("stone", 22, (0.15, 0.3), (GROUND, PLATEAU)), ("column", 6, (0.25, 0.32), (GROUND,)),
                ("ruin", 4, (0.5, 0.8), (GROUND,)), ("lantern", 8, (0.14, 0.14), (GROUND, PLATEAU))]
        for name, count, (rmin, rmax), kinds in plan:
            for _ in range(count * 12):
                if count == 0:
                    break
                x, z = rng.uniform(0.3, MAP_W - 0.3), rng.uniform(0.3, MAP_H - 0.3)
                r = rng.uniform(rmin, rmax)
                if not self.free(x, z, r, points, ladders, placed, kinds):
                    continue
                placed.append((x, z, r))
                if name in STANDING_KINDS and WILD not in kinds:
                    self.standing.append((name, round(x, 3), round(z, 3), round(r, 3)))
                else:
                    getattr(self, name)(x, z, r)
                count -= 1

    def paint(self, x, z, r, pick, shadow=0.0):
        """Runs pick(dx, dz) -> tone over the box of a decoration; a shadow disc falls to the lower right."""
        reach = r + shadow + 0.1
        i0, i1 = max(0, int((x - reach) * S)), min(WH, int((x + reach) * S) + 1)
        j0, j1 = max(0, int((MAP_H - z - reach) * S)), min(HH, int((MAP_H - z + reach) * S) + 1)
        for j in range(j0, j1):
            for i in range(i0, i1):
                px, pz = world(i, j)
                tone = pick(px - x, pz - z)
                if tone:
                    self.deco[j * WH + i] = tone
                elif shadow and math.hypot(px - x - shadow, pz - z + shadow) < r * 0.95:
                    self.shadow[j * WH + i] = 1

    def tree(self, x, z, r):
        def pick(dx, dz):
            d = math.hypot(dx, dz)
            if d > r:
                return 0
            if d > r - 0.07:
                return 1
            return 3 if math.hypot(dx + r * 0.3, dz - r * 0.3) > r * 0.85 else 2
        self.paint(x, z, r, pick, shadow=r * 0.4)

    def stone(self, x, z, r):
        def pick(dx, dz):
            d = math.hypot(dx / 1.3, dz)
            if d > r:
                return 0
            if d > r - 0.06:
                return 4
            return 6 if dx - dz > r * 0.4 else 5
        self.paint(x, z, r * 1.3, pick, shadow=r * 0.3)

    def column(self, x, z, r):
        def pick(dx, dz):
            d = math.hypot(dx, dz)
            if d > r:
                return 0
            if d > r - 0.06 or abs(d - r * 0.55) < 0.03:
                return 7
            return 9 if dx - dz > r * 0.3 else 8
        self.paint(x, z, r, pick, shadow=r * 0.6)

    def ruin(self, x, z, r):
        def pick(dx, dz):
            # Two broken wall stubs at a right angle.
            inside = (abs(dz - r * 0.6) < 0.14 and -r < dx < r * 0.7) or (abs(dx + r * 0.8) < 0.14 and -r < dz < r * 0.6)
            if not inside:
                return 0
            edge = abs(dz - r * 0.6) > 0.09 and abs(dx + r * 0.8) > 0.09
            return 7 if edge else 8
        self.paint(x, z, r, pick, shadow=0.0)

    def lantern(self, x, z, r):
        def pick(dx, dz):
            d = math.hypot(dx, dz)
            return 0 if d > r else 10 if d > r - 0.06 else 11
        self.lanterns.append((x, z))
        self.paint(x, z, r, pick, shadow=0.15)


def bezier(a, c, b, steps):
    out = []
    for k in range(steps + 1):
        t = k / steps
        u = 1 - t
        out.append((u * u * a[0] + 2 * u * t * c[0] + t * t * b[0], u * u * a[1] + 2 * u * t * c[1] + t * t * b[1]))
    return out


def mix(a, b, t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t)


DAY = {
    "ground": (222, 202, 158), "patch": (168, 180, 128), "wild": (122, 140, 96), "plateau": (232, 214, 172),
    "path": (238, 224, 190), "path_edge": (176, 144, 104), "shore": (236, 220, 178),
    "shallow": (128, 172, 176), "deep": (72, 114, 142), "rim": (206, 230, 222),
    "hedge": (102, 130, 80), "hedge_lit": (138, 162, 102), "floor": (160, 136, 100), "drop": (112, 84, 64),
    "drop_deep": (66, 50, 42), "cliff": (186, 112, 78), "shadow": (0.74, 0.74, 0.8),
    "deco": {1: (46, 70, 22), 2: (120, 150, 88), 3: (88, 114, 70), 4: (86, 80, 74), 5: (176, 170, 156),
             6: (138, 132, 120), 7: (112, 92, 72), 8: (226, 212, 184), 9: (186, 166, 134),
             10: (70, 54, 40), 11: (196, 110, 64)},
    "glow": None,
}
NIGHT = {
    "ground": (52, 60, 98), "patch": (40, 66, 88), "wild": (24, 30, 58), "plateau": (62, 72, 112),
    "path": (80, 90, 132), "path_edge": (30, 34, 64), "shore": (70, 82, 122),
    "shallow": (30, 58, 104), "deep": (14, 22, 58), "rim": (126, 222, 232),
    "hedge": (30, 46, 66), "hedge_lit": (72, 124, 148), "floor": (40, 42, 70), "drop": (30, 28, 50),
    "drop_deep": (14, 14, 28), "cliff": (70, 80, 120), "shadow": (0.62, 0.64, 0.74),
    "deco": {1: (12, 18, 34), 2: (34, 58, 78), 3: (24, 40, 60), 4: (20, 22, 40), 5: (92, 104, 140),
             6: (62, 70, 104), 7: (22, 24, 46), 8: (104, 116, 158), 9: (70, 80, 120),
             10: (30, 20, 20), 11: (255, 190, 96)},
    "glow": (255, 150, 60),
}


def colours(shapes, pal):
    """The half-size picture in one mood, as three channel lists."""
    n = WH * HH
    r, g, b = [0] * n, [0] * n, [0] * n
    kind, edge, path, deco, shadow, hedge = shapes.kind, shapes.edge, shapes.path, shapes.deco, shapes.shadow, shapes.hedge
    wet = shapes.wet
    grain, tones = shapes.grain, pal["deco"]
    sr, sg, sb = pal["shadow"]
    lantern = pal["glow"]
    glow = [0.0] * n
    if pal["glow"]:
        for x, z in shapes.lanterns:
            shapes_disc_glow(glow, x, z, 2.4)
    for j in range(HH):
        low, fine = shapes.low[j], shapes.fine[j]
        for i in range(WH):
            p = j * WH + i
            k, e, nz, fz = kind[p], edge[p], low[i], fine[i]
            if k == GROUND or k == PLATEAU:
                c = mix(pal["ground"] if k == GROUND else pal["plateau"], pal["patch"], (nz - 0.1) * 2.5)
                # A beach of uneven width runs along the shore, on the ground the avatar walks up to the water.
                bank = wet[p] / (0.35 + 0.4 * (0.5 + nz) + 0.04 * fz)
                if bank < 1:
                    c = mix(pal["shore"], c, bank * bank)
                # The wet line where the water laps the beach.
                if wet[p] < 0.16:
                    c = mix(pal["path_edge"], c, 0.25 + wet[p] / 0.16 * 0.75)
                d = path[p] - 0.42 - fz * 0.06
                if d < 0:
                    c = mix(pal["path"], c, (d + 0.12) / 0.12 if d > -0.12 else 0)
                elif d < 0.14:
                    c = mix(pal["path_edge"], c, d / 0.14)
                if e < 0.3 and k == GROUND:
                    c = mix(pal["shore"], c, e / 0.3)
            elif k == WATER:
                # The water starts at the shore line: a lighter rim, then the shallows darkening to the deep.
                w = min(e, wet[p]) - 0.03 * fz
                if w < 0.09:
                    c = pal["rim"]
                elif w < 0.3:
                    c = mix(pal["rim"], pal["shallow"], (w - 0.09) / 0.21)
                else:
                    c = mix(pal["shallow"], pal["deep"], (w - 0.3) / 1.1 + nz * 0.3)
            elif k == WALL:
                if hedge[p]:
                    c = mix(pal["hedge"], pal["hedge_lit"], 0.5 + fz * 0.6)
                else:
                    c = pal["floor"]
            elif k == DROP:
                c = mix(pal["drop"], pal["drop_deep"], e / 1.2)
                if e < 0.16:
                    c = pal["cliff"]
            else:
                c = mix(pal["wild"], pal["patch"], nz * 0.8 + 0.2)
                if e < 0.14:
                    c = mix(pal["path_edge"], c, e / 0.14)
            t = deco[p]
            if t:
                c = mix(tones[t], (0, 0, 0), -fz * 0.15)
            shade = 1.0 + grain[p] * 0.035 + fz * 0.04
            gl = glow[p]
            if gl:
                c = mix(c, lantern, gl)
            if shadow[p] and not t:
                vr, vg, vb = int(c[0] * shade * sr), int(c[1] * shade * sg), int(c[2] * shade * sb)
            else:
                vr, vg, vb = int(c[0] * shade), int(c[1] * shade), int(c[2] * shade)
            r[p] = vr if 0 <= vr <= 255 else 0 if vr < 0 else 255
            g[p] = vg if 0 <= vg <= 255 else 0 if vg < 0 else 255
            b[p] = vb if 0 <= vb <= 255 else 0 if vb < 0 else 255
    return r, g, b


def shapes_disc_glow(glow, x, z, radius):
    i0, i1 = max(0, int((x - radius) * S)), min(WH, int((x + radius) * S) + 1)
    j0, j1 = max(0, int((MAP_H - z - radius) * S)), min(HH, int((MAP_H - z + radius) * S) + 1)
    for j in range(j0, j1):
        for i in range(i0, i1):
            px, pz = world(i, j)
            d = math.hypot(px - x, pz - z) / radius
            if d < 1:
                glow[j * WH + i] = max(glow[j * WH + i], 0.55 * (1 - d) * (1 - d))


def average(a, b):
    """The byte-wise floor of (a + b) / 2 of two byte strings of one length, all bytes at once as one integer."""
    n = len(a)
    x, y = int.from_bytes(a, "big"), int.from_bytes(b, "big")
    return ((x & y) + (((x ^ y) >> 1) & int.from_bytes(b"\x7f" * n, "big"))).to_bytes(n, "big")


def difference(a, b):
    """The byte-wise (a - b) & 255 of two byte strings of one length: each byte's high bit is set apart, so that
    no borrow crosses into the next byte, and put back."""
    n = len(a)
    x, y = int.from_bytes(a, "big"), int.from_bytes(b, "big")
    high, low = int.from_bytes(b"\x80" * n, "big"), int.from_bytes(b"\x7f" * n, "big")
    return (((x | high) - (y & low)) ^ ((x ^ y ^ high) & high)).to_bytes(n, "big")


def double(channel):
    """Doubles a half-size channel smoothly (bilinear), as full-size rows of bytes."""
    data = bytes(channel)
    rows = []
    for j in range(HH):
        row = data[j * WH:(j + 1) * WH]
        full = bytearray(2 * WH)
        full[0::2], full[1::2] = row, average(row, row[1:] + row[-1:])
        rows.append(bytes(full))
    out = []
    for j in range(HH):
        a, c = rows[j], rows[min(HH - 1, j + 1)]
        out.append(a)
        out.append(average(a, c))
    return out


def png_rgb(path, w, rows):
    # Each row is stored as its difference from the row above ("up" filter), which packs smooth pictures well.
    raw = bytearray()
    prev = bytes(len(rows[0]))
    for row in rows:
        raw += b"\x02" + difference(row, prev)
        prev = row
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, len(rows), 8, 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(raw), 6)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def atlas_address(label):
    return f"map/art/{label}"


def tile_address(label, x, y):
    """The sprite of tile (x, y) of a chapter map, y counted from the south."""
    return f"{atlas_address(label)}[{x}_{y}]"


def catalog_line(label):
    sprites = ", ".join(f'"{x}_{y}": {{ "rect": [{x * TILE_PX}, {(ROWS - 1 - y) * TILE_PX}, {TILE_PX}, {TILE_PX}] }}'
                        for y in range(ROWS) for x in range(COLS))
    return (f'    {{ "address": "{atlas_address(label)}", "path": "textures/map/art/{label}.png", "kind": "atlas", '
            f'"pixelsPerUnit": {PX / 2:g}, "sprites": {{ {sprites} }} }},')


def write_chapter(src, folder="content/textures/map/art", suffix=""):
    """Writes the day and night pictures of one chapter (of one sub-map of it, named by suffix); returns their
    catalogue lines."""
    os.makedirs(folder, exist_ok=True)
    shapes = Shapes(src)
    STANDING[src["chapter"]] = shapes.standing
    lines = []
    for short, pal in (("the", DAY), ("ast", NIGHT)):
        label = f"ch{src['chapter']}_{short}{suffix}"
        r, g, b = colours(shapes, pal)
        rr, gg, bb = double(r), double(g), double(b)
        rows = []
        for a, c, d in zip(rr, gg, bb):
            row = bytearray(len(a) * 3)
            row[0::3], row[1::3], row[2::3] = a, c, d
            rows.append(bytes(row))
        png_rgb(os.path.join(folder, f"{label}.png"), WH * 2, rows)
        lines.append(catalog_line(label))
    return lines


def write_catalog(lines, path="content/catalog.json"):
    """Puts the atlas lines into the catalogue after the parchment tiles, replacing the ones already there."""
    text = open(path).read().split("\n")
    text = [l for l in text if f'"address": "{atlas_address("")}' not in l]
    at = next(i + 1 for i, l in enumerate(text) if '"address": "map/parchment_b"' in l)
    text[at:at] = lines
    open(path, "w").write("\n".join(text))


if __name__ == "__main__":
    import sys, time
    from . import map_source
    started = time.time()
    for path in sys.argv[1:]:
        write_chapter(map_source.load(path), folder=os.environ.get("MAP_ART_OUT", "content/textures/map/art"))
    print(f"painted in {time.time() - started:.1f} s")
