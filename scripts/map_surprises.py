"""The authored surprise events of the chapter maps: per scene, trigger trees each driving a dialog action that plays one
surprise section of the chapter (not in its surprise pools). Timers count map time only, so no tree fires during a
dialog; each tree waits for something the player does on the map (a visit, a walk, a zone, a light change) before its
draw or its test, so none fires while the chapter's entry dialog is due."""

# A tree: (action name, surprise section, nodes); nodes are (name, kind, fields), the last one the root. A field
# written "@name" refers to the node of that name in the same tree; a list of them to several. A node with a "zone"
# (x, z, radius) stands there on the map with its trigger sphere.
def timer(name, kind, seconds, **more):
    return (name, kind, {"timerTarget": seconds, **more})

TREES = {
    # Chapter 1: a timer; a distance and a timer under an And gate; a timer and a random draw under an And gate.
    "ch1_the": [
        ("timer_dialog", 4, [timer("timer", "TimerTrigger", 20)]),
        ("away_dialog", 5, [("away", "DistanceToLastPpTrigger", {"distanceThreshold": 14}), timer("away_delay", "TimerTrigger", 6),
                            ("away_gate", "AndGate", {"firstTrigger": "@away", "secondTrigger": "@away_delay"})]),
        ("luck_dialog", 7, [timer("luck_delay", "TimerTrigger", 12), ("luck_draw", "RandomTrigger", {"chances": 1, "over": 2}),
                            ("luck_gate", "AndGate", {"firstTrigger": "@luck_delay", "secondTrigger": "@luck_draw"})]),
    ],
    "ch1_ast": [
        ("timer_dialog", 4, [timer("timer", "TimerTrigger", 20)]),
        ("away_dialog", 5, [("away", "DistanceToLastPpTrigger", {"distanceThreshold": 14}), timer("away_delay", "TimerTrigger", 6),
                            ("away_gate", "AndGate", {"firstTrigger": "@away", "secondTrigger": "@away_delay"})]),
        ("luck_dialog", 6, [timer("luck_delay", "TimerTrigger", 12), ("luck_draw", "RandomTrigger", {"chances": 1, "over": 2}),
                            ("luck_gate", "AndGate", {"firstTrigger": "@luck_delay", "secondTrigger": "@luck_draw"})]),
    ],
    # Chapter 0: a few seconds after a visit; a walk kept up for two seconds; the night settling after the light
    # changed; coming close to a point not seen yet.
    "ch0_the": [
        ("echo_dialog", 4, [timer("echo", "PpTimerTrigger", 3)]),
        ("stride_dialog", 5, [timer("stride", "MovingAvatarTimerTrigger", 2, waitForInactivity=False)]),
    ],
    "ch0_ast": [
        ("nightfall_dialog", 4, [timer("nightfall", "LightSwapTimerTrigger", 4)]),
        ("close_dialog", 5, [("close", "DistanceToUnvisitedPpTrigger", {"test": "LOWER", "distanceThreshold": 3})]),
    ],
    # Chapter 2: the zone around ppo 1; the mino balance held at a visit; either a lucky draw or the light's timer;
    # walking away from the points already seen.
    "ch2_the": [
        ("quay_dialog", 5, [("quay", "MapZoneTrigger", {"zone": (25.0, 5.0, 3.0)})]),
        ("balance_dialog", 6, [("balance_pm", "PMTrigger", {"test": "GREATER_OR_EQUAL", "pmThreshold": 1}),
                               timer("balance_visit", "PpTimerTrigger", 2),
                               ("balance_gate", "SequentialGate", {"triggers": ["@balance_pm", "@balance_visit"]})]),
    ],
    "ch2_ast": [
        ("either_dialog", 5, [("either_draw", "RandomTrigger", {"chances": 1, "over": 2}), timer("either_light", "LightSwapTimerTrigger", 6),
                              ("either_gate", "OrGate", {"firstTrigger": "@either_draw", "secondTrigger": "@either_light"})]),
        ("behind_dialog", 6, [timer("behind_visit", "PpTimerTrigger", 1),
                              ("behind_far", "DistanceToVisitedPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 6}),
                              ("behind_gate", "SequentialGate", {"triggers": ["@behind_visit", "@behind_far"]})]),
    ],
    # Chapter 3: consequence points earned by visits; no bad omen drawn after a visit; a walk kept up, then away from
    # every point; the light's timer.
    "ch3_the": [
        ("earned_dialog", 5, [("earned", "UTTrigger", {"test": "GREATER_OR_EQUAL", "utThreshold": 2})]),
        ("omen_dialog", 6, [timer("omen_visit", "PpTimerTrigger", 2), ("omen_draw", "RandomTrigger", {"chances": 0, "over": 1}),
                            ("omen_not", "NotGate", {"trigger": "@omen_draw"}),
                            ("omen_gate", "SequentialGate", {"triggers": ["@omen_visit", "@omen_not"]})]),
    ],
    "ch3_ast": [
        ("restless_dialog", 5, [timer("restless_walk", "MovingAvatarTimerTrigger", 1.5, waitForInactivity=False),
                                ("restless_far", "DistanceToAnyPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 4}),
                                ("restless_gate", "SequentialGate", {"triggers": ["@restless_walk", "@restless_far"]})]),
        ("moon_dialog", 6, [timer("moon", "LightSwapTimerTrigger", 3)]),
    ],
    # Chapter 4: the zone around ppo 1; a visit or a lucky draw; the light's timer, then close to a point not seen
    # yet; the other character's mino points at a visit.
    "ch4_the": [
        ("orchard_dialog", 4, [("orchard", "MapZoneTrigger", {"zone": (25.0, 5.0, 3.0)})]),
        ("either_dialog", 5, [timer("either_visit", "PpTimerTrigger", 2), ("either_draw", "RandomTrigger", {"chances": 1, "over": 2}),
                              ("either_gate", "OrGate", {"firstTrigger": "@either_visit", "secondTrigger": "@either_draw"})]),
    ],
    "ch4_ast": [
        ("dusk_dialog", 4, [timer("dusk_light", "LightSwapTimerTrigger", 2),
                            ("dusk_near", "DistanceToUnvisitedPpTrigger", {"test": "LOWER", "distanceThreshold": 3}),
                            ("dusk_gate", "SequentialGate", {"triggers": ["@dusk_light", "@dusk_near"]})]),
        ("other_dialog", 5, [timer("other_visit", "PpTimerTrigger", 3),
                             ("other_pm", "PMTrigger", {"test": "GREATER_OR_EQUAL", "pmThreshold": 1, "persoType": "passive"}),
                             ("other_gate", "AndGate", {"firstTrigger": "@other_visit", "secondTrigger": "@other_pm"})]),
    ],
    # Chapter 5: consequence points earned at a visit; away from every point with no bad omen; the zone around ppo 1;
    # walking away from the points already seen.
    "ch5_the": [
        ("steps_dialog", 4, [timer("steps_visit", "PpTimerTrigger", 2),
                             ("steps_ut", "UTTrigger", {"test": "GREATER_OR_EQUAL", "utThreshold": 1}),
                             ("steps_gate", "AndGate", {"firstTrigger": "@steps_visit", "secondTrigger": "@steps_ut"})]),
        ("omen_dialog", 5, [("omen_far", "DistanceToAnyPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 5}),
                            ("omen_draw", "RandomTrigger", {"chances": 0, "over": 1}), ("omen_not", "NotGate", {"trigger": "@omen_draw"}),
                            ("omen_gate", "SequentialGate", {"triggers": ["@omen_far", "@omen_not"]})]),
    ],
    "ch5_ast": [
        ("ford_dialog", 4, [("ford", "MapZoneTrigger", {"zone": (26.0, 14.0, 3.0)})]),
        ("behind_dialog", 5, [timer("behind_visit", "PpTimerTrigger", 2),
                              ("behind_far", "DistanceToVisitedPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 6}),
                              ("behind_gate", "SequentialGate", {"triggers": ["@behind_visit", "@behind_far"]})]),
    ],
}

def objects(label):
    """The scene's "[surprises]" object, or None when the scene authors no tree."""
    if label not in TREES:
        return None
    def ref(value):
        if isinstance(value, str) and value.startswith("@"):
            return {"ref": f"surp.{value[1:]}"}
        if isinstance(value, list):
            return [ref(v) for v in value]
        return value
    children = []
    for action, number, nodes in TREES[label]:
        for name, kind, authored in nodes:
            fields = {k: ref(v) for k, v in authored.items() if k != "zone"}
            node = {"name": name, "components": []}
            if "zone" in authored:
                x, z, radius = authored["zone"]
                node["position"] = [x, 0, z]
                node["components"].append({"type": "SphereCollider", "id": f"surp.{name}.zone", "fields": {"IsTrigger": True, "Radius": radius}})
                fields["zoneCollider"] = {"ref": f"surp.{name}.zone"}
            node["components"].append({"type": kind, "id": f"surp.{name}", "fields": fields})
            children.append(node)
        section = {"uid": f"{label}_surp_{number}", "dialogType": "surp", "sectionIndex": number}
        children.append({"name": action, "components": [{"type": "DialogAction", "fields": {
            "trigger": {"ref": f"surp.{nodes[-1][0]}"}, "surpriseSections": [section]}}]})
    return {"name": "[surprises]", "children": children}
