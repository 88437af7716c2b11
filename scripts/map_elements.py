"""The map decorations drawn as sprites over the painted chapter maps: each point's marker by kind and state (a ppo as
a ring with a glyph, a ppf as a standing stone, a reaction point as a small flame; visited points dim, a destroyed ppf
lies broken), the standing decorations that the avatar walks in front of or behind (trees, columns, ruins), and the
gate arches of the teleports. One atlas per mood, day and night, drawn from a few primitives with outline, fill and
one shade tone; pure standard library, the same input gives the same bytes."""
import math, os, struct, zlib

PPU = 32                # atlas pixels per world unit
SS = 3                  # samples per pixel side
FOLDER = "content/textures/map/elements"
DOWN = [90, 0, 0]
ELEMENTS_LAYER = 11     # "MapElements": the avatar's blue dot casts against it

DAY = {
    "outline": (62, 48, 36), "stone": (190, 178, 156), "stone_shade": (148, 136, 118), "rune": (60, 110, 158),
    "ring": (184, 72, 46), "ring_shade": (140, 52, 34), "glyph": (214, 170, 92), "core": (184, 72, 46),
    "flame": (222, 112, 44), "flame_core": (252, 214, 104), "bowl": (120, 104, 88), "glow": None,
    "trunk": (112, 78, 50), "leaf": (112, 146, 82), "leaf_shade": (78, 108, 62), "leaf_lit": (150, 178, 104),
    "column": (226, 212, 184), "column_shade": (182, 164, 134), "ruin": (200, 184, 156), "ruin_shade": (156, 138, 112),
    "portal": (150, 206, 196), "shadow": (40, 30, 20, 70), "grey": (150, 146, 140),
}
NIGHT = {
    "outline": (10, 12, 26), "stone": (92, 104, 142), "stone_shade": (62, 70, 104), "rune": (126, 222, 232),
    "ring": (236, 138, 58), "ring_shade": (170, 90, 40), "glyph": (126, 222, 232), "core": (255, 170, 80),
    "flame": (255, 140, 56), "flame_core": (255, 222, 140), "bowl": (44, 48, 76), "glow": (255, 150, 60),
    "trunk": (36, 32, 50), "leaf": (30, 54, 74), "leaf_shade": (20, 34, 54), "leaf_lit": (84, 150, 168),
    "column": (104, 116, 158), "column_shade": (66, 76, 112), "ruin": (84, 94, 130), "ruin_shade": (54, 60, 92),
    "portal": (126, 222, 232), "shadow": (0, 0, 10, 90), "grey": (70, 74, 90),
}


def mix(a, b, t):
    return tuple(int(round(a[k] + (b[k] - a[k]) * t)) for k in range(3))


def dim(c, pal):
    """A visited point: the colour pulled halfway to grey."""
    return mix(c, pal["grey"], 0.55)


def ellipse(u, v, cu, cv, ru, rv):
    return ((u - cu) / ru) ** 2 + ((v - cv) / rv) ** 2 <= 1.0


# Each painter takes (u, v): pixels from the sprite's foot, u to the right and v up the map, and returns an RGBA colour
# or None. A sprite is (name, width, height, foot height, painter).

def ppo(pal, visited):
    def paint(u, v):
        r = math.hypot(u, v)
        col = (lambda c: dim(c, pal)) if visited else (lambda c: c)
        alpha = 200 if visited else 255
        if r <= 5.5:
            return (*col(pal["core"]), alpha)
        if abs(u) + abs(v) <= 16 and (abs(u) + abs(v) >= 13 or abs(u) <= 1.6 or abs(v) <= 1.6):
            return (*col(pal["glyph"]), alpha)
        if 35.5 <= r <= 37:
            return (*col(pal["outline"]), alpha)
        if 27 <= r < 35.5:
            shade = pal["ring_shade"] if u - v > 12 else pal["ring"]
            return (*col(shade), alpha)
        if 25.5 <= r < 27:
            return (*col(pal["outline"]), alpha)
        if pal["glow"] and not visited and r < 25.5:
            return (*pal["glow"], int(60 * (1 - r / 25.5)))
        return None
    return paint


def ppo_entry(pal):
    return ppo(pal, False)


def stone_body(u, v):
    half = 10.5 - v * 0.05
    return v >= 0 and abs(u) <= half and (v <= 34 or math.hypot(u, v - 34) <= half)


