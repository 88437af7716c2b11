"""Chapter map sources (content/maps/chN.json, described in content/maps/README.md): loading and validation, and the
navigation data derived from them. A fault names the file and the place and stops the build."""
import bisect, heapq, json, math, os, random, sys

# The passage points each chapter holds besides its entry point ppo 0, for both characters (the achievement table).
CHAPTER_PPS = {
    0: ["ppf1", "ppo1", "ppo2"],
    1: ["ppf1", "ppf2", "ppf3", "ppf4", "ppf5", "ppf6", "ppf7", "ppf8", "ppo1", "ppo3", "ppo4"],
    2: ["ppf1", "ppf2", "ppf3", "ppf4", "ppf5", "ppo1", "ppo2", "ppo3"],
    3: ["ppf1", "ppf2", "ppf3", "ppf4", "ppo1", "ppo2", "ppo3"],
    4: ["ppf1", "ppf2", "ppf3", "ppf4", "ppo1", "ppo2"],
    5: ["ppf1", "ppf2", "ppo1", "ppo2", "ppo3"],
}
SHORTS = ("the", "ast")
ENTER, EXIT = 1.2, 2.2
# Where an avatar stands at a point, relative to it: the teleport target and the destination in front.
STANDS = ((0.0, -1.6), (0.0, -1.0))
CELL = 0.25
# The last chapter's map is three sub-maps side by side, each the size of one chapter map, cut into tiles alike.
LAST_CHAPTER, SUBMAPS = 5, ("A", "B", "C")
SUBMAP_W, SUBMAP_H, TILE, TILE_COLS, TILE_ROWS = 30.72, 40.96, 5.12, 6, 8


class MapSourceError(Exception):
    pass


def inside(poly, x, z):
    hit = False
    for i in range(len(poly)):
        (x1, z1), (x2, z2) = poly[i], poly[i - 1]
        if (z1 > z) != (z2 > z) and x < x1 + (z - z1) * (x2 - x1) / (z2 - z1):
            hit = not hit
    return hit


def walkable(src, x, z):
    return any(inside(a["outline"], x, z) and not any(inside(h, x, z) for h in a.get("holes", [])) for a in src["areas"])


