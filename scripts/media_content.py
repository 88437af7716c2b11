"""Dialog media of the chapters: illustrations, flash pictures, the parts and clips of the animation templates, the
fallback sprites and one media catalogue per chapter and character, with their entries in content/catalog.json.
Every picture is drawn from the name's seed, so the same script gives the same bytes. Imported by make_map_content.py."""
import json, math, os, random
from . import chapter_end_content, late_chapters_media
from .media_pictures import W, H, PPU, DAY, NIGHT, Canvas, fallback, finish, illustration, mix, piece, png, rect_transform, write_json

# Media names of each chapter, as their dialogs use them, with the motifs their pictures show.
ILLUSTRATIONS = {
    "ch0_the": {"ch0_the_ill_dawn": "sun", "ch0_the_ill_river": "river", "ch0_the_ill_crystal": "crystal",
                "ch0_the_cristal": "crystal", "ch0_the_ill_moss": "stone", "ch0_the_ill_stone": "stone"},
    "ch0_ast": {"ch0_ast_ill_walls": "wall", "ch0_ast_ill_thread": "thread", "ch0_ast_ill_crystal": "crystal",
                "ch0_ast_cristal": "crystal", "ch0_ast_ill_niche": "door"},
    "ch1_the": {"ch1_the_ill_town": "town", "ch1_the_ill_hall": "hall", "ch1_the_ill_hall_busy": "hall_busy",
                "ch1_the_ill_lanterns": "lanterns", "ch1_the_ill_well_crystal": "well_crystal", "ch1_the_cristal": "crystal",
                "ch1_the_ill_painted_door": "door", "ch1_the_ill_wall_blank": "wall", "ch1_the_ill_ashes": "dust",
                "ch1_the_ill_blocked": "wall", "ch1_the_ill_dust": "dust", "ch1_the_ill_hands": "horns"},
    "ch1_ast": {"ch1_ast_ill_town_night": "town", "ch1_ast_ill_stall": "town", "ch1_ast_ill_lines": "lanterns",
                "ch1_ast_ill_yard": "town", "ch1_ast_ill_well": "river", "ch1_ast_cristal": "crystal",
                "ch1_ast_ill_undone": "thread", "ch1_ast_ill_planks": "hall", "ch1_ast_ill_street": "town",
                "ch1_ast_ill_horns": "horns"},
}
FLASHES = {
    "ch0_the": {"ch0_the_flash_ford": "river", "ch0_the_flash_wall": "stone", "ch0_the_flash_sun": "sun"},
    "ch0_ast": {"ch0_ast_flash_thread": "thread", "ch0_ast_flash_wall": "wall", "ch0_ast_flash_dark": "horns"},
    "ch1_the": {"ch1_the_flash_chalk": "wall", "ch1_the_flash_wall": "wall", "ch1_the_flash_sun": "sun"},
    "ch1_ast": {"ch1_ast_flash_ribbon": "thread", "ch1_ast_flash_wall": "wall", "ch1_ast_flash_dark": "horns"},
}
VIDEOS = {"ch1_the": {"ch1_the_anim_children": "videos/ch1_the_anim_children"}}

# Animation templates: backdrop motif, the moving piece's motif, its clips (name, seconds, loop, keys of the piece's
# anchored position [(t, x, y)], keys of its alpha), the controller's trigger transitions (trigger, from, to).
TEMPLATES = {
    "ch0_the_dusk": {"ch0_the_anim_dusk": ("sun", "disc", [
        ("dusk_start", 3.0, False, [(0, 0, 260), (3.0, 0, -40)], [(0, 1), (3.0, 1)]),
        ("dusk_loop", 2.0, True, [(0, 0, -40), (1.0, 0, -60), (2.0, 0, -40)], [(0, 1), (2.0, 1)]),
        ("dusk_end", 2.0, False, [(0, 0, -40), (2.0, 0, -420)], [(0, 1), (2.0, 0)])], [])},
    # The tutorial's river at sunrise: its state "ch0_the_ppo0" waits for the new game to have started before it plays.
    "ch0_the": {"ch0_the_anim_river": ("river", "disc", [
        ("ch0_the_ppo0", 3.0, False, [(0, 0, -300), (3.0, 0, 80)], [(0, 0.3), (1.5, 1), (3.0, 1)])], [])},
    "ch0_ast": {"ch0_ast_anim_door": ("door", "glow", [
        ("door_idle", 3.0, False, [(0, 0, -120), (1.5, 0, -100), (3.0, 0, -120)], [(0, 0.2), (1.5, 1), (3.0, 0.4)])], [])},
    "ch1_the": {"ch1_the_anim_stairs": ("hall", "glow", [
        ("stairs_down", 3.0, False, [(0, -60, 320), (1.5, 20, 60), (3.0, 60, -260)], [(0, 0), (0.6, 1), (3.0, 1)])], []),
                "ch1_the_anim_gate": ("wall", "disc", [
        ("gate_closed", 2.0, True, [(0, 0, 0), (2.0, 0, 0)], [(0, 1), (2.0, 1)]),
        ("gate_open", 3.0, False, [(0, 0, 0), (3.0, 0, 520)], [(0, 1), (3.0, 0.2)])], [("open", "gate_closed", "gate_open")])},
    "ch1_ast": {"ch1_ast_anim_stairs": ("hall", "glow", [
        ("stairs_up", 3.0, False, [(0, 60, -260), (1.5, -20, 60), (3.0, -60, 320)], [(0, 1), (2.4, 1), (3.0, 0.3)]),
        ("stairs_top", 1.0, False, [(0, -60, 320), (1.0, -60, 320)], [(0, 0.3), (1.0, 0.3)])], [])},
}


