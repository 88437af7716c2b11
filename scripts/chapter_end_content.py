"""Chapter-end and game-end media: the chapter-end templates of both characters (steps 1 and 2, 3, 4, the five step-5
levels and step 7, with the moon and the colour variants), the game-end templates of the eight endings, the chapter-end
loader's moon, illustrations and loading animation, and the end screen's credit media. Every picture is drawn from its
name's seed (drawing from media_pictures.py). Called by media_content.py, which writes the catalogue."""
import math, random
from . import media_pictures as mc

PERSOS = (("the", "day"), ("ast", "night"))
LEVELS = "ABCDE"
ENDINGS = ["FIN_1_the", "FIN_1_ast", "FIN_1_ast_the", "FIN_2_the", "FIN_2_ast", "FIN_2_ast_the", "FIN_3_the", "FIN_3_ast"]
# Motif of each ending's pictures: which light wins.
ENDING_MOTIFS = {"FIN_1_the": "sun", "FIN_1_ast": "horns", "FIN_1_ast_the": "thread", "FIN_2_the": "town", "FIN_2_ast": "wall",
                 "FIN_2_ast_the": "river", "FIN_3_the": "crystal", "FIN_3_ast": "dust"}
CREDIT_TEXTS = 8
LANGS = ("en", "fr", "de", "pt", "ru")


def game_end_name(ending):
    """The dialog medium of an ending: its name holds "_FIN_", which the dialog bubbles wait on."""
    return f"anim_{ending}"


def dialog_media(short):
    """The chapter-end steps a chapter's closing lines show: steps 1 and 2, and step 7."""
    return {f"fin_{short}_1_et_2": "Animation", f"fin_{short}_7": "Animation"}


def sprite(entries, address, path, canvas, w, h):
    mc.png(f"content/textures/{path}", w, h, canvas.rows())
    entries.append({"address": address, "path": f"textures/{path}", "kind": "sprite", "pixelsPerUnit": mc.PPU})


def disc_picture(size, color, halo=0.0):
    c = mc.Canvas(size, size, alpha=0)
    for row in c.px:
        for p in row:
            p[3] = 0
    r = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - r, y + 0.5 - r) / r
            a = 1.0 if d < 0.96 else max(0.0, (1.0 - d) * 25)
            if halo and d >= 0.96:
                a = max(a, halo * math.exp(-(d - 0.96) * 6))
            if a > 0:
                p = c.px[y][x]
                p[0], p[1], p[2], p[3] = color[0], color[1], color[2], 255 * min(1.0, a)
    return c


def band_picture(w, h, seed, top, thick):
    """A soft band of haze across the picture, white, so that a tint gives it its colour."""
    c = mc.Canvas(w, h, (255, 255, 255), 0)
    n = mc.noise1(seed)
    for y in range(h):
        for x in range(w):
            mid = top + 18 * n(x)
            a = math.exp(-((y - mid) / thick) ** 2)
            c.px[y][x][3] = int(255 * a * 0.85)
    return c


def arch_picture(w, h, seed):
    """A white portal arch with a soft inner edge."""
    c = mc.Canvas(w, h, (255, 255, 255), 0)
    cx, base, rad = w / 2, h * 0.92, w * 0.36
    for y in range(h):
        for x in range(w):
            dx, dy = x + 0.5 - cx, y + 0.5 - (base - h * 0.45)
            outer = (abs(dx) < rad + 14 and y > base - h * 0.45 and y < base) or math.hypot(dx, dy) < rad + 14 and y <= base - h * 0.45
            inner = (abs(dx) < rad and y > base - h * 0.45 and y < base) or math.hypot(dx, dy) < rad and y <= base - h * 0.45
            if outer and not inner:
                c.px[y][x][3] = 235
    return c


def rt(stretch=True, size=(96, 96), pos=(0, 0)):
    return mc.rect_transform(stretch, size, pos)


def image(address, color=None, material=None):
    fields = {"Sprite": {"asset": address}, "RaycastTarget": False}
    if color:
        fields["Color"] = color
    if material:
        fields["Material"] = {"asset": material}
    return {"type": "Image", "fields": fields}


