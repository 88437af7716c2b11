"""The dead ends of a chapter map, derived from its source (content/maps/chN.json): per zone of the map, the blind
corners of the walkable ground nearest that zone's points, where a lost avatar ends up. Same source, same dead ends.

The ground of a zone is the walkable ground a walker from the zone's points (its ppo and its ppfs; the first zone also
ppo 0) reaches before a walker from any other zone's points. A dead end lies on the ground the chapter opens on or the
ground a gate leads to (not on a plateau), room enough from every edge for the avatar to stand, clear of every point's exit radius and of the ladders;
among such places the most closed in by edges wins, then the farthest walk from the zone's points."""
import heapq, math
from . import map_source

CELL = map_source.CELL
ROOM = 0.6          # how far a dead end keeps from any edge of the walkable ground
REACH = 3.0         # how far the edges that close a dead end in are looked for
RAYS = 16
APART = 5.0         # two dead ends of one character lie at least this far apart
CLEAR = 1.0         # how far a dead end keeps beyond a point's exit radius and from a ladder's ends
TIP = 1.0           # a dead end is the longest walk from its zone's points within this distance
STAND_BACK = 0.2    # the avatar stands this far short of the blind end, toward the open ground


def point_cell(cells, x, z):
    i, j = map_source.cell(x, z)
    for di, dj in ((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1)):
        if (i + di, j + dj) in cells:
            return (i + di, j + dj)
    return None


def centre(c):
    return ((c[0] + 0.5) * CELL, (c[1] + 0.5) * CELL)


class Ground:
    """The walkable cells of one character's map, each given the zone whose points a walker reaches it from first and
    the length of that walk."""

    def __init__(self, src, short):
        self.parts = map_source.components(src)
        self.cells = set(self.parts)
        points = {p["id"]: p for p in map_source.points_of(src, short)}
        self.points = list(points.values())
        self.ladders = [(tuple(l["from"]), tuple(l["to"])) for l in src.get("ladders", [])]
        self.zones = []
        for k, zone in enumerate(src.get("zones", [])):
            ids = ([] if k else ["ppo0"]) + [zone["ppo"]] + list(zone["ppfs"])
            self.zones.append([points[i] for i in ids if i in points])
        links = {}
        for a, b in self.ladders:
            ca, cb = point_cell(self.cells, *a), point_cell(self.cells, *b)
            if ca and cb:
                links.setdefault(ca, []).append((cb, math.dist(a, b)))
                links.setdefault(cb, []).append((ca, math.dist(a, b)))
        self.walk, self.zone = {}, {}
        todo = []
        for k, seeds in enumerate(self.zones):
            for p in seeds:
                c = point_cell(self.cells, p["x"], p["z"])
                if c:
                    heapq.heappush(todo, (0.0, k, c))
        steps = [(1, 0, 1.0), (-1, 0, 1.0), (0, 1, 1.0), (0, -1, 1.0),
                 (1, 1, math.sqrt(2)), (1, -1, math.sqrt(2)), (-1, 1, math.sqrt(2)), (-1, -1, math.sqrt(2))]
        while todo:
            d, k, c = heapq.heappop(todo)
            if c in self.walk:
                continue
            self.walk[c], self.zone[c] = d, k
            for di, dj, w in steps:
                n = (c[0] + di, c[1] + dj)
                # A diagonal step cuts no corner of an edge.
                if n in self.cells and n not in self.walk and (c[0] + di, c[1]) in self.cells and (c[0], c[1] + dj) in self.cells:
                    heapq.heappush(todo, (d + w * CELL, k, n))
            for n, length in links.get(c, ()):
                if n not in self.walk:
                    heapq.heappush(todo, (d + length, k, n))
        r = int(math.ceil(ROOM / CELL))
        self.room_offsets = [(di, dj) for di in range(-r, r + 1) for dj in range(-r, r + 1) if (di * di + dj * dj) * CELL * CELL <= ROOM * ROOM]

    def zone_at(self, x, z):
        """The zone whose ground holds (x, z), or None off the walkable ground."""
        return self.zone.get(map_source.cell(x, z))

    def roomy(self, c):
        return all((c[0] + di, c[1] + dj) in self.cells for di, dj in self.room_offsets)

    def clear(self, x, z):
        """Whether (x, z) keeps clear of every point's exit radius and of the ladders' ends."""
        for p in self.points:
            if math.hypot(x - p["x"], z - p["z"]) < p.get("exit", map_source.EXIT) + CLEAR:
                return False
        return all(math.dist((x, z), end) >= CLEAR + ROOM for l in self.ladders for end in l)

    def closing(self, c):
        """How many of RAYS directions meet an edge within REACH of the cell, and the mean of those directions."""
        x, z = centre(c)
        count, sx, sz = 0, 0.0, 0.0
        for k in range(RAYS):
            a = 2 * math.pi * k / RAYS
            dx, dz = math.cos(a), math.sin(a)
            step = CELL / 2
            t = step
            while t <= REACH:
                if map_source.cell(x + dx * t, z + dz * t) not in self.cells:
                    count += 1
                    sx, sz = sx + dx, sz + dz
                    break
                t += step
        return count, sx, sz