# The media of chapter 1's outskirts, the canals (chapter 2) and the quarries (chapter 3).
STORY_ILLUSTRATIONS = {
    "ch1_the": {"ch1_the_ill_ropewalk": "thread", "ch1_the_ill_bakery": "town", "ch1_the_ill_guards": "hall",
                "ch1_the_ill_rampart": "wall", "ch1_the_ill_chapel": "horns"},
    "ch1_ast": {"ch1_ast_ill_door": "door", "ch1_ast_ill_ropes": "thread", "ch1_ast_ill_bakery": "town",
                "ch1_ast_ill_gate_night": "wall", "ch1_ast_ill_guards": "hall", "ch1_ast_ill_rampart": "wall",
                "ch1_ast_ill_chapel": "horns"},
    "ch2_the": {"ch2_the_ill_canals": "river", "ch2_the_ill_lock": "river", "ch2_the_cristal": "crystal",
                "ch2_the_ill_ferry": "river", "ch2_the_ill_market": "hall_busy", "ch2_the_ill_bridge": "wall",
                "ch2_the_ill_wash": "lanterns", "ch2_the_ill_shed": "hall", "ch2_the_ill_seagate": "door",
                "ch2_the_ill_lighthouse": "sun", "ch2_the_ill_wreck": "dust", "ch2_the_ill_chained": "wall",
                "ch2_the_ill_adrift": "river", "ch2_the_ill_reflection": "horns"},
    "ch2_ast": {"ch2_ast_ill_canals_night": "river", "ch2_ast_ill_lock": "river", "ch2_ast_cristal": "crystal",
                "ch2_ast_ill_boat": "river", "ch2_ast_ill_baskets": "town", "ch2_ast_ill_bridge": "wall",
                "ch2_ast_ill_linen": "lanterns", "ch2_ast_ill_shed": "hall", "ch2_ast_ill_seagate": "door",
                "ch2_ast_ill_lighthouse": "sun", "ch2_ast_ill_tidied": "town", "ch2_ast_ill_grate": "wall",
                "ch2_ast_ill_underbridge": "river", "ch2_ast_ill_reflection": "horns"},
    "ch3_the": {"ch3_the_ill_quarry": "stone", "ch3_the_ill_mouth": "well_crystal", "ch3_the_cristal": "crystal",
                "ch3_the_ill_mason": "stone", "ch3_the_ill_echo": "hall", "ch3_the_ill_marks": "wall",
                "ch3_the_ill_shaft": "sun", "ch3_the_ill_crest": "stone", "ch3_the_ill_altar": "door",
                "ch3_the_ill_rubble": "dust", "ch3_the_ill_stacked": "wall", "ch3_the_ill_pit": "dust",
                "ch3_the_ill_arms": "horns"},
    "ch3_ast": {"ch3_ast_ill_quarry_night": "stone", "ch3_ast_ill_mouth": "well_crystal", "ch3_ast_cristal": "crystal",
                "ch3_ast_ill_workshop": "stone", "ch3_ast_ill_echo": "hall", "ch3_ast_ill_marks": "wall",
                "ch3_ast_ill_stars": "crystal", "ch3_ast_ill_crest": "stone", "ch3_ast_ill_altar": "door",
                "ch3_ast_ill_moved": "dust", "ch3_ast_ill_blocks": "wall", "ch3_ast_ill_hide": "dust",
                "ch3_ast_ill_face": "horns"},
}
STORY_FLASHES = {
    "ch1_the": {"ch1_the_flash_flour": "dust", "ch1_the_flash_steps": "wall"},
    "ch1_ast": {"ch1_ast_flash_flour": "dust"},
    "ch2_the": {"ch2_the_flash_boat": "river", "ch2_the_flash_baskets": "town", "ch2_the_flash_linen": "lanterns",
                "ch2_the_flash_glare": "sun"},
    "ch2_ast": {"ch2_ast_flash_boat": "river", "ch2_ast_flash_shed": "hall", "ch2_ast_flash_cold": "horns"},
    "ch3_the": {"ch3_the_flash_block": "stone", "ch3_the_flash_marks": "wall", "ch3_the_flash_glare": "sun"},
    "ch3_ast": {"ch3_ast_flash_workshop": "stone", "ch3_ast_flash_knot": "thread", "ch3_ast_flash_cold": "horns"},
}
STORY_TEMPLATES = {
    "ch2_the": {"ch2_the_anim_bridge": ("wall", "disc", [
        ("bridge_down", 3.0, False, [(0, 0, 320), (3.0, 0, -40)], [(0, 1), (3.0, 1)]),
        ("bridge_rest", 1.0, False, [(0, 0, -40), (1.0, 0, -40)], [(0, 1), (1.0, 1)])], [])},
    "ch2_ast": {"ch2_ast_anim_bridge": ("wall", "glow", [
        ("bridge_up", 3.0, False, [(0, 0, -40), (3.0, 0, 320)], [(0, 1), (3.0, 0.6)]),
        ("bridge_high", 1.0, False, [(0, 0, 320), (1.0, 0, 320)], [(0, 0.6), (1.0, 0.6)])], [])},
    "ch3_the": {"ch3_the_anim_echo": ("hall", "glow", [
        ("echo_ring", 3.0, False, [(0, 0, 0), (1.0, -40, 20), (2.0, 40, 20), (3.0, 0, 0)], [(0, 1), (1.5, 0.4), (3.0, 1)]),
        ("echo_still", 1.0, False, [(0, 0, 0), (1.0, 0, 0)], [(0, 1), (1.0, 1)])], [])},
    "ch3_ast": {"ch3_ast_anim_echo": ("hall", "disc", [
        ("echo_fade", 3.0, False, [(0, 0, 0), (3.0, 0, -160)], [(0, 1), (3.0, 0.2)])], [])},
}
TEMPLATES["ch0_the"].update(TEMPLATES.pop("ch0_the_dusk"))
for _table, _story in ((ILLUSTRATIONS, STORY_ILLUSTRATIONS), (FLASHES, STORY_FLASHES), (TEMPLATES, STORY_TEMPLATES)):
    for _label, _names in _story.items():
        _table.setdefault(_label, {}).update(_names)