def clip_doc(name, length, loop, curves, events=()):
    doc = {"name": name, "length": length, "loop": loop, "curves": curves}
    if events:
        doc["events"] = [{"time": t, "function": f} for t, f in events]
    return doc


def curve(path, component, prop, keys):
    return {"path": path, "component": component, "property": prop, "keys": [list(k) for k in keys]}


def write_controller(entries, address, states, triggers=(), default=None):
    """An animator controller: states are (clip name, clip document); triggers are (trigger, from, to)."""
    clips = []
    for name, doc in states:
        clip_address = f"animations/chapter_end/clips/{name}"
        mc.write_json(f"content/{clip_address}.json", doc)
        entries.append({"address": clip_address, "path": f"{clip_address}.json", "kind": "animation"})
        clips.append({"clip": clip_address})
    controller = {"parameters": [{"name": t, "type": "trigger"} for t in sorted({t for t, _, _ in triggers})],
                  "layers": [{"name": "Base Layer", "defaultState": default or states[0][0], "states": clips,
                              "transitions": [{"from": f, "to": t, "conditions": [{"parameter": tr, "mode": "if"}]} for tr, f, t in triggers]}]}
    mc.write_json(f"content/{address}.json", controller)
    entries.append({"address": address, "path": f"{address}.json", "kind": "animator"})


def figure_moves(name, length):
    """The figure's walk across the step: a seeded path, fading in and out."""
    rnd = random.Random(name)
    x0, x1 = rnd.uniform(-120, -60), rnd.uniform(60, 120)
    y0, y1 = rnd.uniform(-260, -200), rnd.uniform(-180, -120)
    return [curve("figure", "RectTransform", "anchoredPosition.x", [(0, x0), (length, x1)]),
            curve("figure", "RectTransform", "anchoredPosition.y", [(0, y0), (length / 2, (y0 + y1) / 2 + 30), (length, y1)]),
            curve("figure", "Image", "color.a", [(0, 0), (length * 0.2, 1), (length * 0.8, 1), (length, 0.3)])]


def change_to_black(key, step5):
    """The colour variants: tinted backgrounds and portal, the portal's two fronts, the mist and, in step 5, the three
    backgrounds the sequence switches on."""
    children = [
        {"name": "BG_haze", "components": [rt(), image(f"chapter_end/parts/{key}_haze")]},
        {"name": "portail_front", "components": [rt(False, (240, 300), (0, -40)), image("chapter_end/parts/portal")], "children": [
            {"name": "blanc_glow", "components": [rt(False, (120, 120), (0, 40)), image("chapter_end/parts/glow_white")]},
            {"name": "noir_glow", "active": False, "components": [rt(False, (120, 120), (0, 40)), image("chapter_end/parts/glow_black")]}]},
        {"name": "Mist", "components": [rt(False, (400, 120), (0, -200)),
                                        {"type": "ParticleEmitter", "fields": {"Rate": 12, "Lifetime": 3, "StartSize": 0.6, "StartSpeed": 0.4,
                                                                               "MaxParticles": 64, "Seed": sum(map(ord, key))}}]},
    ]
    if step5:
        children += [{"name": n, "active": False, "components": [rt(), image(f"chapter_end/parts/{n}")]} for n in ("BG_blanc", "BG_noir", "BG_brume")]
    return {"name": "ChangeToBlack", "tag": "ChangeToBlack", "components": [rt()], "children": children}


# The one-shots and the fade the chapter-end media give the sound hub, by step: (time from the template's showing,
# event of the template's sound set). Steps 1 and 2 open with the first phase; step 5, as its last state plays,
# carries the traveller away and lets the chapter-end loop go.
SOUND_EVENTS = {"1_et_2": [(1.0, "playChapterEndPhase1Sfx")], "5": [(3.2, "playChapterEndTeleportSfx"), (3.8, "fadeOutChapterEndLoop")]}


def sound_events(key):
    """The sound events of a chapter-end template ("fin_the_5C" is a step 5), or none."""
    step = key[8:]
    return SOUND_EVENTS.get("5" if step.startswith("5") else step)


