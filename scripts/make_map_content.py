#!/usr/bin/env python3
"""Writes the sample chapter maps: parchment tile pictures, the walkable navigation polygons and the twelve chapter
scenes (map layer with streamed tiles, camera rig, passage and reaction points), and the dialog media of chapters 0
and 1 (scripts/media_content.py). Run from the repository root."""
import json, os, struct, zlib
from . import bad_map_content, map_art, map_dead_ends, map_elements, map_source, map_surprises, media_content

COLS, ROWS = 6, 8
TILE = 5.12                      # world units per tile (128 px at 12.5 px per unit, tile scale 0.5)
W, H = COLS * TILE, ROWS * TILE  # 30.72 x 40.96
CENTER = (W / 2, 0.0, H / 2)

def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(data)

def tile_picture(shade):
    def pixel(x, y):
        border = x < 2 or y < 2 or x > 125 or y > 125
        dot = (x * 7 + y * 13) % 97 == 0 and 16 < x < 112 and 16 < y < 112
        base = (232 - shade, 216 - shade, 180 - shade)
        if border: return (196, 176, 140, 255)
        if dot: return (base[0] - 30, base[1] - 30, base[2] - 30, 255)
        return (*base, 255)
    return pixel

def ensure_pictures():
    os.makedirs("content/textures/map", exist_ok=True)
    for name, shade in (("parchment_a", 0), ("parchment_b", 4)):
        png(f"content/textures/map/{name}.png", 128, 128, tile_picture(shade))

# Walkable ground and points come from the map sources in content/maps (scripts/map_source.py), one per chapter for
# both characters. A point preloads the media its chapter's media catalogue lists for it (written by media_content.py
# from the dialog lines).
SOURCES = map_source.load_all()

def chapter_points(chapter, short):
    """(kind, index, x, z) of the chapter's points for one character, in source order. Where the character has a dialog
    database for the chapter, the points it does not name yet stay off the scene (the game refuses a point without
    dialogs); the map source still places and checks them."""
    found = []
    named = map_source.dialog_points(f"content/dialogs/ch{chapter}_{short}.json")
    for p in map_source.points_of(SOURCES[chapter], short):
        if named and p["id"] not in named and p["id"] != "ppo0":
            continue
        kind = p["id"].rstrip("0123456789")
        found.append((kind, int(p["id"][len(kind):]), float(p["x"]), float(p["z"])))
    return found

DOWN = [90, 0, 0]

# Ladders come from the map sources: each joins the ground below a drop (a hole of the walkable area) to a plateau (a
# walkable part inside that hole), an off-mesh link of the navigation data, climbed from its lower end.

def bounds(poly):
    xs, zs = [p[0] for p in poly], [p[1] for p in poly]
    return min(xs), min(zs), max(xs), max(zs)

def ladder_objects(label, src):
    """Per ladder of the source: the drop, the plateau and the ladder drawn across the drop, with the trigger zones at
    the ladder's two ends."""
    night = label.endswith("_ast")
    drop, plateau, wood = ("#2E3552", "#56608A", "#C08A4C") if night else ("#7A6248", "#C9B48E", "#8A5A2E")
    def drawn(name, x, z, size, color, order):
        return {"name": name, "position": [x, 0, z], "rotation": DOWN, "components": [shape("Rectangle", size, color, "MapElemBG", order)]}
    def boxed(name, box, color, order):
        x0, z0, x1, z1 = box
        return drawn(name, (x0 + x1) / 2, (z0 + z1) / 2, [x1 - x0, z1 - z0], color, order)
    objects = []
    for k, ladder in enumerate(src.get("ladders", [])):
        (bx, bz), tz = ladder["from"], ladder["to"][1]
        top = ladder["to"]
        cliff = next(bounds(h) for a in src["areas"] for h in a.get("holes", []) if map_source.inside(h, *top))
        ground = next(bounds(a["outline"]) for a in src["areas"]
                      if map_source.inside(a["outline"], *top) and not any(map_source.inside(h, *top) for h in a.get("holes", [])))
        def zone(name, kind, z):
            return {"name": name, "position": [bx, 0, z], "components": [
                {"type": "SphereCollider", "fields": {"IsTrigger": True, "Radius": 0.5}},
                {"type": "MapLadderZone", "fields": {"zone": kind}}]}
        def bar(name, x, z, size):
            return drawn(name, x, z, size, wood, 3 if name.startswith("rail") else 4)
        rungs = [bar(f"rung_{i}", bx, bz + 0.15 + i * 0.28, [0.5, 0.07]) for i in range(round((tz - bz) / 0.28))]
        suffix = f"_{k}" if k else ""
        objects += [
            boxed(f"cliff{suffix}", cliff, drop, 1),
            boxed(f"plateau{suffix}", ground, plateau, 2),
            {"name": f"[ladder{suffix}]", "components": [{"type": "MapLadder", "fields": {"orientation": "right", "xOffset": 0}}], "children": [
                bar("rail_left", bx - 0.22, (bz + tz) / 2, [0.07, tz - bz + 0.2]),
                bar("rail_right", bx + 0.22, (bz + tz) / 2, [0.07, tz - bz + 0.2]),
                *rungs,
                zone("bottom", "bottom", bz - 0.4), zone("top", "top", tz + 0.4)]},
        ]
    return objects