def dead_ends(src, short, counts, ground=None):
    """counts[k] dead ends for zone k of the source (in zone order) on one character's map: per zone, a list of
    (x, z, faces right, (avatar offset x, z)). Fewer places than asked leave the zone short. ground is the map's Ground
    for that character, when the caller has it already."""
    ground = ground or Ground(src, short)
    # The ground the chapter opens on, and the ground each gate leads to (the last chapter's sub-maps), not a plateau.
    homes = [next((p["x"], p["z"]) for p in ground.points if p["id"] == "ppo0")] + [tuple(t["to"]) for t in src.get("teleports", [])]
    home_parts = {ground.parts[c] for c in (point_cell(ground.cells, *xz) for xz in homes) if c}
    farthest = {}
    for c, d in ground.walk.items():
        farthest[ground.zone[c]] = max(farthest.get(ground.zone[c], 0.0), d)
    ranked = {k: [] for k in range(len(ground.zones))}
    roomy = {c for c in ground.walk if ground.parts[c] in home_parts and ground.roomy(c)}
    near = int(TIP / CELL)
    for c in sorted(roomy):
        x, z = centre(c)
        if not ground.clear(x, z):
            continue
        # A blind end: no roomy place of the zone close by lies a longer walk away.
        d, k = ground.walk[c], ground.zone[c]
        if any(n in roomy and ground.zone[n] == k and ground.walk[n] > d
               for n in ((c[0] + di, c[1] + dj) for di in range(-near, near + 1) for dj in range(-near, near + 1))):
            continue
        count, sx, sz = ground.closing(c)
        if count == 0:
            continue
        score = count / RAYS + 0.5 * ground.walk[c] / (farthest[k] or 1.0)
        ranked[k].append((-score, c, sx, sz))
    placed, found = [], []
    for k, wanted in enumerate(counts):
        ends = []
        for _, c, sx, sz in sorted(ranked.get(k, [])):
            if len(ends) >= wanted:
                break
            x, z = centre(c)
            if any(math.hypot(x - px, z - pz) < APART for px, pz in placed):
                continue
            placed.append((x, z))
            norm = math.hypot(sx, sz) or 1.0
            # The avatar faces the blind end and stands a little short of it.
            offset = (round(-STAND_BACK * sx / norm, 2) + 0.0, round(-STAND_BACK * sz / norm, 2) + 0.0)
            ends.append((round(x, 3), round(z, 3), sx > 1e-6, offset))
        found.append(ends)
    return found