def sound_child(entries, key, events):
    """The template's sound set: a child whose own animator runs as soon as the template shows (the root's waits for the
    dialog) and calls the set's events."""
    name = f"{key}_sound"
    doc = clip_doc(name, events[-1][0] + 0.5, False, [], events)
    write_controller(entries, f"animations/chapter_end/controllers/{name}", [(name, doc)])
    return {"name": "sound", "components": [{"type": "SndPp"},
                                            {"type": "Animator", "fields": {"Controller": {"asset": f"animations/chapter_end/controllers/{name}"}}}]}


def chapter_end_template(entries, key, states, mood, moon=False, step5=False):
    back = f"chapter_end/parts/{key}_back"
    sprite(entries, back, f"{back}.png", mc.illustration(key, "crystal" if step5 else "horns" if "ast" in key else "sun", mood), mc.W, mc.H)
    sprite(entries, f"chapter_end/parts/{key}_haze", f"chapter_end/parts/{key}_haze.png", mc.Later(band_picture, mc.W, mc.H, key, mc.H * 0.7, 40), mc.W, mc.H)
    write_controller(entries, f"animations/chapter_end/controllers/{key}", states)
    children = [{"name": "backdrop", "components": [rt(), image(back)]}, change_to_black(key, step5)]
    if moon:
        children.append({"name": "moon", "tag": "MoonEndAnimation", "components": [rt(False, (200, 200), (0, 120)),
                                                                                    image("chapter_end/parts/moon", material="materials/chapter_end_moon")]})
    children.append({"name": "figure", "components": [rt(False, (90, 90), (0, -220)), image(f"chapter_end/parts/figure_{key[4:7]}")]})
    if sound_events(key):
        children.append(sound_child(entries, key, sound_events(key)))
    template = {"name": key, "components": [rt(), {"type": "Animator", "fields": {"Controller": {"asset": f"animations/chapter_end/controllers/{key}"}}}],
                "children": children}
    mc.write_json(f"content/templates/chapter_end/{key}.json", template)
    entries.append({"address": key, "path": f"templates/chapter_end/{key}.json", "kind": "template"})


def step(name, length):
    return name, clip_doc(name, length, False, figure_moves(name, length))


def chapter_end(entries):
    sprite(entries, "chapter_end/parts/moon", "chapter_end/parts/moon.png", disc_picture(128, (255, 255, 255)), 128, 128)
    sprite(entries, "chapter_end/parts/portal", "chapter_end/parts/portal.png", arch_picture(120, 150, "portal"), 120, 150)
    sprite(entries, "chapter_end/parts/glow_white", "chapter_end/parts/glow_white.png", mc.piece("glow", "day"), 96, 96)
    sprite(entries, "chapter_end/parts/glow_black", "chapter_end/parts/glow_black.png", mc.piece("glow", "night"), 96, 96)
    for name, mood, motif in (("BG_blanc", "day", "sun"), ("BG_noir", "night", "horns"), ("BG_brume", "night", "dust")):
        sprite(entries, f"chapter_end/parts/{name}", f"chapter_end/parts/{name}.png", mc.illustration(name, motif, mood), mc.W, mc.H)
    for short, mood in PERSOS:
        sprite(entries, f"chapter_end/parts/figure_{short}", f"chapter_end/parts/figure_{short}.png", mc.piece("disc", mood), 96, 96)
        c = f"fin_{short}"
        # Steps 1 and 2 are the last ppo's line; 2bis is a state of the same template.
        chapter_end_template(entries, f"{c}_1_et_2", [step(f"{c}_1_et_2", 3.0), step(f"{c}_2bis", 2.0)], mood, moon=True)
        chapter_end_template(entries, f"{c}_3", [step(f"{c}_3", 2.0)], mood)
        chapter_end_template(entries, f"{c}_4", [step(f"{c}_4", 2.0)], mood)
        for letter in LEVELS:
            key = f"{c}_5{letter}"
            chapter_end_template(entries, key, [step(key, 2.5), step(f"{key}_bis", 1.5), step(f"{key}_ter", 1.5)], mood, step5=True)
        chapter_end_template(entries, f"{c}_7", [step(f"{c}_7", 2.0)], mood)


def crescent_picture(size):
    """A white crescent, the mark of one transformation stage of the other traveller."""
    c = mc.Canvas(size, size, (255, 255, 255), 0)
    r = size * 0.42
    c.shape(lambda x, y: min(r - math.hypot(x - size / 2, y - size / 2), math.hypot(x - size * 0.66, y - size * 0.4) - r * 0.8), (255, 255, 255))
    return c