# What the animation templates carry beyond their backdrop and moving piece, by template name.
# Events of their clips, by clip: (time, method of a component on the template's root).
TEMPLATE_EVENTS = {"door_idle": [(0.5, "startVignetting")]}
# Components of their roots beside the animator.
TEMPLATE_COMPONENTS = {"ch0_ast_anim_door": [{"type": "KstAnimVignettingBridge"}]}
# The travelling character standing in the picture, with its transformation overlays (shown up to its level).
TRAVELLER_TEMPLATES = {"ch2_the_anim_bridge", "ch2_ast_anim_bridge", "ch3_the_anim_echo", "ch3_ast_anim_echo",
                       "ch4_the_anim_bridge", "ch4_ast_anim_moon"}
# The point's crystal: whole after a won crystal game, in shards after a lost one.
CRYSTAL_TEMPLATES = {"ch2_the_anim_bridge", "ch2_ast_anim_bridge", "ch3_the_anim_echo", "ch3_ast_anim_echo"}
# The state held on its first frame while the medium fades in, and the one shown at its last frame when the dialog is
# resumed.
SETUP_FRAMES = {"ch2_the_anim_bridge": ("bridge_down", "bridge_rest"), "ch2_ast_anim_bridge": ("bridge_up", "bridge_high"),
                "ch3_the_anim_echo": ("echo_ring", "echo_still"), "ch3_ast_anim_echo": ("echo_fade", "echo_fade")}
TRAVELLER_SIZE, TRAVELLER_POS = (96, 144), (-78, -150)


def traveller(short, level_tag="AnimTransfo", overlay_prefix="deadend", pos=TRAVELLER_POS, size=TRAVELLER_SIZE, figure=True):
    """The character's figure (when <figure>) and one overlay per transformation level under the tags <level_tag>1..4:
    each tagged object stays on, its overlay starts off."""
    levels = [{"name": f"transfo{n}", "tag": f"{level_tag}{n}", "components": [rect_transform()], "children": [
        {"name": "overlay", "active": False, "components": [rect_transform(), {"type": "Image", "fields": {
            "Sprite": {"asset": f"media/parts/{overlay_prefix}_{short}_transfo{n}"}, "RaycastTarget": False}}]}]} for n in range(1, 5)]
    components = [rect_transform(False, size, pos)]
    if figure:
        components.append({"type": "Image", "fields": {"Sprite": {"asset": f"media/parts/deadend_{short}_so"}, "RaycastTarget": False}})
    return {"name": "traveller", "components": components, "children": levels}


def crystal_variants(mood):
    """The crystal after the crystal game: the won one whole and glowing, the lost one in shards."""
    def variant(name, tag, picture):
        return {"name": name, "tag": tag, "components": [rect_transform()], "children": [
            {"name": "crystal", "components": [rect_transform(False, (110, 110), (70, -160)),
                                               {"type": "Image", "fields": {"Sprite": {"asset": f"media/parts/{picture}_{mood}"}, "RaycastTarget": False}}]}]}
    return [variant("crystal_won", "AnimIfCristalActive", "crystal_whole"), variant("crystal_lost", "AnimIfCristalInactive", "crystal_shards")]


def crystal_piece(mood, whole, size=96):
    pal = NIGHT if mood == "night" else DAY
    c = Canvas(size, size, alpha=0)
    for row in c.px:
        for p in row:
            p[3] = 0
    cx = cy = size / 2
    tint = mix(pal["light"], (120, 220, 235), 0.6)
    if whole:
        for y in range(size):
            for x in range(size):
                c.blend(x, y, pal["light"], 0.7 * math.exp(-((x - cx) ** 2 + (y - cy) ** 2) / (2 * 16.0 ** 2)))
        c.shape(lambda x, y: 30 - (abs(x - cx) * 1.6 + abs(y - cy)), tint)
        c.shape(lambda x, y: min(30 - (abs(x - cx) * 1.6 + abs(y - cy)), cx - x), mix(tint, pal["ink"], 0.25))
    else:
        rnd = random.Random("shards" + mood)
        for _ in range(7):
            sx, sy, r = rnd.uniform(18, size - 18), rnd.uniform(size * 0.45, size - 10), rnd.uniform(5, 10)
            tilt = rnd.uniform(-1, 1)
            c.shape(lambda x, y, sx=sx, sy=sy, r=r, tilt=tilt: r - (abs(x - sx + tilt * (y - sy)) * 2.2 + abs(y - sy)), mix(tint, pal["ink"], 0.45))
    return c


def write_crystal_pieces(entries):
    for mood in ("day", "night"):
        for whole, picture in ((True, "crystal_whole"), (False, "crystal_shards")):
            png(f"content/textures/media/parts/{picture}_{mood}.png", 96, 96, crystal_piece(mood, whole).rows())
            entries.append({"address": f"media/parts/{picture}_{mood}", "path": f"textures/media/parts/{picture}_{mood}.png",
                            "kind": "sprite", "pixelsPerUnit": PPU})