def cell(x, z):
    return (int(x // CELL), int(z // CELL))


def crossings(poly, z):
    """Where the edges of a polygon cross the line at z, sorted, each found as inside() finds it: (x, z) is inside
    when an odd number of them lie beyond x."""
    found = []
    for i in range(len(poly)):
        (x1, z1), (x2, z2) = poly[i], poly[i - 1]
        if (z1 > z) != (z2 > z):
            found.append(x1 + (z - z1) * (x2 - x1) / (z2 - z1))
    found.sort()
    return found


def components(src):
    """Cell -> part number of the walkable area on a fine grid, ladders not counted."""
    xs = [p[0] for a in src["areas"] for p in a["outline"]]
    zs = [p[1] for a in src["areas"] for p in a["outline"]]
    cells = set()
    columns = range(int(min(xs) // CELL), int(max(xs) // CELL) + 1)
    # walkable() at each cell's centre, a row of cells at a time: the edges crossing the row are found once for it.
    for j in range(int(min(zs) // CELL), int(max(zs) // CELL) + 1):
        z = (j + 0.5) * CELL
        areas = [(crossings(a["outline"], z), [crossings(h, z) for h in a.get("holes", [])]) for a in src["areas"]]
        for i in columns:
            x = (i + 0.5) * CELL
            if any((len(outline) - bisect.bisect_right(outline, x)) % 2 and
                   not any((len(hole) - bisect.bisect_right(hole, x)) % 2 for hole in holes) for outline, holes in areas):
                cells.add((i, j))
    part, count = {}, 0
    for start in sorted(cells):
        if start in part:
            continue
        part[start] = count
        todo = [start]
        while todo:
            i, j = todo.pop()
            for n in ((i + 1, j), (i - 1, j), (i, j + 1), (i, j - 1)):
                if n in cells and n not in part:
                    part[n] = count
                    todo.append(n)
        count += 1
    return part


def part_at(parts, x, z):
    i, j = cell(x, z)
    for di, dj in ((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1)):
        if (i + di, j + dj) in parts:
            return parts[(i + di, j + dj)]
    return None


def dialog_points(path):
    """The short ids ("ppf1", "pr3") of the points a chapter's dialog database names."""
    if not os.path.exists(path):
        return set()
    found = set()
    def walk(node):
        if isinstance(node, dict):
            uid = node.get("uid")
            if isinstance(uid, str) and uid.count("_") == 2 and uid.split("_")[2].startswith(("ppo", "ppf", "pr")):
                found.add(uid.split("_")[2])
            for value in node.values():
                walk(value)
        elif isinstance(node, list):
            for value in node:
                walk(value)
    walk(json.load(open(path)))
    return found


def points_of(src, short):
    return [p for p in src.get("points", []) if p.get("only", short) == short]


def check_submaps(src, fail):
    """The sub-map rules: the last chapter, and only it, holds the sub-maps A, B and C; each area lies inside its
    sub-map; each point names its sub-map; each teleport leaves from a point."""
    chapter, submaps = src.get("chapter"), src.get("submaps")
    ids = {p.get("id") for p in src.get("points", [])}
    for k, t in enumerate(src.get("teleports", [])):
        if t.get("point") not in ids:
            fail(f"teleport {k}", f"leaves from no point ({t.get('point')!r})")
        if not (isinstance(t.get("to"), list) and len(t["to"]) == 2):
            fail(f"teleport {k}", "needs an [x, z] gate, to")
    if submaps is None:
        if chapter == LAST_CHAPTER:
            fail("submaps", f"the last chapter is the sub-maps {', '.join(SUBMAPS)}")
        return
    if chapter != LAST_CHAPTER:
        fail("submaps", "only the last chapter has sub-maps")
    if src.get("areas") or src.get("ladders"):
        fail("areas", "a map of sub-maps keeps its areas and ladders in its sub-maps")
    if [m.get("name") for m in submaps] != list(SUBMAPS):
        fail("submaps", f"sub-maps {[m.get('name') for m in submaps]}, the last chapter holds {list(SUBMAPS)}")
    for m in submaps:
        if not m.get("areas"):
            fail(f"sub-map {m['name']}", "no walkable area")
        for k, area in enumerate(m["areas"]):
            for x, z in area["outline"]:
                if not (0 <= x <= SUBMAP_W and 0 <= z <= SUBMAP_H):
                    fail(f"sub-map {m['name']} area {k}", f"({x}, {z}) lies outside the sub-map's {SUBMAP_W} x {SUBMAP_H}")
    for p in src.get("points", []):
        if p.get("map") not in SUBMAPS:
            fail(p.get("id", "point"), f"on no sub-map ({p.get('map')!r})")
    for k, t in enumerate(src.get("teleports", [])):
        if t.get("map") not in SUBMAPS:
            fail(f"teleport {k}", f"to no sub-map ({t.get('map')!r})")


def submap_offset(name):
    """World x of a sub-map's south-west corner: A, B and C lie side by side from x = 0."""
    return SUBMAPS.index(name) * SUBMAP_W


def flatten(src):
    """The source in world coordinates: the sub-maps' areas and ladders side by side, the points and gates moved with
    their sub-map. A source without sub-maps is returned as it is."""
    if "submaps" not in src:
        return src
    def moved(xz, name):
        return [xz[0] + submap_offset(name), xz[1]]
    flat = {k: v for k, v in src.items() if k not in ("points", "teleports")}
    flat["areas"] = [{"outline": [moved(c, m["name"]) for c in a["outline"]],
                      "holes": [[moved(c, m["name"]) for c in h] for h in a.get("holes", [])]}
                     for m in src["submaps"] for a in m["areas"]]
    flat["ladders"] = [{"from": moved(l["from"], m["name"]), "to": moved(l["to"], m["name"])}
                       for m in src["submaps"] for l in m.get("ladders", [])]
    flat["points"] = [dict(p, x=p["x"] + submap_offset(p["map"])) for p in src.get("points", [])]
    flat["teleports"] = [dict(t, to=moved(t["to"], t["map"])) for t in src.get("teleports", [])]
    return flat


def submap_sources(src):
    """(name, source) of each sub-map of a flattened source (flatten), in the sub-map's own coordinates, as a chapter
    map of its own to paint: its areas, water, walls and ladders, its points, and the gates that lead into it as
    points for the paths to join."""
    found = []
    for k, m in enumerate(src.get("submaps", [])):
        gates = [{"id": f"gate_{t['point']}", "x": t["to"][0] - submap_offset(m["name"]), "z": t["to"][1]}
                 for t in src.get("teleports", []) if t["map"] == m["name"]]
        points = [dict(p, x=p["x"] - submap_offset(m["name"])) for p in src.get("points", []) if p["map"] == m["name"]]
        found.append((m["name"], {"chapter": src["chapter"], "seed": src.get("seed", 0) * 10 + k, "areas": m["areas"],
                                  "water": m.get("water", []), "walls": m.get("walls", []),
                                  "ladders": m.get("ladders", []), "points": points + gates}))
    return found


def submap_excluded_tiles(src):
    """Sub-map name -> the tiles ([x, y], y from the south) that no area of the sub-map touches: nothing of them is
    ever shown, so they are never loaded."""
    found = {}
    for m in src.get("submaps", []):
        tiles = []
        for y in range(TILE_ROWS):
            for x in range(TILE_COLS):
                samples = [(x * TILE + (i + 0.5) * CELL, y * TILE + (j + 0.5) * CELL)
                           for i in range(int(TILE / CELL)) for j in range(int(TILE / CELL))]
                if not any(inside(a["outline"], px, pz) for a in m["areas"] for px, pz in samples):
                    tiles.append([x, y])
        found[m["name"]] = tiles
    return found


def validate(src, name, dialogs=None, warn=None):
    """Raises MapSourceError naming the file and the place of the first fault. dialogs maps a short label to the
    point ids of its dialog database; warn receives the map points no dialog names."""
    def fail(place, message):
        raise MapSourceError(f"{name}: {place}: {message}")
    chapter = src.get("chapter")
    if chapter not in CHAPTER_PPS:
        fail("chapter", f"unknown chapter {chapter!r}")
    check_submaps(src, fail)
    has_submaps = "submaps" in src
    src = flatten(src)
    def where(x, z, submap):
        """A place as the source gives it: on a sub-map, in the sub-map's own coordinates."""
        if has_submaps and submap in SUBMAPS:
            return f"({x - submap_offset(submap):g}, {z:g}) on sub-map {submap}"
        return f"({x}, {z})"
    if not src.get("areas"):
        fail("areas", "no walkable area")
    for k, p in enumerate(src.get("points", [])):
        if not isinstance(p.get("id"), str) or not all(isinstance(p.get(c), (int, float)) for c in ("x", "z")):
            fail(f"point {k}", "needs an id and numbers x and z")
    for k, ladder in enumerate(src.get("ladders", [])):
        if not all(isinstance(ladder.get(end), list) and len(ladder[end]) == 2 for end in ("from", "to")):
            fail(f"ladder {k}", "needs two [x, z] ends, from and to")
    for short in SHORTS:
        ids = [p["id"] for p in points_of(src, short)]
        for pid in ids:
            if ids.count(pid) > 1:
                fail(pid, "duplicate point")
    for p in src.get("points", []):
        pid = p["id"]
        enter, exit_ = p.get("enter", ENTER), p.get("exit", EXIT)
        if not 0 < enter < exit_:
            fail(pid, f"exit radius {exit_} does not surround enter radius {enter}")
        for dx, dz in ((0.0, 0.0),) + STANDS:
            if not walkable(src, p["x"] + dx, p["z"] + dz):
                fail(pid, f"{where(p['x'] + dx, p['z'] + dz, p.get('map'))} is off the walkable area")
    parts = components(src)
    joined = {}
    for k, ladder in enumerate(src.get("ladders", [])):
        ends = [part_at(parts, *ladder["from"]), part_at(parts, *ladder["to"])]
        if None in ends or ends[0] == ends[1]:
            fail(f"ladder {k}", f"{ladder['from']} to {ladder['to']} joins no two walkable parts")
        joined.setdefault(ends[0], set()).add(ends[1])
        joined.setdefault(ends[1], set()).add(ends[0])
    # A teleport takes the avatar from its point's part to the gate's, one way.
    sources = {p["id"]: p for p in src.get("points", [])}
    for k, t in enumerate(src.get("teleports", [])):
        if not walkable(src, *t["to"]):
            fail(f"teleport {k}", f"gate {where(*t['to'], t.get('map'))} is off the walkable area")
        start = sources[t["point"]]
        joined.setdefault(part_at(parts, start["x"], start["z"]), set()).add(part_at(parts, *t["to"]))
    for short in SHORTS:
        points = {p["id"]: p for p in points_of(src, short)}
        if "ppo0" not in points:
            fail(f"{short} ppo0", "no entry point")
        ids = sorted(i for i in points if i.startswith(("ppo", "ppf")) and i != "ppo0")
        if ids != sorted(CHAPTER_PPS[chapter]):
            fail(f"{short} points", f"passage points {ids}, the chapter holds {sorted(CHAPTER_PPS[chapter])}")
        start = part_at(parts, points["ppo0"]["x"], points["ppo0"]["z"])
        reach, todo = {start}, [start]
        while todo:
            for n in joined.get(todo.pop(), ()):
                if n not in reach:
                    reach.add(n)
                    todo.append(n)
        for pid, p in points.items():
            if part_at(parts, p["x"], p["z"]) not in reach:
                fail(pid, "unreachable from ppo0")
        if dialogs is not None:
            named = dialogs.get(short, set())
            for pid in sorted(named - set(points)):
                fail(f"{short} {pid}", "named by the dialog database, not on the map")
            silent = sorted(set(points) - named - {"ppo0"})
            if warn and silent:
                warn(f"{name}: {short}: no dialog names {', '.join(silent)}")
    zones = src.get("zones", [])
    ppos = sorted((i for i in CHAPTER_PPS[chapter] if i.startswith("ppo")), key=lambda i: int(i[3:]))
    if [z["ppo"] for z in zones] != ppos:
        fail("zones", f"zones led by {[z['ppo'] for z in zones]}, the chapter's ppos in order are {ppos}")
    grouped = [f for z in zones for f in z["ppfs"]]
    if sorted(grouped) != sorted(i for i in CHAPTER_PPS[chapter] if i.startswith("ppf")):
        fail("zones", f"zones group {grouped}, not each ppf once")
    check_ppo_ways(src, parts, ppos, fail)


def check_ppo_ways(src, parts, ppos, fail):
    """The player walks from ppo to ppo in order: the shortest way from each to the next must not enter a later ppo
    (the chapter's last one would end the chapter before the ppos between were met)."""
    ladders = [(cell(*l["from"]), cell(*l["to"])) for l in src.get("ladders", [])]
    order = ["ppo0"] + ppos
    for short in SHORTS:
        points = {p["id"]: p for p in points_of(src, short)}
        for k in range(len(order) - 2):
            start, goal = points[order[k]], points[order[k + 1]]
            way = shortest_way(parts, ladders, cell(start["x"], start["z"]), cell(goal["x"], goal["z"]))
            for later in order[k + 2:]:
                p = points[later]
                radius = p.get("enter", ENTER)
                if any(math.hypot((i + 0.5) * CELL - p["x"], (j + 0.5) * CELL - p["z"]) < radius for i, j in way):
                    fail(later, f"{short}: the way from {order[k]} to {order[k + 1]} walks into it first")


def shortest_way(parts, ladders, start, goal):
    """The cells of a shortest walk on the grid between two cells (eight neighbours, no corner cut, ladders both ways);
    empty when there is none."""
    links = {}
    for a, b in ladders:
        links.setdefault(a, []).append(b)
        links.setdefault(b, []).append(a)
    best, came, todo = {start: 0.0}, {}, [(0.0, start)]
    while todo:
        d, here = heapq.heappop(todo)
        if here == goal:
            way = [here]
            while here in came:
                here = came[here]
                way.append(here)
            return way
        if d > best[here]:
            continue
        i, j = here
        steps = [((i + di, j + dj), math.hypot(di, dj)) for di in (-1, 0, 1) for dj in (-1, 0, 1) if (di, dj) != (0, 0)
                 and (i + di, j + dj) in parts and (i + di, j) in parts and (i, j + dj) in parts]
        steps += [(n, math.hypot(n[0] - i, n[1] - j)) for n in links.get(here, ())]
        for n, cost in steps:
            if d + cost < best.get(n, math.inf):
                best[n] = d + cost
                came[n] = here
                heapq.heappush(todo, (d + cost, n))
    return []


SHORE_CORNERS = 48
SHORE_ROUNDNESS = 2.6           # exponent of the rounded rectangle a lake starts from (2: an ellipse)


def shore(hole, seed):
    """The shore of a lake authored as a rectangle: a rounded outline with a seeded wobble, drawn inside the rectangle
    so that nothing placed beside the rectangle ends up in the water. Rounded to the millimetre, so the same source
    gives the same corners."""
    xs, zs = [p[0] for p in hole], [p[1] for p in hole]
    cx, cz = (min(xs) + max(xs)) / 2, (min(zs) + max(zs)) / 2
    a, b = (max(xs) - min(xs)) / 2, (max(zs) - min(zs)) / 2
    rng = random.Random(seed)
    waves = [(k, rng.uniform(0, 2 * math.pi), rng.uniform(0.025, 0.055)) for k in (2, 3, 5)]
    corners = []
    for n in range(SHORE_CORNERS):
        t = 2 * math.pi * n / SHORE_CORNERS
        c, s = math.cos(t), math.sin(t)
        r = (abs(c) ** SHORE_ROUNDNESS + abs(s) ** SHORE_ROUNDNESS) ** (-1 / SHORE_ROUNDNESS)
        r *= 0.83 + sum(amp * math.sin(k * t + phase) for k, phase, amp in waves)
        corners.append([round(cx + a * r * c, 3), round(cz + b * r * s, 3)])
    return corners


def is_box(poly):
    """Whether a polygon is an axis-aligned rectangle given by its four corners."""
    return len(poly) == 4 and all(isinstance(c, list) and len(c) == 2 for c in poly) and \
        len({c[0] for c in poly}) == 2 and len({c[1] for c in poly}) == 2


def shape_water(src):
    """Replaces each lake of the first area authored as a rectangle by its shore (shore()), in place: the check, the
    navigation data and the painted map then all follow the same outline. A lake given with more corners is kept."""
    # The last chapter's sub-maps are maps of their own, each seeded as it is painted (submap_sources).
    for k, m in enumerate(src.get("submaps") or []):
        if isinstance(m, dict):
            shape_water(dict(m, seed=src.get("seed", 0) * 10 + k))
    areas = src.get("areas")
    if not isinstance(areas, list) or not areas or not isinstance(areas[0], dict):
        return src
    holes = areas[0].get("holes", [])
    for h in src.get("water", []):
        if isinstance(h, int) and 0 <= h < len(holes) and is_box(holes[h]):
            holes[h] = shore(holes[h], src.get("seed", 0) * 100 + h)
    return src


def load(path):
    """The source of one chapter map, its lakes given their shores."""
    try:
        with open(path) as f:
            return shape_water(json.load(f))
    except json.JSONDecodeError as e:
        raise MapSourceError(f"{path}: line {e.lineno}: {e.msg}")


def navigation(src):
    return {
        "Polygons": [{"Outline": a["outline"], "Holes": a.get("holes", [])} for a in src["areas"]],
        "Links": [{"Start": [l["from"][0], 0, l["from"][1]], "End": [l["to"][0], 0, l["to"][1]], "Bidirectional": True}
                  for l in src.get("ladders", [])],
    }


def load_all(folder="content/maps", dialogs_folder="content/dialogs"):
    """Chapter number -> validated source; warnings go to standard error."""
    sources = {}
    for chapter in sorted(CHAPTER_PPS):
        path = os.path.join(folder, f"ch{chapter}.json")
        src = load(path)
        dialogs = {s: dialog_points(os.path.join(dialogs_folder, f"ch{chapter}_{s}.json")) for s in SHORTS}
        validate(src, path, dialogs, lambda m: print("warning: " + m, file=sys.stderr))
        sources[chapter] = flatten(src)
    return sources


def check_files(paths, dialogs_folder=None):
    """Validates the given source files (the dialog databases of dialogs_folder too, when given)."""
    for path in paths:
        src = load(path)
        dialogs = None
        if dialogs_folder is not None:
            chapter = src.get("chapter")
            dialogs = {s: dialog_points(os.path.join(dialogs_folder, f"ch{chapter}_{s}.json")) for s in SHORTS}
        validate(src, path, dialogs, lambda m: print("warning: " + m, file=sys.stderr))


if __name__ == "__main__":
    # No argument checks the shipped sources; otherwise: [--dialogs FOLDER] FILE...
    args = sys.argv[1:]
    try:
        if not args:
            load_all()
        elif args[0] == "--dialogs":
            check_files(args[2:], args[1])
        else:
            check_files(args)
    except MapSourceError as e:
        print(e, file=sys.stderr)
        sys.exit(1)
