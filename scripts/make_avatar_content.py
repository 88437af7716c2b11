#!/usr/bin/env python3
"""Writes the avatar symbols: for Thesee and Asterion at each transformation level 0 to 4, a standing, a stepping and a
climbing picture, their clips and animator controller, and the symbol template (sprite, animator, AvatarSymbol and its
trail), plus the trail template; their entries go into content/catalog.json, right after the avatar sprites. Run from
the repository root."""
import json, math, os
from .media_pictures import Canvas, png, write_json

PREFIX = "avatar/symbols/"
SIZE = 64
LEVELS = range(5)

# Day: terracotta cloak and sand skin; night: indigo and slate with moonlit cyan, glowing more with the level.
PALETTE = {
    "the": {"cloak": (176, 84, 56), "skin": (226, 190, 150), "dark": (92, 52, 36), "mark": (122, 150, 96), "glow": (240, 200, 120)},
    "ast": {"cloak": (58, 66, 120), "skin": (110, 118, 150), "dark": (28, 30, 60), "mark": (140, 228, 240), "glow": (255, 150, 70)},
}


def ellipse(cx, cy, rx, ry):
    return lambda x, y: (1.0 - math.hypot((x - cx) / rx, (y - cy) / ry)) * min(rx, ry)


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        vx, vy, wx, wy = bx - ax, by - ay, x - ax, y - ay
        t = max(0.0, min(1.0, (wx * vx + wy * vy) / (vx * vx + vy * vy)))
        return r - math.hypot(x - (ax + vx * t), y - (ay + vy * t))
    return d


def figure(short, level, pose):
    """One 64-pixel picture: a small silhouette that grows stranger with the level (horns, mane, glow)."""
    pal = PALETTE[short]
    c = Canvas(SIZE, SIZE, fill=(0, 0, 0), alpha=0)
    night = short == "ast"
    bob = -2 if pose == "step" else 0
    if level >= 2 or night:
        c.shape(ellipse(32, 34, 20 + level * 1.5, 26 + level), pal["glow"] if night else pal["mark"], soft=8 + level * 2)
        for row in c.px:
            for p in row:
                p[3] = int(p[3] * (0.25 + 0.08 * level))
    # Shadow on the ground.
    c.shape(ellipse(32, 58, 14, 4), (20, 16, 12), soft=2)
    for row in c.px[52:]:
        for p in row:
            p[3] = max(p[3], 0) if p[3] < 120 else 120
    # Legs.
    spread = 5 if pose == "step" else 3
    c.shape(capsule(32 - spread, 44, 32 - spread - (2 if pose == "step" else 0), 56, 3), pal["dark"])
    c.shape(capsule(32 + spread, 44, 32 + spread + (2 if pose == "step" else 0), 56 + bob, 3), pal["dark"])
    # Cloak (body), wider with the level.
    c.shape(capsule(32, 26 + bob, 32, 44 + bob, 9 + level * 0.8), pal["cloak"])
    # Arms: raised on the ladder.
    if pose == "climb":
        c.shape(capsule(22, 30, 19, 14, 2.5), pal["skin"])
        c.shape(capsule(42, 30, 45, 14, 2.5), pal["skin"])
    else:
        swing = 3 if pose == "step" else 0
        c.shape(capsule(22, 28 + bob, 20 - swing, 40 + bob, 2.5), pal["skin"])
        c.shape(capsule(42, 28 + bob, 44 + swing, 40 + bob, 2.5), pal["skin"])
    # Mane from level 3 (for Asterion from level 1).
    if level >= (1 if night else 3):
        c.shape(ellipse(32, 20 + bob, 11 + level, 9 + level * 0.5), pal["dark"])
    # Head.
    c.shape(ellipse(32, 18 + bob, 7 + (1 if night else 0), 7), pal["skin"] if pose != "climb" else pal["dark"])
    # Horns: nubs at level 1, growing after (Asterion always has them).
    horn = level + (2 if night else 0)
    if horn >= 1:
        h = 3 + horn * 2.2
        c.shape(capsule(26, 14 + bob, 26 - h * 0.6, 14 + bob - h, 1.6 + horn * 0.25), (236, 226, 200))
        c.shape(capsule(38, 14 + bob, 38 + h * 0.6, 14 + bob - h, 1.6 + horn * 0.25), (236, 226, 200))
    # Eyes (not from behind), glowing at the higher levels.
    if pose != "climb":
        eye = pal["glow"] if level >= 3 or (night and level >= 1) else pal["dark"]
        c.shape(ellipse(29, 18 + bob, 1.4, 1.4), eye, soft=0.8)
        c.shape(ellipse(35, 18 + bob, 1.4, 1.4), eye, soft=0.8)
    # Marks on the cloak, one more per level.
    for i in range(level):
        c.shape(ellipse(32, 30 + bob + i * 3.2, 2.2, 1.1), pal["mark"], soft=0.8)
    return c