def passive_marks():
    """The other traveller's stages on the ending: one crescent per stage, each under its own tag ("AnimTransfoP" and
    the stage), shown as far as that traveller has changed."""
    marks = []
    for n in range(1, 5):
        mark = {"name": f"mark{n}", "active": False, "components": [rt(False, (44, 44), (-96 + 48 * (n - 1), 190)),
                                                                     image("chapter_end/parts/passive_mark", color="#E8C26A")]}
        marks.append({"name": f"passive_transfo{n}", "tag": f"AnimTransfoP{n}", "components": [rt()], "children": [mark]})
    return marks


def game_end(entries):
    """One template per ending. Its animation runs on a child, which plays as soon as the template shows: the clip fades
    the music and ambience out and ends with the animation's end event."""
    # The root's animator is the template's master, left still: the dialog's display holds it.
    sprite(entries, "chapter_end/parts/passive_mark", "chapter_end/parts/passive_mark.png", crescent_picture(64), 64, 64)
    still = clip_doc("game_end_still", 0.5, False, [curve("sequence", "RectTransform", "anchoredPosition.x", [(0, 0), (0.5, 0)])])
    write_controller(entries, "animations/chapter_end/controllers/game_end_still", [("game_end_still", still)])
    for ending in ENDINGS:
        name = game_end_name(ending)
        mood = "night" if ending.endswith("_ast") else "day"
        back = f"chapter_end/parts/{name}_back"
        sprite(entries, back, f"{back}.png", mc.illustration(name, ENDING_MOTIFS[ending], mood), mc.W, mc.H)
        doc = clip_doc(name, 6.0, False, [curve("backdrop", "Image", "color.a", [(0, 0), (1.5, 1), (6.0, 1)]),
                                          curve("crystal", "RectTransform", "anchoredPosition.y", [(0, -40), (3.0, 60), (6.0, 80)]),
                                          curve("crystal", "Image", "color.a", [(0, 1), (3.0, 1), (3.6, 0), (6.0, 0)])],
                       [(0.5, "startMusicFadeOut"), (0.5, "startAmbFadeOut"), (3.0, "playCrystalExplosionSfxClip"), (5.9, "onGameEndAnimationOver")])
        write_controller(entries, f"animations/chapter_end/controllers/{name}", [(name, doc)])
        sequence = {"name": "sequence", "components": [rt(), {"type": "Animator", "fields": {"Controller": {"asset": f"animations/chapter_end/controllers/{name}"}}},
                                                       {"type": "AnimGameEndTrigger"}],
                    "children": [{"name": "backdrop", "components": [rt(), image(back)]},
                                 {"name": "crystal", "components": [rt(False, (120, 120), (0, -40)), image("chapter_end/parts/glow_white")]},
                                 *passive_marks()]}
        template = {"name": name, "components": [rt(), {"type": "Animator", "fields": {"Controller": {"asset": "animations/chapter_end/controllers/game_end_still"}}}],
                    "children": [sequence]}
        mc.write_json(f"content/templates/{name}.json", template)
        entries.append({"address": f"templates/{name}", "path": f"templates/{name}.json", "kind": "template"})


def loader(entries):
    """The chapter-end loader's illustrations (one per ending chapter) and its animator: idle, and the loading loop whose
    event ends each cycle."""
    for i in range(6):
        sprite(entries, f"chapter_end/illus_{i}", f"chapter_end/illus_{i}.png",
               mc.illustration(f"chapter_end_illus_{i}", ["sun", "town", "hall", "wall", "thread", "crystal"][i], "day"), mc.W, mc.H)
    sprite(entries, "chapter_end/border", "chapter_end/border.png", mc.Canvas(8, 8, (255, 255, 255)), 8, 8)
    idle = clip_doc("chapter_end_loader_idle", 1.0, True, [curve("loading-mark", "Image", "color.a", [(0, 0), (1.0, 0)])])
    loading = clip_doc("chapter_end_loader_loading", 1.2, True, [
        curve("loading-mark", "Image", "color.a", [(0, 0.2), (0.6, 1), (1.2, 0.2)]),
        curve("loading-mark", "RectTransform", "anchoredPosition.y", [(0, 60), (0.6, 72), (1.2, 60)])],
        [(1.15, "onLoadingAnimationCycleOver")])
    write_controller(entries, "animations/chapter_end/loader", [("chapter_end_loader_idle", idle), ("chapter_end_loader_loading", loading)],
                     [("load", "chapter_end_loader_idle", "chapter_end_loader_loading"), ("reset", "chapter_end_loader_loading", "chapter_end_loader_idle")])