def check(src, name, short, zones, ground=None):
    """Raises MapSourceError unless each dead end (zones as dead_ends() gives them) lies on the walkable ground of its
    own zone, with room round it, and clear of the points."""
    ground = ground or Ground(src, short)
    for k, ends in enumerate(zones):
        for n, (x, z, _, _) in enumerate(ends):
            place = f"{short} dead end {n + 1} of zone {k + 1}"
            if not map_source.walkable(src, x, z):
                raise map_source.MapSourceError(f"{name}: {place}: ({x}, {z}) is off the walkable area")
            if ground.zone_at(x, z) != k:
                raise map_source.MapSourceError(f"{name}: {place}: ({x}, {z}) lies on the ground of another zone")
            if not ground.clear(x, z):
                raise map_source.MapSourceError(f"{name}: {place}: ({x}, {z}) lies within reach of a point or a ladder")


def flash_numbers(path):
    """The numbers of the dead-end flash sections ("<label>_cons_flash_deadend_<n>") a dialog database holds, in order."""
    import json, os
    if not os.path.exists(path):
        return []
    with open(path) as f:
        annexes = json.load(f).get("annexes", [])
    return sorted(a["sectionIndex"] for a in annexes if a.get("dialogType") == "cons_flash_deadend")


def zone_indices(src):
    """The index the consequence system looks a zone's dead ends up by: one more than the ppo visited last before the
    zone (ppo 0 for the first). Chapter 1 has no ppo 2: there the index 2 is read as 3."""
    indices, before = [], 0
    for zone in src.get("zones", []):
        index = before + 1
        indices.append(3 if src.get("chapter") == 1 and index == 2 else index)
        before = int(zone["ppo"][3:])
    return indices


def spread(count, zones):
    """How many of count dead ends each of zones zones holds: one each from the first, the rest in the last."""
    shares = [1 if k < count else 0 for k in range(zones)]
    if zones and count > zones:
        shares[-1] += count - zones
    return shares


def chapter_zones(src, name, short, label, dialogs_path):
    """The dead-end zones of one character's chapter data: each dead end plays the flash section of its own number,
    numbered in zone order. Checked before they are returned. Where the dialogs hold fewer dead-end flashes than the
    map has zones, each later zone takes again the dead end of an earlier one (zone k that of zone k mod the number of
    flashes), place and flash alike: a dead end is found again by its flash alone, so one flash keeps one place."""
    numbers = flash_numbers(dialogs_path)
    ground = Ground(src, short)
    zones = dead_ends(src, short, spread(len(numbers), len(src.get("zones", []))), ground)
    check(src, name, short, zones, ground)
    found = sum(len(ends) for ends in zones)
    if found < len(numbers):
        raise map_source.MapSourceError(f"{name}: {short} dead ends: {found} places for the {len(numbers)} dead-end flashes of {label}")
    out, numbered = [], iter(numbers)
    for k, (index, ends) in enumerate(zip(zone_indices(src), zones)):
        if not ends:
            if numbers:
                out.append({"ppoZoneIndex": index, "deadEnds": out[k % len(numbers)]["deadEnds"]})
            continue
        out.append({"ppoZoneIndex": index, "deadEnds": [{
            "position": [x, 0, z], "isRightOriented": right, "avatarOffset": list(offset),
            "flashSection": {"uid": f"{label}_cons_flash_deadend_{n}", "dialogType": "cons_flash_deadend", "sectionIndex": n}}
            for (x, z, right, offset), n in zip(ends, numbered)]})
    return out


if __name__ == "__main__":
    # FILE SHORT COUNT...: prints the dead ends of each zone of one character's map, as JSON.
    # --check FILE SHORT ZONES: checks dead ends given as that JSON.
    import json, sys
    args = sys.argv[1:]
    try:
        if args and args[0] == "--check":
            src = map_source.load(args[1])
            check(src, args[1], args[2], [[(x, z, right, tuple(offset)) for x, z, right, offset in ends] for ends in json.loads(args[3])])
        else:
            src = map_source.load(args[0])
            zones = dead_ends(src, args[1], [int(a) for a in args[2:]])
            check(src, args[0], args[1], zones)
            print(json.dumps(zones))
    except map_source.MapSourceError as e:
        print(e, file=sys.stderr)
        sys.exit(1)