# The walk plays a step at each foot put down, the climb one at each rung: their animation events reach the symbol's
# footsteps component, which plays the character's own steps.
FOOTSTEP_EVENTS = {"walk": ("step", (0.0, 0.25)), "climb": ("ladderStep", (0.0, 0.3))}


def footstep_events(clip):
    function, times = FOOTSTEP_EVENTS[clip]
    return [{"time": t, "function": function} for t in times]


def footsteps_component(short):
    return {"type": "SndAvatarFootsteps", "fields": {"perso": "asterion" if short == "ast" else "thesee"}}


def symbol(short, level, entries):
    base = f"{short}_{level}"
    for pose in ("stand", "step", "climb"):
        png(f"content/textures/avatar/symbols/{base}_{pose}.png", SIZE, SIZE, figure(short, level, pose).rows())
        entries.append({"address": f"{PREFIX}{base}_{pose}", "path": f"textures/avatar/symbols/{base}_{pose}.png", "kind": "sprite", "pixelsPerUnit": 64})
    clips = {
        "idle": {"length": 1.0, "loop": True, "keys": [[0, "stand"]]},
        "walk": {"length": 0.5, "loop": True, "keys": [[0, "step"], [0.25, "stand"]]},
        "climb": {"length": 0.6, "loop": True, "keys": [[0, "climb"]]},
    }
    states = []
    for name, clip in clips.items():
        doc = {"name": f"{base}_{name}", "length": clip["length"], "loop": clip["loop"],
               "sprites": [{"path": "", "component": "SpriteRenderer", "keys": [[t, f"{PREFIX}{base}_{pose}"] for t, pose in clip["keys"]]}]}
        if name in FOOTSTEP_EVENTS:
            doc["events"] = footstep_events(name)
        write_json(f"content/animations/avatar/{base}_{name}.json", doc)
        entries.append({"address": f"{PREFIX}{base}_{name}_clip", "path": f"animations/avatar/{base}_{name}.json", "kind": "animation"})
        states.append({"clip": f"{PREFIX}{base}_{name}_clip", "name": name})
    def go(to, parameter, mode, source=None):
        t = {"to": to, "conditions": [{"parameter": parameter, "mode": mode}]}
        if source:
            t["from"] = source
        return t
    controller = {
        "parameters": [{"name": "isWalking", "type": "bool"}, {"name": "isMoving", "type": "bool"},
                       {"name": "xAxis", "type": "float", "default": 1}, {"name": "yAxis", "type": "float", "default": -1},
                       {"name": "isOnLadder", "type": "bool"}],
        "layers": [{"name": "Base Layer", "defaultState": "idle", "states": states, "transitions": [
            go("climb", "isOnLadder", "if", "idle"), go("climb", "isOnLadder", "if", "walk"),
            go("idle", "isOnLadder", "ifNot", "climb"),
            go("walk", "isMoving", "if", "idle"), go("idle", "isMoving", "ifNot", "walk")]}]}
    write_json(f"content/animations/avatar/{base}.json", controller)
    entries.append({"address": f"{PREFIX}{base}_anim", "path": f"animations/avatar/{base}.json", "kind": "animator"})
    template = {
        "name": f"symbol_{base}", "rotation": [90, 0, 0],
        "components": [
            {"type": "SpriteRenderer", "fields": {"Sprite": {"asset": f"{PREFIX}{base}_stand"}, "SortingLayerName": "Avatar"}},
            {"type": "Animator", "fields": {"Controller": {"asset": f"{PREFIX}{base}_anim"}}},
            {"type": "AvatarSymbol", "fields": {"trail": {"ref": "trail"}, "trailPrefab": {"asset": f"{PREFIX}trail_{short}"}}},
            footsteps_component(short)],
        "children": [trail_object(short, "trail")]}
    write_json(f"content/templates/avatar/{base}.json", template)
    entries.append({"address": f"{PREFIX}{base}", "path": f"templates/avatar/{base}.json", "kind": "template"})