def ppf(pal, state):
    def paint(u, v):
        if v < 0:
            return (*pal["shadow"][:3], pal["shadow"][3]) if ellipse(u, v, 3, -1, 15, 5) else None
        if state == "destroyed":
            # The stump with a jagged break, the fallen top lying beside it.
            stump = abs(u) <= 10.5 and v <= 13 + 3 * math.sin(u * 0.9)
            fallen = ellipse(u, v, 14, 4, 9, 4.5)
            if not (stump or fallen):
                return None
            edge = (stump and (abs(u) > 9.3 or v > 11.5 + 3 * math.sin(u * 0.9))) or (fallen and not stump and not ellipse(u, v, 14, 4, 7.8, 3.4))
            crack = stump and abs(u - 2 - v * 0.3) < 0.8 and v > 4
            if edge or crack:
                return (*pal["outline"], 255)
            return (*mix(pal["stone_shade"] if u > 3 else pal["stone"], pal["grey"], 0.6), 255)
        if not stone_body(u, v):
            return None
        if not stone_body(u * 1.13, v * 1.03 + 0.0) or v < 1.2:
            return (*pal["outline"], 255)
        rune = (abs(u) <= 1.3 and 14 <= v <= 30) or (abs(abs(u) - (v - 22) * 0.7) <= 1.2 and 22 <= v <= 30)
        visited = state == "visited"
        if rune:
            c = pal["stone_shade"] if visited else pal["rune"]
        else:
            c = pal["stone_shade"] if u > 3.5 else pal["stone"]
        return (*(dim(c, pal) if visited else c), 235 if visited else 255)
    return paint


def pr(pal):
    def paint(u, v):
        if ellipse(u, v, 0, 2.5, 9, 3.5):
            edge = not ellipse(u, v, 0, 2.5, 7.8, 2.4)
            return (*(pal["outline"] if edge else pal["bowl"]), 255)
        outer = (v >= 4 and math.hypot(u, v - 13) <= 7) or (13 < v < 32 and abs(u) <= 7 * (1 - (v - 13) / 19))
        inner = (v >= 6 and math.hypot(u, v - 11.5) <= 3.8) or (11.5 < v < 22 and abs(u) <= 3.8 * (1 - (v - 11.5) / 10.5))
        if inner:
            return (*pal["flame_core"], 255)
        if outer:
            return (*pal["flame"], 255)
        if pal["glow"]:
            d = math.hypot(u, (v - 14) * 0.85)
            if d < 15:
                return (*pal["glow"], int(90 * (1 - d / 15)))
        return None
    return paint


def tree(pal):
    blobs = ((0, 52, 22), (-12, 40, 14), (13, 41, 15))
    def paint(u, v):
        if v < 0:
            return (*pal["shadow"][:3], pal["shadow"][3]) if ellipse(u, v, 8, -1, 20, 5) else None
        inside = [math.hypot(u - cu, v - cv) - r for cu, cv, r in blobs]
        d = min(inside)
        if d <= 0:
            if d > -1.6:
                return (*pal["outline"], 255)
            lit = math.hypot(u + 9, v - 60) < 12
            shade = u - (v - 44) > 14
            return (*(pal["leaf_lit"] if lit else pal["leaf_shade"] if shade else pal["leaf"]), 255)
        if abs(u) <= 4.5 and v <= 32:
            return (*(pal["outline"] if abs(u) > 3.2 or v < 1 else pal["trunk"]), 255)
        return None
    return paint


def column(pal):
    def paint(u, v):
        if v < 0:
            return (*pal["shadow"][:3], pal["shadow"][3]) if ellipse(u, v, 6, -1, 13, 4) else None
        parts = (abs(u) <= 11 and v <= 6) or (abs(u) <= 7 and 6 < v <= 58) or (abs(u) <= 11 and 58 < v <= 66)
        if not parts:
            return None
        border = (abs(u) > 9.8 and (v <= 6 or v > 58)) or (abs(u) > 5.8 and 6 < v <= 58) or v < 1 or v > 64.8 or abs(v - 6) < 0.7 or abs(v - 58) < 0.7
        if border:
            return (*pal["outline"], 255)
        flute = 6 < v <= 58 and min(abs(u + 3), abs(u - 2.5)) < 0.6
        return (*(pal["column_shade"] if u > 3 or flute else pal["column"]), 255)
    return paint