# A decoration of the chapter-1 maps: a watchtower behind ppf 1, drawn in two variants (dark, then lit once the point
# is visited), the avatar walking in front of its foot and behind it past its pivot line.
TOWER_POINT, TOWER_AT = "ppf1", (8.0, 17.4)
TOWER_SPRITES = ("map/elements/tower", "map/elements/tower_lit")

def tower_picture(lit):
    def pixel(x, y):
        # 64 x 96: a conical roof over a stone body, a window, the door at the foot; shade on the right.
        cx = 32
        roof = 8 <= y < 34 and abs(x - cx) <= (y - 8) * 0.7 + 2
        body = 32 <= y < 90 and 14 <= x < 50
        window = 46 <= y < 58 and 28 <= x < 36
        door = 74 <= y < 90 and 27 <= x < 37
        if window:
            return (250, 210, 110, 255) if lit else (40, 36, 44, 255)
        if door:
            return (70, 46, 30, 255)
        if roof:
            shade = 0.75 if x > cx else 1.0
            return (int(150 * shade), int(70 * shade), int(52 * shade), 255)
        if body:
            edge = x in (14, 49) or y == 89
            shade = 0.8 if x >= 38 else 1.0
            stone = 150 + ((x // 6 + y // 5) % 2) * 12
            if edge:
                return (90, 80, 70, 255)
            return (int(stone * shade), int((stone - 12) * shade), int((stone - 30) * shade), 255)
        if 88 <= y < 94 and 18 <= x < 58:
            return (60, 50, 40, 90)
        return (0, 0, 0, 0)
    return pixel

def write_map_elements():
    os.makedirs("content/textures/map/elements", exist_ok=True)
    for address, lit in zip(TOWER_SPRITES, (False, True)):
        png(f"content/textures/{address}.png", 64, 96, tower_picture(lit))
    lines = open("content/catalog.json").read().split("\n")
    for address in reversed(TOWER_SPRITES):
        if any(f'"address": "{address}"' in l for l in lines):
            continue
        at = next(i + 1 for i, l in enumerate(lines) if '"address": "map/parchment_b"' in l)
        lines.insert(at, f'    {{ "address": "{address}", "path": "textures/{address}.png", "kind": "sprite", "pixelsPerUnit": 32 }},')
    open("content/catalog.json", "w").write("\n".join(lines))

def map_element_objects(label, point_z):
    x, z = TOWER_AT
    # ppf 1's standing stone stands before the tower's foot, in each variant of the tower.
    stone = map_elements.sprite_object("stone", label, "ppf", "mixed", z=point_z + 0.3)
    stone["position"] = [0, 0, round(point_z + 0.3 - z, 4)]
    def variant(name, sprite, stone_sprite):
        tower = {"name": "tower", "rotation": DOWN, "components": [
            {"type": "SpriteRenderer", "fields": {"Sprite": {"asset": sprite}, "SortingLayerName": "MapElemBG",
                                                  "SortingOrder": map_elements.sorting_order(z - 1.5)}},
            {"type": "MapElementSprite", "fields": {"spriteDepthType": "mixed", "pivotDepthLine": 0.2}}]}
        marker = json.loads(json.dumps(stone).replace(map_elements.address(label, "ppf"), map_elements.address(label, stone_sprite)))
        return {"name": name, "id": f"tower.{name}", "children": [tower, marker]}
    # Layer 11 is "MapElements": the avatar's blue dot casts against it. The zone reaches down over the stone.
    return [{"name": "[tower]", "id": "tower", "layer": 11, "position": [x, 0, z], "components": [
        {"type": "BoxCollider", "fields": {"IsTrigger": True, "Center": [0, 0, -0.9], "Size": [3.0, 2.0, 5.8]}},
        {"type": "MapElement", "id": "tower.element", "fields": {"normal": {"ref": "tower.normal"}, "visited": {"ref": "tower.visited"},
                                                                  "destroyed": {"ref": "tower.destroyed"}}}],
        "children": [variant("normal", TOWER_SPRITES[0], "ppf"), variant("visited", TOWER_SPRITES[1], "ppf_visited"),
                     variant("destroyed", TOWER_SPRITES[0], "ppf_destroyed")]}]

def attach_map_elements(label, points):
    for point in points:
        if point["name"] == TOWER_POINT:
            point["components"][0]["fields"]["mapElement"] = {"ref": "tower.element"}
            point["children"] = [c for c in point["children"] if c["name"] != "decoration"]
            point_z = point["position"][2]
    return map_element_objects(label, point_z)


def chapter_data(index, chapter):
    """The chapter's data asset: both characters' dead-end zones, ppf positions and ppo 0 position (map-local)."""
    doc = {"chapter": chapter, "theseeExcludedTiles": [], "asterionExcludedTiles": [], "deadEndsCameraSize": 15}
    for short, perso in (("the", "thesee"), ("ast", "asterion")):
        label = f"ch{index}_{short}"
        points = chapter_points(index, short)
        # The dead ends are derived from the map (scripts/map_dead_ends.py), one per dead-end flash of the dialogs.
        doc[f"{perso}DeadEndZones"] = map_dead_ends.chapter_zones(
            SOURCES[index], f"content/maps/ch{index}.json", short, label, f"content/dialogs/{label}.json")
        doc[f"{perso}PpfsLocalPositions"] = [{"ppfUid": f"{label}_ppf{i}", "localPosition": [x, 0, z]} for kind, i, x, z in points if kind == "ppf"]
        doc[f"{perso}Ppo0LocalPosition"] = next([x, 0, z] for kind, i, x, z in points if kind == "ppo" and i == 0)
    path = f"chapters/ch{index}_data.json"
    with open(f"content/{path}", "w") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")
    return {"address": f"chapters/ch{index}_data", "path": path, "kind": "data", "type": "ChapterData"}

def shape(kind, size, color, layer, order=0):
    return {"type": "ShapeRenderer", "fields": {"Shape": kind, "Size": size, "Color": color, "SortingLayerName": layer, "SortingOrder": order}}

def own_dialog_assets(label, uid):
    """The media names the lines of the point's own dialogs give: its sections and later-visit timelines. Its consequence
    sections play elsewhere (a flash loads its own picture), so their media are not the point's to preload."""
    path = f"content/dialogs/{label}.json"
    if not os.path.exists(path):
        return set()
    found = set()
    def assets(node):
        if isinstance(node, dict):
            if isinstance(node.get("asset"), str):
                found.add(node["asset"])
            for value in node.values():
                assets(value)
        elif isinstance(node, list):
            for value in node:
                assets(value)
    def walk(node):
        if isinstance(node, dict):
            if node.get("uid") == uid:
                for key in ("sections", "visitedTimeline", "conditionalTimelines"):
                    assets(node.get(key))
                return
            for value in node.values():
                walk(value)
        elif isinstance(node, list):
            for value in node:
                walk(value)
    walk(json.load(open(path)))
    return found

def point_media(label, name):
    """The catalogue addresses of the media the chapter's media catalogue lists for the point (uid label_name) that the
    lines of its own dialogs name."""
    path = f"content/dialogs/media_{label}.json"
    if not os.path.exists(path):
        return []
    addresses = [e["address"] for e in json.load(open("content/catalog.json"))["assets"]]
    own = own_dialog_assets(label, f"{label}_{name}")
    found = []
    for entry in json.load(open(path))["dictionary"]:
        if entry["ppName"] != f"{label}_{name}":
            continue
        for media in entry["ppMedias"]:
            if media["mediaName"] not in own:
                continue
            kinds = {"Animation": ("templates/",), "Video": ("videos/",)}.get(media["mediaType"], ("media/", "Flashes/"))
            found += [a for a in addresses if a.rsplit("/", 1)[-1] == media["mediaName"] and a.startswith(kinds)][:1]
    return found

def point_sound_set(label, name):
    """The point's sound set (media_content.py writes one per point of chapters 0 and 1), preloaded with its media."""
    address = f"templates/{label}_{name}_snd"
    return [address] if os.path.exists(f"content/{address}.json") else []

def destroyed_media(label, name):
    """What a ppf needs once a consequence has destroyed it: the pictures of the chapter's destroyed dialogs and the
    point's destroyed sound set (media_content.py writes one per ppf of chapters 0 and 1)."""
    path = f"content/dialogs/{label}.json"
    address = f"templates/{label}_{name}{media_content.DESTROYED_SUFFIX}"
    if not os.path.exists(path) or not os.path.exists(f"content/{address}.json"):
        return []
    names = []
    for section in json.load(open(path)).get("annexes", []):
        if section.get("dialogType") == "destr":
            names += [l["asset"] for l in section.get("lines", []) if isinstance(l.get("asset"), str) and l["asset"] not in names]
    addresses = [e["address"] for e in json.load(open("content/catalog.json"))["assets"]]
    found = [next(iter(m)) for n in names if (m := [a for a in addresses if a.startswith("media/") and a.rsplit("/", 1)[-1] == n])]
    return found + [address]

def point_object(label, kind, index, x, z):
    name = f"{kind}{index}"
    media = point_media(label, name) + point_sound_set(label, name)
    destroyed = destroyed_media(label, name) if kind == "ppf" else []
    comp = {"type": "MapPassagePoint", "fields": {"ppType": kind, "ppIndex": index, "teleportTarget": {"ref": f"{name}.target"},
                                                    "destinationPositionsContainer": {"ref": f"{name}.dests"},
                                                    "enterRadiusCollider": {"ref": f"{name}.enter.collider"}}} if kind != "pr" else \
           {"type": "MapReactionPoint", "fields": {"prIndex": index, "enterRadiusCollider": {"ref": f"{name}.enter.collider"},
                                                    "destinationPositionsContainer": {"ref": f"{name}.dests"}}}
    # The point camera frames the point itself during its dialog.
    comp["fields"]["cameraDest"] = {"ref": f"{name}.camera"}
    if media:
        comp["fields"]["mediaRefs"] = [{"Address": address} for address in media]
    if destroyed:
        # The first condition that holds adds its media; the empty one always holds.
        comp["fields"]["useConditionalMediaRefs"] = True
        comp["fields"]["conditionalMediaRefs"] = [
            {"condition": f"{label}_{name}_destroyed", "mediaRefs": [{"Address": address} for address in destroyed]},
            {"condition": "", "mediaRefs": []}]
    # The point's decoration reads its kind and shows its state (scripts/map_elements.py).
    if kind != "pr":
        comp["fields"]["mapElement"] = {"ref": f"{name}.element"}
    return {
        "name": name, "position": [x, 0, z], "components": [comp],
        "children": [
            map_elements.point_element(label, kind, index, z),
            {"name": "enter", "components": [
                {"type": "SphereCollider", "id": f"{name}.enter.collider", "fields": {"IsTrigger": True, "Radius": 1.2}},
                {"type": "MapProximityObjectEnterRadius"}]},
            {"name": "exit", "components": [
                {"type": "SphereCollider", "fields": {"IsTrigger": True, "Radius": 2.2}},
                {"type": "MapProximityObjectExitRadius"}]},
            {"name": "target", "id": f"{name}.target", "position": [0, 0, -1.6]},
            {"name": "camera", "id": f"{name}.camera"},
            {"name": "dests", "id": f"{name}.dests", "children": [
                {"name": "dest_front", "position": [0, 0, -1.0], "components": [{"type": "MapProximityObjectDestinationPosition", "fields": {"orientation": "NE"}}]}]},
        ],
    }

def decoration_keep_off(chapter_index, found):
    """Where the standing decorations must not reach: the points with their enter radius, the ladders, the chapter-1
    tower and the gate arches, as (x, z, room)."""
    spots = [(x, z, map_source.ENTER + 0.3) for kind, i, x, z in found]
    spots += [(x, z, 1.2) for l in SOURCES[chapter_index].get("ladders", []) for x, z in (l["from"], l["to"])]
    if chapter_index == 1:
        spots.append((TOWER_AT[0], TOWER_AT[1], 2.6))
    # The last chapter's teleport gates, where the avatar arrives on another sub-map.
    spots += [(t["to"][0], t["to"][1], 2.2) for t in SOURCES[chapter_index].get("teleports", [])]
    if chapter_index in map_elements.GATES:
        point, (ax, az), dest, (bx, bz), _ = map_elements.GATES[chapter_index]
        at = {f"{kind}{i}": (x, z) for kind, i, x, z in found}
        spots += [(at[point][0] + ax, at[point][1] + az, 2.2), (at[dest][0] + bx, at[dest][1] + bz, 2.2)]
    return spots

def tile_objects(label):
    """The map tiles of one picture (scripts/map_art.py), row-major from the south-west, centred on their parent."""
    tiles = []
    for y in range(ROWS):
        for x in range(COLS):
            tiles.append({
                "name": f"tile_{x}_{y}",
                "position": [-W / 2 + (x + 0.5) * TILE, -H / 2 + (y + 0.5) * TILE, 0],
                "scale": [0.5, 0.5, 0.5],
                "components": [
                    {"type": "SpriteRenderer", "fields": {"SortingLayerName": "Background", "Color": "#FFFFFF"}},
                    {"type": "MapTile", "fields": {"spriteAddress": map_art.tile_address(label, x, y), "x": x, "y": y}},
                ],
            })
    return tiles

def map_background(label, src):
    """The map background over the first map's centre. The last chapter's holds its sub-maps side by side, each a
    container named after it with its tiles and its extent (a box collider), the next one a map's width further east."""
    if "submaps" not in src:
        return {"name": "[map]", "position": [CENTER[0], 0, CENTER[2]], "rotation": DOWN, "components": [
            {"type": "MapBackgroundController", "id": "map.background", "fields": {"shouldCalcMapTiles": True}},
            {"type": "BoxCollider", "fields": {"Size": [W, H, 0.2]}}], "children": tile_objects(label)}
    names = [m["name"] for m in src["submaps"]]
    fields = {"shouldCalcMapTiles": True, "interChapterData": {"asset": "settings/inter_chapter"}}
    fields.update({f"map{name}Collider": {"ref": f"map.{name}"} for name in names})
    containers = [{"name": name, "position": [map_source.submap_offset(name), 0, 0], "components": [
        {"type": "BoxCollider", "id": f"map.{name}", "fields": {"Size": [W, H, 0.2]}}],
        "children": tile_objects(f"{label}_{name}")} for name in names]
    return {"name": "[map]", "position": [CENTER[0], 0, CENTER[2]], "rotation": DOWN, "components": [
        {"type": "MapBackgroundControllerLastChapter", "id": "map.background", "fields": fields}], "children": containers}

def attach_teleports(src, points):
    """The source's teleports: each puts an after-dialog teleport on its point towards a gate; returns the gates. A ppo's
    dialog marks no visit on the point itself (its visit is recorded as the dialog ends), so the teleport does not wait
    for one; back and destroyed dialogs never teleport."""
    gates = []
    for t in src.get("teleports", []):
        point = next((p for p in points if p["name"] == t["point"]), None)
        if point is None:
            continue
        gate = f"gate_{t['point']}"
        point["components"].append({"type": "MapTeleportEvent", "fields": {
            "trigger": "afterDialog", "onlyAfterVisited": False, "destTeleportGate": {"ref": f"{gate}.gate"},
            "finalOrientation": "NE"}})
        gates.append({"name": gate, "position": [t["to"][0], 0, t["to"][1]], "components": [
            {"type": "MapTeleportGate", "id": f"{gate}.gate"}]})
    return gates

def write_art(src):
    """Paints the chapter's pictures, one per sub-map for the last chapter; returns their catalogue lines. The standing
    decorations of the sub-maps are gathered into the chapter's, moved with their sub-map."""
    if "submaps" not in src:
        return map_art.write_chapter(src)
    lines, standing = [], []
    for name, sub in map_source.submap_sources(src):
        lines += map_art.write_chapter(sub, suffix=f"_{name}")
        dx = map_source.submap_offset(name)
        standing += [(kind, round(x + dx, 3), z, r) for kind, x, z, r in map_art.STANDING[src["chapter"]]]
    map_art.STANDING[src["chapter"]] = standing
    return lines

def write_excluded_tiles(src, path="content/settings/inter_chapter.json"):
    """The last chapter's excluded tiles, per sub-map, into the data shared by all chapters."""
    doc = json.load(open(path))
    for name, tiles in map_source.submap_excluded_tiles(src).items():
        doc[f"ch5{name}ExcludedTiles"] = tiles
    with open(path, "w") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")

def chapter_scene(label, chapter, perso, title):
    night = perso == "asterion"
    chapter_index = int(label[2])
    # The tiles are cut from the chapter's painted picture (scripts/map_art.py), day for Thesee, night for Asterion.
    found = chapter_points(int(label[2]), label[4:])
    points = [point_object(label, *p) for p in found]
    gates = attach_teleports(SOURCES[chapter_index], points)
    # The chapter's last ppo ends it: its entry loads the chapter-end animation.
    last = max(p[1] for p in found if p[0] == "ppo")
    for point in points:
        if point["name"] == f"ppo{last}":
            point["components"][0]["fields"]["isLastPpo"] = True
    # The cameras start over the entry point, where the chapter opens.
    start = next((x, z) for kind, index, x, z in found if kind == "ppo" and index == 0)
    # Layer 9 is "MapPaths" in content/settings/physics.json; by number, the scenes load without those settings.
    width = W * (len(SOURCES[chapter_index].get("submaps", [])) or 1)
    paths = {"name": "[paths]", "layer": 9, "position": [width / 2, 0, CENTER[2]], "rotation": DOWN,
             "components": [{"type": "BoxCollider", "fields": {"Size": [width, H, 0.2]}}]}
    return {"objects": [
        {"name": "[chapter]", "components": [{"type": "ChapterController", "fields": {
            "thisChapter": chapter, "thisPerso": perso, "mapLayer": {"ref": "maplayer"},
            "mapBackgroundController": {"ref": "map.background"}, "navMeshSurface": {"ref": "navsurface"},
            "settings": {"asset": "settings/map_main"}, "dialogMediaChapterAtlas": {"asset": f"dialogs/media_{label}"},
            "chapterData": {"asset": f"chapters/{label[:3]}_data"},
            "mapAmbience": {"asset": f"audio/amb/map_{label}"}}}]},
        {"name": "Chapter Camera", "tag": "MainCamera", "position": [start[0], 20, start[1]], "rotation": DOWN, "components": [
            {"type": "Camera", "fields": {"Orthographic": True, "OrthographicSize": 6, "BackgroundColor": "#1A2238" if night else "#E8D8B4", "Depth": 1, "FarClipPlane": 100,
                # Every layer but "ShareScreenshot" (12), which only the menu's share camera sees.
                "CullingMask": ~(1 << 12)}},
            {"type": "CameraBrain", "id": "brain", "fields": {"DefaultBlend": {"Style": "EaseInOut", "Time": 1}}}]},
        {"name": "MainVCam", "tag": "MainVCam", "position": [start[0], 20, start[1]], "rotation": DOWN, "components": [
            {"type": "VirtualCamera", "fields": {"Priority": 10, "Lens": {"OrthographicSize": 6}, "Damping": 0.4}},
            {"type": "CameraAvatar", "fields": {"brain": {"ref": "brain"}}},
            {"type": "KstCameraSetTarget"}]},
        {"name": "PpVCam", "tag": "PpVCam", "position": [start[0], 20, start[1]], "rotation": DOWN, "components": [
            {"type": "VirtualCamera", "fields": {"Priority": 0, "Lens": {"OrthographicSize": 4}, "Damping": 0.6}},
            {"type": "CameraPp", "fields": {"brain": {"ref": "brain"}}}]},
        # Draws the world-space dialog media (layer "DialogMedia") over the map, sized to the dialog canvas.
        {"name": "Dialog Camera", "components": [
            {"type": "Camera", "fields": {"Orthographic": True, "OrthographicSize": 6, "ClearFlags": "Depth", "CullingMask": 64, "Depth": 2, "FarClipPlane": 100}},
            {"type": "KstChildCamera"}]},
        # The camera the map is authored through; play uses the rig above.
        {"name": "Authoring Camera", "position": [CENTER[0], 20, CENTER[2]], "rotation": DOWN, "components": [
            {"type": "Camera", "fields": {"Orthographic": True, "OrthographicSize": 12, "Depth": -5, "FarClipPlane": 100}},
            {"type": "KstCameraRemoval"}]},
        {"name": "NavSurface", "id": "navsurface", "components": [{"type": "NavMeshSurface", "fields": {"Data": {"asset": f"navigation/{label[:3]}_map"}}}]},
        {"name": "MapLayer", "id": "maplayer", "children": [
            map_background(label, SOURCES[chapter_index]),
            paths, *ladder_objects(label, SOURCES[chapter_index]), *gates,
            *(attach_map_elements(label, points) if chapter_index == 1 else []),
            *map_elements.decoration_objects(label, map_art.STANDING[chapter_index], decoration_keep_off(chapter_index, found)),
            *map_elements.gate_objects(label, chapter_index, points, lambda x, z: map_source.walkable(SOURCES[chapter_index], x, z)),
            *points]},
        {"name": "Chapter Canvas", "components": [
            {"type": "Canvas", "fields": {"RenderMode": "ScreenSpaceCamera", "SortingOrder": 10}},
            {"type": "CanvasScaler", "fields": {"ScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5}},
            {"type": "KstCameraScreenSpaceHolder"}],
         # The title reads on a plate of its own: the painted map under it is light sand or dark woodland.
         "children": [{"name": "Chapter Title Plate", "components": [
             {"type": "RectTransform", "fields": {"AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [444, 58], "AnchoredPosition": [12, -16]}},
             {"type": "Image", "fields": {"Color": "#1B1F2AE6" if night else "#F4ECD8E6", "RaycastTarget": False}}]},
             {"name": "Chapter Title", "components": [
             {"type": "RectTransform", "fields": {"AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [420, 50], "AnchoredPosition": [24, -20]}},
             {"type": "TextLabel", "fields": {"Text": title, "FontSize": 30, "Alignment": "MiddleLeft", "Color": "#E0E6F5" if night else "#2A2218"}},
             {"type": "UiLocalizator", "fields": {"id": title}}]}]},
    ] + [o for o in [map_surprises.objects(label)] if o]}

def main():
    ensure_pictures()
    chapters = ["zero", "un", "deux", "trois", "quatre", "cinq"]
    os.makedirs("content/chapters", exist_ok=True)
    # The media's illustrations are drawn by worker processes while the chapter data and the pictures of the maps are
    # made here; the catalogue is written once they are all done, in the same order as ever.
    media = media_content.write()
    extra = [chapter_data(i, c) for i, c in enumerate(chapters)] + [bad_map_content.main()]
    for chapter, src in SOURCES.items():
        with open(f"content/navigation/ch{chapter}_map.json", "w") as f:
            json.dump(map_source.navigation(src), f, indent=2)
            f.write("\n")
    atlases = map_elements.write_atlases()
    art = [line for src in SOURCES.values() for line in write_art(src)]
    media_content.write_catalogue(extra + media)
    write_map_elements()
    map_elements.write_catalog(atlases)
    map_art.write_catalog(art)
    write_excluded_tiles(SOURCES[map_source.LAST_CHAPTER])
    for i, chapter in enumerate(chapters):
        for short, perso in (("the", "thesee"), ("ast", "asterion")):
            label = f"ch{i}_{short}"
            scene = chapter_scene(label, chapter, perso, f"map.title.{label}")
            with open(f"content/scenes/{label}.json", "w") as f:
                json.dump(scene, f, indent=2, ensure_ascii=True)
                f.write("\n")


if __name__ == "__main__":
    main()