def write_template(label, name, spec, entries):
    backdrop, piece_motif, clips, triggers = spec
    mood = "night" if label.endswith("_ast") else "day"
    png(f"content/textures/media/parts/{name}_back.png", W, H, illustration(name + "_back", backdrop, mood).rows())
    png(f"content/textures/media/parts/{name}_piece.png", 96, 96, piece(piece_motif, mood).rows())
    entries.append({"address": f"media/parts/{name}_back", "path": f"textures/media/parts/{name}_back.png", "kind": "sprite", "pixelsPerUnit": PPU})
    entries.append({"address": f"media/parts/{name}_piece", "path": f"textures/media/parts/{name}_piece.png", "kind": "sprite", "pixelsPerUnit": PPU})
    states = []
    for clip, length, loop, moves, alphas in clips:
        address = f"animations/media/{clip}"
        curve = lambda prop, keys: {"path": "piece", "component": "RectTransform", "property": prop, "keys": keys}
        doc = {"name": clip, "length": length, "loop": loop, "curves": [
            curve("anchoredPosition.x", [[t, x] for t, x, _ in moves]),
            curve("anchoredPosition.y", [[t, y] for t, _, y in moves]),
            {"path": "piece", "component": "Image", "property": "color.a", "keys": [[t, a] for t, a in alphas]}]}
        if clip in TEMPLATE_EVENTS:
            doc["events"] = [{"time": t, "function": f} for t, f in TEMPLATE_EVENTS[clip]]
        write_json(f"content/animations/media/{clip}.json", doc)
        entries.append({"address": address, "path": f"animations/media/{clip}.json", "kind": "animation"})
        states.append({"clip": address})
    controller = {"parameters": [{"name": trigger, "type": "trigger"} for trigger, _, _ in triggers],
                  "layers": [{"name": "Base Layer", "defaultState": clips[0][0], "states": states,
                              "transitions": [{"from": f, "to": t, "conditions": [{"parameter": trigger, "mode": "if"}]} for trigger, f, t in triggers]}]}
    write_json(f"content/animations/media/{name}.json", controller)
    entries.append({"address": f"animations/media/{name}", "path": f"animations/media/{name}.json", "kind": "animator"})
    components = [rect_transform(), {"type": "Animator", "fields": {"Controller": {"asset": f"animations/media/{name}"}}}, *TEMPLATE_COMPONENTS.get(name, [])]
    if name in SETUP_FRAMES:
        first, last = SETUP_FRAMES[name]
        components += [{"type": "AnimSetupFrame0", "fields": {"animationName": first}}, {"type": "AnimSetupLastFrame", "fields": {"animNameForLastFrame": last}}]
    children = [
        # Drawn in its picture's proportions, as the illustrations are, whatever the shape of the window.
        {"name": "backdrop", "components": [rect_transform(), {"type": "Image", "fields": {"Sprite": {"asset": f"media/parts/{name}_back"}, "RaycastTarget": False, "PreserveAspect": True}}]},
        {"name": "piece", "components": [rect_transform(False, (180, 180), moves_first(clips)),
                                         {"type": "Image", "fields": {"Sprite": {"asset": f"media/parts/{name}_piece"}, "RaycastTarget": False}}]}]
    if name in CRYSTAL_TEMPLATES:
        children += crystal_variants(mood)
    if name in TRAVELLER_TEMPLATES:
        children.append(traveller(label[-3:]))
    elif is_last_flash(label, name):
        # The last flash shows the other character, struck where it stands.
        children.append(traveller(passive_short(label), pos=(0, -140), size=(128, 192)))
    template = {"name": name, "components": components, "children": children}
    write_json(f"content/templates/{name}.json", template)
    entries.append({"address": f"templates/{name}", "path": f"templates/{name}.json", "kind": "template"})


# The passive character standing at a dead end: its figure facing south-west ("so") or south-east ("se"), and the
# overlays of its transformation levels 1 to 4 drawn over it at the same size.
FIGURE = (64, 96)
FIGURE_SCALE = 260
FIGURE_PALETTES = {"the": ((150, 82, 50), (236, 200, 140), (128, 150, 112)), "ast": ((40, 48, 96), (170, 230, 240), (232, 130, 60))}


def figure(short, facing):
    body, rim, accent = FIGURE_PALETTES[short]
    w, h = FIGURE
    c = Canvas(w, h, alpha=0)
    side = -1 if facing == "so" else 1
    hx, hy = w / 2 + 3 * side, 22
    cloak = lambda x, y: min(y - 32, 88 - y, (10 + (y - 32) * 0.28) - abs(x - w / 2))
    c.shape(lambda x, y: cloak(x, y) + 2, rim)
    c.shape(cloak, body)
    c.shape(lambda x, y: 12 - math.hypot(x - hx, y - hy), rim)
    c.shape(lambda x, y: 10.5 - math.hypot(x - hx, y - hy), body)
    # The arm held toward the way it faces, and a light at the hand.
    ax = w / 2 + 15 * side
    c.shape(lambda x, y: 3 - abs(y - (48 + (x - w / 2) * side * 0.3)) if 0 < (x - w / 2) * side < 16 else -3, body)
    c.shape(lambda x, y: 3.5 - math.hypot(x - ax, y - 53), accent)
    return c


def transformation(short, level):
    body, rim, accent = FIGURE_PALETTES[short]
    w, h = FIGURE
    c = Canvas(w, h, alpha=0)
    horn = 4 + 3 * min(level, 2)
    for s in (-1, 1):
        c.shape(lambda x, y, s=s: 2.2 - abs((x - w / 2 - 8 * s) - s * (16 - y) * 0.5) if 16 - horn < y < 16 else -3, rim)
    if level >= 3:
        c.shape(lambda x, y: min(6 - abs(x - w / 2) * 0.4 - abs(y - 34) * 0.6, 40 - y), accent)
    if level >= 4:
        c.shape(lambda x, y: (1.6 - abs(math.hypot(x - w / 2, y - 50) - 29)) * 0.6, accent)
    return c


# The transformation entry streams the illustration "transfo-<short>-1" and the portrait "portrait_<long>" by those
# keys before it opens the transformation dialog.
TRANSFORMATION_MEDIA = {"the": ("ch0_the", "thesee"), "ast": ("ch0_ast", "asterion")}
TRANSFORMATION_KEYS = ("transfo-", "portrait_")


