"""The bad-consequence map overlay's pictures: one atlas holding a ravaged map per chapter 1 to 4 and character, the
last chapter's shared map, and the three smoke layers (Thesee's, Asterion's, the last chapter's). Drawn from seeds, so
the same script gives the same bytes. Imported by make_map_content.py."""
import math, os, random, struct, zlib

CW, CH = 192, 128   # one atlas cell
ATLAS = "atlases/bad_maps"
PATH = "textures/map/bad_maps.png"

DAY = {"ground": (150, 120, 84), "burn": (72, 50, 36), "ash": (120, 112, 104), "water": (92, 96, 88), "smoke": (96, 88, 80)}
NIGHT = {"ground": (40, 44, 70), "burn": (16, 14, 26), "ash": (64, 70, 92), "water": (34, 48, 62), "smoke": (52, 58, 84)}
LAST = {"ground": (96, 70, 78), "burn": (34, 20, 28), "ash": (100, 90, 96), "water": (60, 56, 70), "smoke": (74, 64, 72)}


def noise(seed):
    """Smooth value noise in [0, 1] from a seeded lattice."""
    rnd = random.Random(seed)
    lattice = {}
    def at(ix, iy):
        key = (ix, iy)
        if key not in lattice:
            lattice[key] = rnd.random()
        return lattice[key]
    def smooth(t):
        return t * t * (3 - 2 * t)
    def value(x, y):
        ix, iy = math.floor(x), math.floor(y)
        fx, fy = smooth(x - ix), smooth(y - iy)
        a, b = at(ix, iy), at(ix + 1, iy)
        c, d = at(ix, iy + 1), at(ix + 1, iy + 1)
        return (a + (b - a) * fx) * (1 - fy) + (c + (d - c) * fx) * fy
    return value


def octaves(value, x, y, scale):
    return (value(x / scale, y / scale) * 0.6 + value(x / scale * 2, y / scale * 2) * 0.28
            + value(x / scale * 4, y / scale * 4) * 0.12)


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def ravage(seed):
    """Per pixel of a ravaged map, its ground noise and how far its crack noise lies from the middle: the same for
    every palette."""
    value = noise(seed)
    crack = noise(seed + 101)
    return [[(octaves(value, x, y, 40), abs(octaves(crack, x, y, 24) - 0.5)) for x in range(CW)] for y in range(CH)]


def ravaged_map(fields, pal):
    """Scorched ground with the lake gone grey and cracks across it, of ravage()'s fields."""
    rows = []
    for y in range(CH):
        row = []
        for x in range(CW):
            g, c = fields[y][x]
            colour = mix(pal["ground"], pal["burn"], min(1.0, max(0.0, (g - 0.35) * 1.8)))
            lake = ((x - CW / 2) / 22) ** 2 + ((y - CH / 2) / 20) ** 2
            if lake < 1:
                colour = mix(pal["water"], pal["ash"], 0.4 + 0.4 * g)
            elif lake < 1.25:
                colour = mix(colour, pal["ash"], 0.6)
            if c < 0.018:
                colour = mix(colour, pal["burn"], 0.85)
            row += [*colour, 255]
        rows.append(row)
    return rows


def smoke(seed, pal):
    """Drifting smoke: soft noise whose alpha thickens toward the edges."""
    value = noise(seed)
    rows = []
    for y in range(CH):
        row = []
        for x in range(CW):
            g = octaves(value, x, y, 30)
            edge = max(abs(x - CW / 2) / (CW / 2), abs(y - CH / 2) / (CH / 2))
            alpha = min(1.0, max(0.0, (g - 0.3) * 1.4) * (0.35 + 0.65 * edge))
            colour = mix(pal["smoke"], (235, 230, 220), g * 0.3)
            row += [*colour, int(alpha * 200)]
        rows.append(row)
    return rows


def png(path, w, h, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def cells():
    """(sprite name, picture) in atlas order: four columns."""
    found = []
    for chapter in range(1, 5):
        fields = ravage(1000 + chapter)
        found.append((f"ch{chapter}_the", ravaged_map(fields, DAY)))
        found.append((f"ch{chapter}_ast", ravaged_map(fields, NIGHT)))
    found.append(("ch5", ravaged_map(ravage(1005), LAST)))
    found += [("smoke_the", smoke(2001, DAY)), ("smoke_ast", smoke(2002, NIGHT)), ("smoke_ch5", smoke(2005, LAST))]
    return found


def main():
    """Writes the atlas picture and gives its catalogue entry."""
    pictures = cells()
    columns = 4
    rows_nb = (len(pictures) + columns - 1) // columns
    w, h = CW * columns, CH * rows_nb
    canvas = [[0] * (w * 4) for _ in range(h)]
    sprites = {}
    for i, (name, picture) in enumerate(pictures):
        cx, cy = (i % columns) * CW, (i // columns) * CH
        for y in range(CH):
            canvas[cy + y][cx * 4:(cx + CW) * 4] = picture[y]
        sprites[name] = {"rect": [cx, cy, CW, CH]}
    png(f"content/{PATH}", w, h, canvas)
    return {"address": ATLAS, "path": PATH, "kind": "atlas", "sprites": sprites}