def ruin(pal):
    def paint(u, v):
        if v < 0:
            return (*pal["shadow"][:3], pal["shadow"][3]) if ellipse(u, v, 6, -1, 38, 5) else None
        top = 34 + 8 * math.sin(u * 0.21) + 3 * math.sin(u * 0.9)
        wall = abs(u) <= 34 and v <= top
        arch = math.hypot(u, v - 14) < 10 or (abs(u) < 10 and v < 14)
        if not wall or arch:
            return None
        if abs(u) > 32.8 or v > top - 1.4 or v < 1 or abs(math.hypot(u, v - 14) - 10.6) < 0.8 or (abs(abs(u) - 10.6) < 0.8 and v < 14):
            return (*pal["outline"], 255)
        row = int(v // 7)
        joint = v % 7 < 0.8 or (u + (row % 2) * 6) % 12 < 0.8
        return (*(pal["ruin_shade"] if joint or u > 18 else pal["ruin"]), 255)
    return paint


def gate(pal, lit=False):
    """The arch; lit, its keystone and the runes of its curve glow the portal's colour."""
    def paint(u, v):
        if v < 0:
            return (*pal["shadow"][:3], pal["shadow"][3]) if ellipse(u, v, 5, -1, 26, 5) else None
        r = math.hypot(u, v - 40)
        body = (14 <= abs(u) <= 22 and v <= 40) or (v > 40 and 14 <= r <= 22)
        if not body:
            return None
        if abs(abs(u) - 14) < 1.1 and v <= 40 or abs(abs(u) - 22) < 1.1 and v <= 40 or (v > 40 and (r < 15.1 or r > 20.9)) or v < 1:
            return (*pal["outline"], 255)
        key = v > 54 and abs(u) < 3.5
        if lit and (key or (v > 40 and 16.5 <= r <= 19.5 and (int(math.degrees(math.atan2(v - 40, u))) // 15) % 2 == 0)):
            return (*pal["portal"], 255)
        return (*(pal["rune"] if key else pal["stone_shade"] if u > 16 else pal["stone"]), 255)
    return paint


def portal(pal):
    def paint(u, v):
        inside = (abs(u) < 14 and 0 <= v <= 40) or (v > 40 and math.hypot(u, v - 40) < 14)
        if not inside:
            return None
        swirl = 0.5 + 0.5 * math.sin(math.hypot(u, v - 24) * 0.7 - math.atan2(v - 24, u) * 2)
        return (*mix(pal["portal"], (255, 255, 255), swirl * 0.35), 150 + int(60 * swirl))
    return paint


def sprites(pal):
    return [
        ("ppo", 76, 76, 38, ppo(pal, False)), ("ppo_visited", 76, 76, 38, ppo(pal, True)),
        ("ppf", 44, 64, 10, ppf(pal, "normal")), ("ppf_visited", 44, 64, 10, ppf(pal, "visited")),
        ("ppf_destroyed", 48, 64, 10, ppf(pal, "destroyed")), ("pr", 34, 44, 6, pr(pal)),
        ("tree", 72, 92, 10, tree(pal)), ("column", 30, 78, 8, column(pal)), ("ruin", 84, 60, 8, ruin(pal)),
        ("gate", 56, 72, 8, gate(pal)), ("gate_portal", 56, 72, 8, portal(pal)), ("gate_lit", 56, 72, 8, gate(pal, True)),
    ]


def render(w, h, foot, paint):
    """RGBA rows of one sprite, each pixel the average of SS x SS samples (premultiplied, so edges stay clean)."""
    rows = []
    cx = w / 2
    n = SS * SS
    for j in range(h):
        row = bytearray(w * 4)
        for i in range(w):
            r = g = b = a = 0
            for sj in range(SS):
                v = (h - foot) - (j + (sj + 0.5) / SS)
                for si in range(SS):
                    c = paint(i + (si + 0.5) / SS - cx, v)
                    if c:
                        r += c[0] * c[3]
                        g += c[1] * c[3]
                        b += c[2] * c[3]
                        a += c[3]
            if a:
                row[i * 4:i * 4 + 4] = bytes((r // a, g // a, b // a, a // n))
        rows.append(bytes(row))
    return rows


def png_rgba(path, w, rows):
    raw = b"".join(b"\x00" + row for row in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, len(rows), 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def mood(label):
    return "night" if label.endswith("_ast") else "day"


def address(label, name):
    return f"map/elements/{mood(label)}[{name}]"


# Size of each sprite in world units (width, height) and its foot as a fraction of its height, for the scenes.
SIZES = {name: (w / PPU, h / PPU, foot / h) for name, w, h, foot, _ in sprites(DAY)}


def write_atlases():
    """Writes the day and night atlases (the sprites side by side); returns their catalogue lines."""
    os.makedirs(FOLDER, exist_ok=True)
    lines = []
    for name, pal in (("day", DAY), ("night", NIGHT)):
        items = sprites(pal)
        width, height = sum(w for _, w, _, _, _ in items), max(h for _, _, h, _, _ in items)
        canvas = [bytearray(width * 4) for _ in range(height)]
        entries, x = [], 0
        for sprite, w, h, foot, paint in items:
            for j, row in enumerate(render(w, h, foot, paint)):
                canvas[j][x * 4:(x + w) * 4] = row
            entries.append(f'"{sprite}": {{ "rect": [{x}, 0, {w}, {h}], "pivot": [0.5, {foot / h:.4f}] }}')
            x += w
        png_rgba(os.path.join(FOLDER, f"{name}.png"), width, [bytes(r) for r in canvas])
        lines.append(f'    {{ "address": "map/elements/{name}", "path": "textures/map/elements/{name}.png", "kind": "atlas", '
                     f'"pixelsPerUnit": {PPU}, "sprites": {{ {", ".join(entries)} }} }},')
    return lines


def write_catalog(lines, path="content/catalog.json"):
    """Puts the atlas lines into the catalogue after the parchment tiles, replacing the ones already there."""
    text = open(path).read().split("\n")
    text = [l for l in text if not any(f'"address": "map/elements/{m}"' in l for m in ("day", "night"))]
    at = next(i + 1 for i, l in enumerate(text) if '"address": "map/parchment_b"' in l)
    text[at:at] = lines
    open(path, "w").write("\n".join(text))


# Scene objects.

def sorting_order(z):
    """Within a layer, a decoration further down the map is drawn over one further up. The orders stay between -99 and
    0, inside the blue dot's own orders of 100 and -100 around a decoration."""
    return max(-99, min(0, -round(z * 2)))


def sprite_object(name, label, sprite, depth, object_id=None, active=True, scale=1.0, z=0.0):
    """One decoration sprite with its foot at the object's place, z its foot's place up the map."""
    w, h, foot = SIZES[sprite]
    obj = {"name": name, "rotation": DOWN, "components": [
        {"type": "SpriteRenderer", "fields": {"Sprite": {"asset": address(label, sprite)}, "SortingLayerName": "MapElemBG",
                                              "SortingOrder": sorting_order(z)}},
        {"type": "MapElementSprite", "fields": {"spriteDepthType": depth, "pivotDepthLine": round(foot, 4)}}]}
    if object_id:
        obj["id"] = object_id
    if scale != 1.0:
        obj["scale"] = [round(scale, 4)] * 3
    if not active:
        obj["active"] = False
    return obj


def element_object(name, label, x, z, variants, depth, scale=1.0, element_id=None, prefix=None, map_z=None):
    """A map element at the foot (x, z), map_z on the map when (x, z) is local to a parent: its trigger zone around
    the drawn sprite and one child per variant (normal, visited, destroyed), each drawing the given sprite; the ids of
    the variants start with prefix."""
    base = variants["normal"]
    w, h, foot = SIZES[base]
    fields, children = {}, []
    for variant, sprite in variants.items():
        vid = f"{prefix or name}.{variant}"
        fields[variant] = {"ref": vid}
        children.append(sprite_object(variant, label, sprite, depth, vid, scale=scale, z=z if map_z is None else map_z))
    zone = {"type": "BoxCollider", "fields": {"IsTrigger": True, "Center": [0, 0, round((0.5 - foot) * h * scale, 4)],
                                              "Size": [round(w * scale + 1.0, 4), 2.0, round(h * scale + 1.0, 4)]}}
    element = {"type": "MapElement", "fields": fields}
    if element_id:
        element["id"] = element_id
    obj = {"name": f"[{name}]", "layer": ELEMENTS_LAYER, "position": [round(x, 4), 0, round(z, 4)],
           "components": [zone, element], "children": children}
    return obj


def point_element(label, kind, index, point_z):
    """The point's decoration, a child of the point: a ppo's ring lies flat under the avatar; a ppf's stone and a
    reaction point's flame stand a little up the map, the avatar passing in front of or behind them. ppo 0, the
    chapter's entry, keeps its ring lit; a reaction point has no visited state to show."""
    name = f"{kind}{index}"
    if kind == "ppo":
        variants = {"normal": "ppo"} if index == 0 else {"normal": "ppo", "visited": "ppo_visited"}
        depth, z = "isAlwaysBottom", 0
    elif kind == "ppf":
        variants, depth, z = {"normal": "ppf", "visited": "ppf_visited", "destroyed": "ppf_destroyed"}, "mixed", 0.3
    else:
        variants, depth, z = {"normal": "pr"}, "mixed", 0.3
    obj = element_object("element", label, 0, z, variants, depth, element_id=f"{name}.element", prefix=f"{name}.element", map_z=point_z + z)
    obj["name"] = "decoration"
    return obj


def sprite_rect(sprite, x, z, scale=1.0):
    """The map box (x0, z0, x1, z1) a sprite with its foot at (x, z) covers."""
    w, h, foot = SIZES[sprite]
    return x - w * scale / 2, z - foot * h * scale, x + w * scale / 2, z + (1 - foot) * h * scale


def rect_distance(rect, x, z):
    x0, z0, x1, z1 = rect
    return math.hypot(max(x0 - x, 0, x - x1), max(z0 - z, 0, z - z1))


def decoration_objects(label, places, keep_off=()):
    """The standing decorations the map painter placed on walkable ground (kept off paths, points and ladders), as
    map elements; keep_off lists (x, z, room) of authored things they also keep away from."""
    objects = []
    for k, (kind, x, z, r) in enumerate(places):
        scale = {"tree": r / 0.7, "column": r / 0.3, "ruin": r / 0.7}[kind]
        scale = max(0.7, min(1.25, scale))
        if any(rect_distance(sprite_rect(kind, x, z, scale), kx, kz) < room for kx, kz, room in keep_off):
            continue
        objects.append(element_object(f"{kind}_{k}", label, x, z, {"normal": kind}, "mixed", scale=scale))
    return [{"name": "[decorations]", "children": objects}] if objects else []


# The teleport gates: after its first dialog a point opens the arch beside it and carries the avatar through it to the
# arch of the other gate. Per map source chapter: (point, arch offset from the point, destination point, destination
# offset from that point, the avatar's facing on arrival).
GATES = {1: ("ppf4", (2.4, 0.6), "ppf3", (2.6, 0.4), "SE")}


def gate_objects(label, chapter, points, src_walkable):
    """The two arches of the chapter's gate and the map events of its point: the portals light after the point's
    dialog (again at each load once it is visited) and the avatar goes through to the second arch."""
    if chapter not in GATES:
        return []
    point, (ax, az), dest, (bx, bz), facing = GATES[chapter]
    at = {p["name"]: p for p in points}
    if point not in at or dest not in at:
        raise SystemExit(f"{label}: the gate joins {point} and {dest}, which the scene lacks")
    (px, _, pz), (qx, _, qz) = at[point]["position"], at[dest]["position"]
    arches = []
    for name, x, z in (("gate_a", px + ax, pz + az), ("gate_b", qx + bx, qz + bz)):
        if not src_walkable(x, z - 0.6):
            raise SystemExit(f"{label}: the foot of {name} at ({x}, {z - 0.6}) is off the walkable area")
        arch = element_object(name, label, x, z, {"normal": "gate"}, "mixed")
        arch["children"].append(sprite_object("portal", label, "gate_portal", "mixed", f"{name}.portal", active=False, z=z - 0.01))
        if name == "gate_b":
            # The avatar arrives just in front of the arch.
            arch["children"].append({"name": "arrival", "id": "gate_b.arrival", "position": [0, 0, -0.6],
                                     "components": [{"type": "MapTeleportGate", "id": "gate_b.gate"}]})
        arches.append(arch)
    events = at[point]["components"]
    for name in ("gate_a", "gate_b"):
        events.append({"type": "MapSpriteToggleEvent", "fields": {"trigger": "afterDialog", "spriteHolder": {"ref": f"{name}.portal"}, "enable": True}})
        # The arch's runes light with its portal.
        events.append({"type": "MapSpriteUpdaterEvent", "fields": {"trigger": "afterDialog", "spriteRenderer": {"ref": f"{name}.normal"},
                                                                   "newSprite": {"asset": address(label, "gate_lit")}}})
    events.append({"type": "MapTeleportEvent", "fields": {"trigger": "afterDialog", "destTeleportGate": {"ref": "gate_b.gate"}, "finalOrientation": facing}})
    return [{"name": "[gates]", "children": arches}]