def credits(entries):
    """The end screen's credit media: the texts (from the "credits" string table) and three pictures per ending,
    each a template whose default state plays once."""
    def medium(name, children, length):
        doc = clip_doc(name, length, False, [curve("", "CanvasGroup", "alpha", [(0, 0), (0.6, 1), (length - 0.6, 1), (length, 0)])])
        write_controller(entries, f"animations/chapter_end/controllers/{name}", [(name, doc)])
        template = {"name": name, "components": [rt(), {"type": "CanvasGroup"},
                                                 {"type": "Animator", "fields": {"Controller": {"asset": f"animations/chapter_end/controllers/{name}"}}}],
                    "children": children}
        mc.write_json(f"content/templates/credits/{name}.json", template)
        entries.append({"address": f"credits/{name}", "path": f"templates/credits/{name}.json", "kind": "template"})
    for i in range(1, CREDIT_TEXTS + 1):
        medium(f"credits_text_{i}", [{"name": "text", "components": [rt(False, (900, 300), (0, 0)),
                                                                     {"type": "TextLabel", "fields": {"Text": "", "FontSize": 34, "Alignment": "MiddleCenter", "Color": "#F4EEDC"}},
                                                                     {"type": "KstCreditsText", "fields": {"key": f"credits.{i}"}}]}], 3.0)
    for ending in ENDINGS:
        for k in range(1, 4):
            name = f"credits_{ending}_{k}"
            pic = f"chapter_end/credits/{name}"
            mood = "night" if ending.endswith("_ast") else "day"
            sprite(entries, pic, f"{pic}.png", mc.illustration(name, ENDING_MOTIFS[ending], mood), mc.W, mc.H)
            medium(name, [{"name": "picture", "components": [rt(False, (270, 480), (0, 0)), image(pic)]}], 3.0)


def crowns(entries):
    """The three crowns of the end-of-game panel: A for the shared endings, B for one traveller's, C for the broken crystal."""
    for letter, color, points in (("a", (242, 193, 78), 5), ("b", (214, 220, 232), 3), ("c", (170, 120, 220), 4)):
        size = 160
        c = mc.Canvas(size, size, (255, 255, 255), 0)
        for row in c.px:
            for p in row:
                p[3] = 0
        base, top = size * 0.78, size * 0.3
        def inside(x, y):
            if y > base or y < top - 30:
                return -1
            u = (x - size * 0.15) / (size * 0.7)
            if u < 0 or u > 1:
                return -1
            peak = top - 26 * abs(math.cos(u * math.pi * points))
            return min(base - y, y - peak, x - size * 0.15, size * 0.85 - x)
        c.shape(inside, color)
        for k in range(points + 1):
            cx = size * 0.15 + size * 0.7 * k / points
            c.shape(lambda x, y, cx=cx: 7 - math.hypot(x - cx, y - (top - 30)), color, int(cx) - 9, int(top) - 40, int(cx) + 10, int(top) - 20)
        sprite(entries, f"chapter_end/crown_{letter}", f"chapter_end/crown_{letter}.png", c, size, size)


def main(entries):
    crowns(entries)
    mc.write_json("content/materials/chapter_end_moon.json", {"shader": "Kestrane/ChapterEndMoon"})
    entries.append({"address": "materials/chapter_end_moon", "path": "materials/chapter_end_moon.json", "kind": "material"})
    chapter_end(entries)
    game_end(entries)
    loader(entries)
    credits(entries)


# Prefixes of the catalogue addresses this module writes.
GENERATED = ("fin_", "chapter_end/", "animations/chapter_end/", "credits/", "materials/chapter_end_moon")