def write_transformation_media(entries):
    for short, (label, long) in TRANSFORMATION_MEDIA.items():
        mood = "night" if short == "ast" else "day"
        name = f"transfo-{short}-1"
        png(f"content/textures/media/{name}.png", W, H, illustration(name, "horns", mood).rows())
        entries.append({"address": name, "path": f"textures/media/{name}.png", "kind": "sprite", "pixelsPerUnit": PPU})
        portrait = f"portrait_{long}"
        write_template(label, portrait, ("horns", "glow", [
            (f"{portrait}_idle", 3.0, True, [(0, 0, -40), (1.5, 0, 20), (3.0, 0, -40)], [(0, 0.6), (1.5, 1), (3.0, 0.6)])], []), entries)
        template = next(e for e in entries if e["address"] == f"templates/{portrait}")
        template["address"] = portrait


def write_dead_end_parts(entries):
    for short in ("the", "ast"):
        for facing in ("so", "se"):
            png(f"content/textures/media/parts/deadend_{short}_{facing}.png", *FIGURE, figure(short, facing).rows())
            entries.append({"address": f"media/parts/deadend_{short}_{facing}", "path": f"textures/media/parts/deadend_{short}_{facing}.png",
                            "kind": "sprite", "pixelsPerUnit": PPU})
        for level in range(1, 5):
            png(f"content/textures/media/parts/deadend_{short}_transfo{level}.png", *FIGURE, transformation(short, level).rows())
            entries.append({"address": f"media/parts/deadend_{short}_transfo{level}", "path": f"textures/media/parts/deadend_{short}_transfo{level}.png",
                            "kind": "sprite", "pixelsPerUnit": PPU})


def dead_end_flashes(label):
    """The dead-end flash templates the chapter's dialogs name ("<label>_flash_deadend<n>")."""
    prefix = label + "_flash_deadend"
    return sorted({name for _, name in line_media(label) if name.startswith(prefix) and name[len(prefix):].isdigit()})


def write_dead_end_flash(label, name, entries):
    """A dead-end flash: the dead end's picture, and the passive character drawn into it where its dead end lies."""
    mood = "night" if label.endswith("_ast") else "day"
    png(f"content/textures/media/parts/{name}_back.png", W, H, illustration(name, "wall", mood).rows())
    entries.append({"address": f"media/parts/{name}_back", "path": f"textures/media/parts/{name}_back.png", "kind": "sprite", "pixelsPerUnit": PPU})
    parts = lambda short, what: {"asset": f"media/parts/deadend_{short}_{what}"}
    fields = {"avatarSpriteRenderer": {"ref": f"{name}.avatar"}, "transfoSpriteRenderer": {"ref": f"{name}.transfo"}}
    for short, perso in (("the", "thesee"), ("ast", "asterion")):
        for facing in ("SO", "SE"):
            fields[f"{perso}{facing}"] = parts(short, facing.lower())
            fields[f"{perso}TransfoPos{facing}"] = [0, 0]
            fields[f"{perso}Transfo{facing}"] = [parts(short, f"transfo{level}") for level in range(1, 5)]
    template = {"name": name, "components": [rect_transform(), {"type": "FlashDeadEnd", "fields": fields}], "children": [
        {"name": "backdrop", "components": [rect_transform(), {"type": "Image", "fields": {"Sprite": {"asset": f"media/parts/{name}_back"}, "RaycastTarget": False}}]},
        # The stranded character's stages, in the corner of the picture, as far as it has changed.
        traveller(passive_short(label), pos=(90, 170), size=(64, 96), figure=False),
        {"name": "avatar", "scale": [FIGURE_SCALE, FIGURE_SCALE, 1], "components": [
            {"type": "SpriteRenderer", "id": f"{name}.avatar", "fields": {"Sprite": parts(label[-3:], "so")}}], "children": [
            {"name": "transfo", "components": [{"type": "SpriteRenderer", "id": f"{name}.transfo", "fields": {"SortingOrder": 1}}]}]}]}
    write_json(f"content/templates/flash/{name}.json", template)
    entries.append({"address": f"Flashes/{name}", "path": f"templates/flash/{name}.json", "kind": "template"})


def is_last_flash(label, name):
    """The last chapter's animation whose name ends with "_ppo0" opens the last flash."""
    return label.startswith("ch5_") and name.endswith("_ppo0")


def passive_short(label):
    """The character a flash of <label>'s dialogs shows: the one not playing."""
    return "ast" if label.endswith("_the") else "the"


def moves_first(clips):
    _, x, y = clips[0][3][0]
    return (x, y)


def line_media(label):
    """The media names of each passage point's (or annex's) lines, in order, from the chapter's dialog file."""
    path = f"content/dialogs/{label}.json"
    if not os.path.exists(path):
        return []
    doc = json.load(open(path))
    found = []
    def walk(node, owner):
        if isinstance(node, dict):
            uid = node.get("uid") if "sections" in node else None
            owner = uid or owner
            asset = node.get("asset")
            if isinstance(asset, str) and asset not in ("same", "map") and "bruit" not in asset:
                found.append((owner, asset))
            for value in node.values():
                walk(value, owner)
        elif isinstance(node, list):
            for value in node:
                walk(value, owner)
    walk(doc, label)
    return found


def write_presentation(entries):
    """The materials of the media container's fade image, the flash image and the noise background, and the noise's two
    animator controllers (a warm shimmer by day, a cold one by night)."""
    for name, doc in (("media_blend", {"shader": "Kestrane/MediaBlend"}), ("flash", {"shader": "Kestrane/Flash"}),
                      ("noise", {"shader": "Kestrane/Noise", "floats": {"_Scale": 90, "_Speed": 0.6, "_Amount": 0.85}})):
        write_json(f"content/materials/{name}.json", doc)
        entries.append({"address": f"materials/{name}", "path": f"materials/{name}.json", "kind": "material"})
    for mood, pal in (("day", DAY), ("night", NIGHT)):
        a, b = [c / 255 for c in pal["sky"][1]], [c / 255 for c in pal["light"]]
        clip = f"noise_{mood}"
        curves = [{"component": "Image", "property": f"color.{ch}", "keys": [[0, a[i]], [2, b[i]], [4, a[i]]]} for i, ch in enumerate("rgb")]
        write_json(f"content/animations/noise/{clip}.json", {"name": clip, "length": 4, "loop": True, "curves": curves})
        entries.append({"address": f"animations/noise/{clip}", "path": f"animations/noise/{clip}.json", "kind": "animation"})
        write_json(f"content/animations/noise/{clip}_controller.json",
                   {"layers": [{"name": "Base Layer", "states": [{"clip": f"animations/noise/{clip}"}], "transitions": []}]})
        entries.append({"address": f"animations/noise/{mood}", "path": f"animations/noise/{clip}_controller.json", "kind": "animator"})