def trail_object(short, object_id=None):
    color = "#C8A46E" if short == "the" else "#8CE4F0"
    doc = {"name": "trail", "components": [{"type": "TrailRenderer", "fields": {
        "Time": 1.5, "StartWidth": 0.16, "EndWidth": 0.02, "StartColor": color, "MinVertexDistance": 0.1,
        "SortingLayerName": "MapElemBG", "SortingOrder": 10}}]}
    if object_id:
        doc["id"] = object_id
    return doc


def teleport_in_fx(entries):
    """The teleport-in effect: a ring opening around the avatar; the avatar may fade in half-way, the effect ends after."""
    scale = [[0, 0.2], [0.5, 1.0], [1.2, 1.8]]
    clip = {"name": "teleport_in", "length": 1.2, "loop": False,
            "curves": [{"path": "ring", "component": "Transform", "property": f"localScale.{axis}", "keys": scale} for axis in "xyz"],
            "events": [{"time": 0.5, "function": "onTeleportInReady"}, {"time": 1.2, "function": "onTeleportInOver"}]}
    write_json("content/animations/avatar/teleport_in.json", clip)
    entries.append({"address": f"{PREFIX}fx_teleport_in_clip", "path": "animations/avatar/teleport_in.json", "kind": "animation"})
    controller = {"layers": [{"name": "Base Layer", "defaultState": "teleport_in", "states": [{"clip": f"{PREFIX}fx_teleport_in_clip", "name": "teleport_in"}]}]}
    write_json("content/animations/avatar/teleport_in_anim.json", controller)
    entries.append({"address": f"{PREFIX}fx_teleport_in", "path": "animations/avatar/teleport_in_anim.json", "kind": "animator"})


def update_catalog(entries):
    """Puts the entries, one a line, right after the avatar sprites, leaving every other line as it stands."""
    lines = [l for l in open("content/catalog.json").read().split("\n") if f'"address": "{PREFIX}' not in l]
    at = next(i + 1 for i, l in enumerate(lines) if '"address": "avatar/asterion"' in l)
    rows = ["    " + json.dumps(e, ensure_ascii=False).replace('{"', '{ "').replace('}', ' }') + "," for e in entries]
    with open("content/catalog.json", "w") as f:
        f.write("\n".join(lines[:at] + rows + lines[at:]))


def main():
    entries = []
    for short in ("the", "ast"):
        write_json(f"content/templates/avatar/trail_{short}.json", trail_object(short))
        entries.append({"address": f"{PREFIX}trail_{short}", "path": f"templates/avatar/trail_{short}.json", "kind": "template"})
        for level in LEVELS:
            symbol(short, level, entries)
    teleport_in_fx(entries)
    update_catalog(entries)


if __name__ == "__main__":
    main()
