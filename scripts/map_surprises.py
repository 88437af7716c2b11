"""The authored surprise events of the chapter maps: per scene, trigger trees each driving a dialog action that plays one
surprise section of the chapter (not in its surprise pools). Timers count map time only, so no tree fires during a
dialog."""

# A tree: (action name, surprise section, nodes); nodes are (name, kind, fields), the last one the root. A field
# written "@name" refers to the node of that name in the same tree; a list of them to several. A node with a "zone"
# (x, z, radius) stands there on the map with its trigger sphere.
def timer(name, kind, seconds, **more):
    return (name, kind, {"timerTarget": seconds, **more})

def walked(action, number, name, condition, lead=()):
    """A tree of the later chapters, a sequence: the lead's nodes when given (a light timer, which counts from the
    chapter's own light change), a second of walking (so that nothing fires while the map waits behind the title), the
    condition's nodes (their root last), then a second and a half of map time, so that the surprise waits for the map
    after a condition met during a dialog (points earned by a visit). A tree that resolves while a point dialog is
    coming is armed again by its action."""
    stride = timer(f"{name}_stride", "MovingAvatarTimerTrigger", 1, waitForInactivity=False)
    settle = timer(f"{name}_settle", "TimerTrigger", 1.5)
    chain = ([f"@{lead[-1][0]}"] if lead else []) + [f"@{stride[0]}"] + ([f"@{condition[-1][0]}"] if condition else []) + [f"@{settle[0]}"]
    return (action, number, [*lead, stride, *condition, settle, (f"{name}_gate", "SequentialGate", {"triggers": chain})])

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
        walked("echo_dialog", 4, "echo", [timer("echo", "PpTimerTrigger", 3)]),
        ("stride_dialog", 5, [timer("stride", "MovingAvatarTimerTrigger", 2, waitForInactivity=False)]),
    ],
    "ch0_ast": [
        walked("nightfall_dialog", 4, "nightfall", [], lead=[timer("nightfall", "LightSwapTimerTrigger", 4)]),
        walked("close_dialog", 5, "close", [("close", "DistanceToUnvisitedPpTrigger", {"test": "LOWER", "distanceThreshold": 3})]),
    ],
    # Chapter 2: the zone around ppo 1; the mino points short of twenty, then a visit; either a lucky draw or the light's timer;
    # a visit, then away from the points already seen.
    "ch2_the": [
        walked("quay_dialog", 5, "quay", [("quay", "MapZoneTrigger", {"zone": (25.0, 5.0, 3.0)})]),
        walked("balance_dialog", 6, "balance", [("balance_pm", "PMTrigger", {"test": "LOWER", "pmThreshold": 20}),
                                                timer("balance_visit", "PpTimerTrigger", 2),
                                                ("balance_then", "SequentialGate", {"triggers": ["@balance_pm", "@balance_visit"]})]),
    ],
    "ch2_ast": [
        walked("either_dialog", 5, "either", [], lead=[("either_draw", "RandomTrigger", {"chances": 1, "over": 2}),
                                                       timer("either_light", "LightSwapTimerTrigger", 6),
                                                       ("either_or", "OrGate", {"firstTrigger": "@either_draw", "secondTrigger": "@either_light"})]),
        walked("behind_dialog", 6, "behind", [timer("behind_visit", "PpTimerTrigger", 1),
                                              ("behind_far", "DistanceToVisitedPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 6}),
                                              ("behind_then", "SequentialGate", {"triggers": ["@behind_visit", "@behind_far"]})]),
    ],
    # Chapter 3: consequence points earned by visits; no bad omen drawn after a visit; a walk kept up, then away from
    # every point; the light's timer.
    "ch3_the": [
        walked("earned_dialog", 5, "earned", [("earned", "UTTrigger", {"test": "GREATER_OR_EQUAL", "utThreshold": 2})]),
        walked("omen_dialog", 6, "omen", [timer("omen_visit", "PpTimerTrigger", 2), ("omen_draw", "RandomTrigger", {"chances": 0, "over": 1}),
                                          ("omen_not", "NotGate", {"trigger": "@omen_draw"}),
                                          ("omen_then", "SequentialGate", {"triggers": ["@omen_visit", "@omen_not"]})]),
    ],
    "ch3_ast": [
        walked("restless_dialog", 5, "restless", [("restless_far", "DistanceToAnyPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 4})]),
        walked("moon_dialog", 6, "moon", [], lead=[timer("moon", "LightSwapTimerTrigger", 3)]),
    ],
    # Chapter 4: the zone around ppo 1; a visit or a lucky draw; the light's timer, then close to a point not seen
    # yet; the other character's mino points and a visit.
    "ch4_the": [
        walked("orchard_dialog", 4, "orchard", [("orchard", "MapZoneTrigger", {"zone": (25.0, 5.0, 3.0)})]),
        walked("either_dialog", 5, "either", [timer("either_visit", "PpTimerTrigger", 2), ("either_draw", "RandomTrigger", {"chances": 1, "over": 2}),
                                              ("either_or", "OrGate", {"firstTrigger": "@either_visit", "secondTrigger": "@either_draw"})]),
    ],
    "ch4_ast": [
        walked("dusk_dialog", 4, "dusk", [("dusk_near", "DistanceToUnvisitedPpTrigger", {"test": "LOWER", "distanceThreshold": 3})],
               lead=[timer("dusk_light", "LightSwapTimerTrigger", 2)]),
        walked("other_dialog", 5, "other", [timer("other_visit", "PpTimerTrigger", 3),
                                            ("other_pm", "PMTrigger", {"test": "GREATER_OR_EQUAL", "pmThreshold": 1, "persoType": "passive"}),
                                            ("other_and", "AndGate", {"firstTrigger": "@other_visit", "secondTrigger": "@other_pm"})]),
    ],
    # Chapter 5: a visit and consequence points earned; away from every point with no bad omen; the zone around ppo 1;
    # a visit, then away from the points already seen.
    "ch5_the": [
        walked("steps_dialog", 4, "steps", [timer("steps_visit", "PpTimerTrigger", 2),
                                            ("steps_ut", "UTTrigger", {"test": "GREATER_OR_EQUAL", "utThreshold": 1}),
                                            ("steps_and", "AndGate", {"firstTrigger": "@steps_visit", "secondTrigger": "@steps_ut"})]),
        walked("omen_dialog", 5, "omen", [("omen_far", "DistanceToAnyPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 5}),
                                          ("omen_draw", "RandomTrigger", {"chances": 0, "over": 1}), ("omen_not", "NotGate", {"trigger": "@omen_draw"}),
                                          ("omen_then", "SequentialGate", {"triggers": ["@omen_far", "@omen_not"]})]),
    ],
    "ch5_ast": [
        walked("ford_dialog", 4, "ford", [("ford", "MapZoneTrigger", {"zone": (26.0, 14.0, 3.0)})]),
        walked("behind_dialog", 5, "behind", [timer("behind_visit", "PpTimerTrigger", 2),
                                              ("behind_far", "DistanceToVisitedPpTrigger", {"test": "GREATER_OR_EQUAL", "distanceThreshold": 6}),
                                              ("behind_then", "SequentialGate", {"triggers": ["@behind_visit", "@behind_far"]})]),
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