# The sound set of each passage point: its own ambience, started on the main channel as the set is made, and the
# clips its dialogs' sound orders name ("play" one-shots under audio/sfx/pp, "playAmb" ambiences under audio/amb).
POINT_AMBIENCES = {
    "ch0_the_ppo0": "amb_ch0_the_meadow", "ch0_the_ppo1": "amb_ch0_the_river", "ch0_the_ppf1": "amb_ch0_the_stone",
    "ch0_the_ppo2": "amb_ch0_the_dusk",
    "ch0_ast_ppo0": "amb_ch0_ast_maze", "ch0_ast_ppo1": "amb_ch0_ast_river", "ch0_ast_ppf1": "amb_ch0_ast_niche",
    "ch0_ast_ppo2": "amb_ch0_ast_door",
    "ch1_the_ppo0": "amb_ch1_the_square", "ch1_the_ppf1": "amb_ch1_the_lanterns", "ch1_the_ppf2": "amb_ch1_the_children",
    "ch1_the_ppo1": "amb_town", "ch1_the_ppo3": "amb_ch1_the_well", "ch1_the_ppf3": "amb_ch1_the_wall",
    "ch1_the_ppo4": "amb_ch1_the_gate",
    "ch1_ast_ppo0": "amb_ch1_ast_square", "ch1_ast_ppo1": "amb_ch1_ast_stairs", "ch1_ast_ppf1": "amb_ch1_ast_stall",
    "ch1_ast_ppf2": "amb_ch1_ast_lines", "ch1_ast_ppo3": "amb_ch1_ast_well",
}
# Chapter 1's outskirts and chapters 2 and 3 share the ambiences of the town, the river and the walls.
POINT_AMBIENCES.update({
    "ch1_the_ppf4": "amb_ch1_the_square", "ch1_the_ppf5": "amb_town", "ch1_the_ppf6": "amb_ch1_the_gate",
    "ch1_the_ppf7": "amb_ch1_the_wall", "ch1_the_ppf8": "amb_ch1_the_well",
    "ch1_ast_ppf3": "amb_ch1_ast_square", "ch1_ast_ppf4": "amb_ch1_ast_lines", "ch1_ast_ppf5": "amb_ch1_ast_stall",
    "ch1_ast_ppo4": "amb_ch1_ast_square", "ch1_ast_ppf6": "amb_town_night", "ch1_ast_ppf7": "amb_ch1_ast_stairs",
    "ch1_ast_ppf8": "amb_ch0_ast_niche",
    "ch2_the_ppo0": "amb_ch0_the_river", "ch2_the_ppo1": "amb_ch1_the_well", "ch2_the_ppf1": "amb_ch0_the_river",
    "ch2_the_ppf2": "amb_ch1_the_children", "ch2_the_ppo2": "amb_ch1_the_gate", "ch2_the_ppf3": "amb_ch0_the_river",
    "ch2_the_ppf4": "amb_ch1_the_wall", "ch2_the_ppo3": "amb_ch0_the_dusk", "ch2_the_ppf5": "amb_ch0_the_stone",
    "ch2_ast_ppo0": "amb_ch0_ast_river", "ch2_ast_ppo1": "amb_ch1_ast_well", "ch2_ast_ppf1": "amb_ch0_ast_river",
    "ch2_ast_ppf2": "amb_ch1_ast_stall", "ch2_ast_ppo2": "amb_ch1_ast_stairs", "ch2_ast_ppf3": "amb_ch1_ast_lines",
    "ch2_ast_ppf4": "amb_ch0_ast_niche", "ch2_ast_ppo3": "amb_ch0_ast_door", "ch2_ast_ppf5": "amb_ch0_ast_river",
    "ch3_the_ppo0": "amb_ch0_the_stone", "ch3_the_ppo1": "amb_ch1_the_wall", "ch3_the_ppf1": "amb_ch0_the_stone",
    "ch3_the_ppo2": "amb_corridor", "ch3_the_ppf2": "amb_ch1_the_wall", "ch3_the_ppf3": "amb_ch0_the_meadow",
    "ch3_the_ppo3": "amb_ch0_the_dusk", "ch3_the_ppf4": "amb_ch1_the_gate",
    "ch3_ast_ppo0": "amb_ch0_ast_maze", "ch3_ast_ppo1": "amb_ch0_ast_door", "ch3_ast_ppf1": "amb_ch0_ast_niche",
    "ch3_ast_ppo2": "amb_corridor", "ch3_ast_ppf2": "amb_ch0_ast_maze", "ch3_ast_ppf3": "amb_ch1_ast_square",
    "ch3_ast_ppo3": "amb_ch0_ast_door", "ch3_ast_ppf4": "amb_ch0_ast_niche",
})
POINT_AMBIENCE_OPTIONS = "volScale=0.8"


def point_sound_orders(label):
    """The clip names of the sound orders of each point's dialogs, by point uid: (one-shots, ambiences)."""
    path = f"content/dialogs/{label}.json"
    if not os.path.exists(path):
        return {}
    orders = {}
    def collect(node, sfx, amb):
        if isinstance(node, dict):
            for order in (node.get("snd") or "").split("&") if isinstance(node.get("snd"), str) else []:
                kind, _, clip = order.partition("=")
                target = sfx if kind == "play" else amb if kind == "playAmb" else None
                if target is not None and clip and clip not in target:
                    target.append(clip)
            for value in node.values():
                collect(value, sfx, amb)
        elif isinstance(node, list):
            for value in node:
                collect(value, sfx, amb)
    def walk(node):
        if isinstance(node, dict):
            uid = node.get("uid")
            if isinstance(uid, str) and "sections" in node and uid in POINT_AMBIENCES:
                orders[uid] = ([], [])
                collect(node, *orders[uid])
                return
            for value in node.values():
                walk(value)
        elif isinstance(node, list):
            for value in node:
                walk(value)
    walk(json.load(open(path)))
    return orders


# Points with water close by: the set's own source of it, crossfaded in as the dialog starts, and for the wells drips
# that a child object of the set plays through it.
POINT_NEAR_WATER = {"ch0_the_ppo1": False, "ch1_the_ppo3": True, "ch1_ast_ppo3": True}


# The first point of the tutorial brings the drums and the strings of the home music in with its dialog (its set's
# opening calls the music's chapter-0 tracks).
POINT_MUSIC_OPENINGS = {"ch0_the_ppo0": "pp_ch0_music"}


def write_sound_set_animations(entries):
    """The sound sets' own animations: the opening that starts the dialog's crossfade, the destroyed sets' opening that
    starts what is left of the place, and the drips' loop."""
    clips = {"pp_set_open": {"name": "pp_set_open", "length": 0.5, "loop": False, "events": [{"time": 0.05, "function": "onPpDialog"}]},
             "pp_destr_open": {"name": "pp_destr_open", "length": 1.0, "loop": False, "events": [{"time": 0.5, "function": "launch"}]},
             "pp_ch0_music": {"name": "pp_ch0_music", "length": 1.0, "loop": False, "events": [{"time": 0.5, "function": "playCh0MusicTracks"}]},
             "pp_drips": {"name": "pp_drips", "length": 4.0, "loop": True, "events": [
                 {"time": t, "function": "playSfxClip", "object": "audio/sfx/pp/sfx_drip"} for t in (1.3, 3.1)]}}
    for name, doc in clips.items():
        write_json(f"content/animations/sound/{name}.json", doc)
        entries.append({"address": f"animations/sound/{name}", "path": f"animations/sound/{name}.json", "kind": "animation"})
        controller = {"layers": [{"name": "Base Layer", "states": [{"clip": f"animations/sound/{name}"}], "transitions": []}]}
        write_json(f"content/animations/sound/{name}_controller.json", controller)
        entries.append({"address": f"animations/sound/{name}_controller", "path": f"animations/sound/{name}_controller.json", "kind": "animator"})


def near_water(uid, components, children):
    drips = POINT_NEAR_WATER[uid]
    components.append({"type": "Animator", "fields": {"Controller": {"asset": "animations/sound/pp_set_open_controller"}}})
    components.append({"type": "SndPpCrossfade", "fields": {"datas": [{"src": {"ref": f"{uid}.near"}, "volumeRange": [0, 0.7], "fadeTime": 2}]}})
    children.append({"name": "near", "components": [{"type": "AudioSource", "id": f"{uid}.near", "fields": {
        "OutputAudioMixerGroup": {"asset": "audio/main_mixer#PpMainAmb"}, "Clip": {"asset": "audio/amb/amb_near_water"}, "Loop": True, "Volume": 0}}]})
    if drips:
        children.append({"name": "drips", "components": [
            {"type": "Animator", "fields": {"Controller": {"asset": "animations/sound/pp_drips_controller"}}},
            {"type": "SndPpChild", "fields": {"sndPpParent": {"ref": f"{uid}.set"}}}]})


def write_sound_sets(label, entries):
    """One object template per point of the chapter: "<point uid>_snd", holding the point's SndPp."""
    for uid, (sfx, amb) in point_sound_orders(label).items():
        name = uid + "_snd"
        fields = {"isStartingMainAmb": True, "startingMainAmbStringParam": POINT_AMBIENCE_OPTIONS,
                  "startingMainAmbObjectParam": {"asset": f"audio/amb/{POINT_AMBIENCES[uid]}"},
                  "sfxList": [{"asset": f"audio/sfx/pp/{c}"} for c in sfx], "ambList": [{"asset": f"audio/amb/{c}"} for c in amb]}
        components, children = [{"type": "SndPp", "id": f"{uid}.set", "fields": fields}], []
        if uid in POINT_NEAR_WATER:
            near_water(uid, components, children)
        if uid in POINT_MUSIC_OPENINGS:
            components.append({"type": "Animator", "fields": {"Controller": {"asset": f"animations/sound/{POINT_MUSIC_OPENINGS[uid]}_controller"}}})
        doc = {"name": name, "components": components}
        if children:
            doc["children"] = children
        write_json(f"content/templates/{name}.json", doc)
        entries.append({"address": f"templates/{name}", "path": f"templates/{name}.json", "kind": "template"})


# The sound set of a destroyed ppf, made for its destroyed dialog: the bare air of the ruined place on the main channel,
# and the set's own source of what is left there (embers by day, loose ropes by night), which its opening starts.
DESTROYED_SUFFIX = "_destr_snd"
DESTROYED_AMBIENCES = {"the": ("amb_ruin_the", "amb_destroyed_the"), "ast": ("amb_ruin_ast", "amb_destroyed_ast")}


def destroyed_ppfs(label):
    return [uid for uid in POINT_AMBIENCES if uid.startswith(label + "_ppf")]


def write_destroyed_sound_sets(label, entries):
    """One object template per ppf of the chapter: "<point uid>_destr_snd", holding an SndPp and an SndPpDestroyed."""
    ruin, remains = DESTROYED_AMBIENCES[label.rsplit("_", 1)[-1]]
    for uid in destroyed_ppfs(label):
        name = uid + DESTROYED_SUFFIX
        fields = {"isStartingMainAmb": True, "startingMainAmbStringParam": POINT_AMBIENCE_OPTIONS,
                  "startingMainAmbObjectParam": {"asset": f"audio/amb/{ruin}"}}
        doc = {"name": name, "components": [
            {"type": "SndPp", "fields": fields},
            {"type": "Animator", "fields": {"Controller": {"asset": "animations/sound/pp_destr_open_controller"}}},
            {"type": "SndPpDestroyed", "fields": {"destroyedSources": [{"ref": f"{uid}.remains"}]}}],
            "children": [{"name": "remains", "components": [{"type": "AudioSource", "id": f"{uid}.remains", "fields": {
                "OutputAudioMixerGroup": {"asset": "audio/main_mixer#PpMainAmb"}, "Clip": {"asset": f"audio/amb/{remains}"},
                "Loop": True, "PlayOnAwake": False, "Volume": 0.8}}]}]}
        write_json(f"content/templates/{name}.json", doc)
        entries.append({"address": f"templates/{name}", "path": f"templates/{name}.json", "kind": "template"})


late_chapters_media.merge(ILLUSTRATIONS, FLASHES, TEMPLATES, POINT_AMBIENCES)


def write():
    """Writes the media, the illustrations by worker processes that go on drawing after it returns; gives their
    catalogue entries, for write_catalogue()."""
    entries = []
    for label in ILLUSTRATIONS:
        mood = "night" if label.endswith("_ast") else "day"
        for name, motif in ILLUSTRATIONS[label].items():
            png(f"content/textures/media/{name}.png", W, H, illustration(name, motif, mood).rows())
            entries.append({"address": f"media/{name}", "path": f"textures/media/{name}.png", "kind": "sprite", "pixelsPerUnit": PPU})
        for name, motif in FLASHES.get(label, {}).items():
            png(f"content/textures/media/flash/{name}.png", W, H, illustration(name, motif, mood).rows())
            entries.append({"address": f"Flashes/{name}", "path": f"textures/media/flash/{name}.png", "kind": "sprite", "pixelsPerUnit": PPU})
        for name, spec in TEMPLATES.get(label, {}).items():
            write_template(label, name, spec, entries)
        for name in dead_end_flashes(label):
            write_dead_end_flash(label, name, entries)
        write_sound_sets(label, entries)
        write_destroyed_sound_sets(label, entries)
    write_dead_end_parts(entries)
    write_crystal_pieces(entries)
    write_transformation_media(entries)
    chapter_end_content.main(entries)
    for mood, short in (("day", "the"), ("night", "ast")):
        png(f"content/textures/media/fallback_{short}.png", W, H, fallback(mood).rows())
        entries.append({"address": f"media/fallback_{short}", "path": f"textures/media/fallback_{short}.png", "kind": "sprite", "pixelsPerUnit": PPU})
    for i in range(6):
        for short in ("the", "ast"):
            label = f"ch{i}_{short}"
            kinds = {**{n: "Illustration" for n in ILLUSTRATIONS.get(label, {})}, **{n: "Illustration" for n in FLASHES.get(label, {})},
                     **{n: "Video" for n in VIDEOS.get(label, {})}, **{n: "Animation" for n in TEMPLATES.get(label, {})},
                     **{n: "Animation" for n in dead_end_flashes(label)},
                     **chapter_end_content.dialog_media(short),
                     **({chapter_end_content.game_end_name(e): "Animation" for e in chapter_end_content.ENDINGS} if i == 5 else {}),
                     f"transfo-{short}-1": "Illustration", f"portrait_{TRANSFORMATION_MEDIA[short][1]}": "Animation"}
            index = {}
            for owner, name in line_media(label):
                if name in kinds:
                    index.setdefault(owner, [])
                    if name not in [m["mediaName"] for m in index[owner]]:
                        index[owner].append({"mediaName": name, "mediaType": kinds[name]})
            catalogue = {"chapterId": label, "dictionary": [{"ppName": k, "ppMedias": v} for k, v in index.items()],
                         "fallbackSprite": {"asset": f"media/fallback_{short}"}, "fallbackDebugSprite": {"asset": f"media/fallback_{short}"}}
            write_json(f"content/dialogs/media_{label}.json", catalogue)
            entries.append({"address": f"dialogs/media_{label}", "path": f"dialogs/media_{label}.json", "kind": "data", "type": "DialogMediaChapterAtlas"})
    write_presentation(entries)
    write_sound_set_animations(entries)
    return entries


def write_catalogue(entries):
    """Once the workers have written every illustration, puts the generated entries (the media's, after the caller's
    own) into content/catalog.json."""
    finish()
    if os.path.exists("content/dialogs/media_atlas.json"):
        os.remove("content/dialogs/media_atlas.json")
    # The catalogue keeps its hand-written rows as written; the generated ones are replaced as a block at its end.
    generated = ("media/", "Flashes/", "templates/", "animations/media/", "dialogs/media_", "materials/media_blend",
                 "materials/flash", "materials/noise", "animations/noise/", "chapters/",
                 "atlases/bad_maps", "animations/sound/") + TRANSFORMATION_KEYS
    with open("content/catalog.json") as f:
        text = f.read()
    json.loads(text)
    kept = []
    for line in text.splitlines():
        row = line.strip().rstrip(",")
        if row.startswith("{ ") and '"address"' in row and not json.loads(row)["address"].startswith(generated + chapter_end_content.GENERATED):
            kept.append(row)
    lines = ["{", '  "version": 1,', '  "assets": [']
    rows = kept + [json.dumps(e, ensure_ascii=False).replace('{"', '{ "').replace('}', ' }') for e in entries]
    lines += ["    " + r + ("," if i < len(rows) - 1 else "") for i, r in enumerate(rows)]
    lines += ["  ]", "}"]
    with open("content/catalog.json", "w") as f:
        f.write("\n".join(lines) + "\n")
