#!/usr/bin/env python3
"""Regenerates the game's synthesized music and sound effects under content/audio (needs oggenc, Debian vorbis-tools).

Every loop lasts a whole number of seconds and every partial completes whole cycles in it, so loops have no seam."""
import functools, json, math, multiprocessing, os, random, struct, subprocess, tempfile, wave, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RATE = 22050


def snap(f, seconds):
    # The nearest frequency with a whole number of cycles in the loop.
    return round(f * seconds) / seconds


def write_wav(path, seconds, sample):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        n = int(RATE * seconds)
        w.writeframes(struct.pack(f"<{n}h", *[int(32767 * max(-1.0, min(1.0, sample(i / RATE)))) for i in range(n)]))


def pad(freqs, seconds, amp=0.12, wobble=0.25):
    fs = [snap(f, seconds) for f in freqs]
    lfo = 1.0 / seconds
    return lambda t: amp * sum(math.sin(2 * math.pi * f * t) for f in fs) * (1 - wobble + wobble * math.sin(2 * math.pi * lfo * t))


def pulse(freq, seconds, beats, amp=0.5, decay=18.0):
    f = snap(freq, seconds)
    beat = seconds / beats
    return lambda t: amp * math.exp(-decay * (t % beat)) * math.sin(2 * math.pi * f * t)


def arpeggio(freqs, seconds, notes, amp=0.25):
    step = seconds / notes
    fs = [snap(f, seconds) for f in freqs]
    def sample(t):
        k = int(t / step) % len(fs)
        local = t % step
        env = min(1.0, local * 40) * math.exp(-3.0 * local)
        return amp * env * math.sin(2 * math.pi * fs[k] * t)
    return sample


def sting(freqs, seconds, amp=0.2):
    return lambda t: amp * min(1.0, t * 8) * math.exp(-1.2 * t) * sum(math.sin(2 * math.pi * f * t) for f in freqs)


def click(freq, seconds=0.08):
    return lambda t: 0.6 * math.exp(-60 * t) * math.sin(2 * math.pi * freq * t)


def wind(seconds):
    # Filtered noise repeated over the loop, with a slow swell of whole cycles.
    rnd = random.Random(7)
    n = int(RATE * seconds)
    raw, y = [], 0.0
    for _ in range(n):
        y += 0.02 * (rnd.uniform(-1, 1) - y)
        raw.append(y)
    peak = max(abs(v) for v in raw) or 1.0
    return lambda t: 0.5 * raw[int(t * RATE) % n] / peak * (0.7 + 0.3 * math.sin(2 * math.pi * t / seconds))


def encode(wav, ogg):
    # A serial number of the file's own, so that the same input gives the same bytes.
    serial = zlib.crc32(os.path.basename(ogg).encode()) & 0x7FFFFFFF
    subprocess.run(["oggenc", "-Q", "-q", "1", "-s", str(serial), "-o", ogg, wav], check=True)


A, Cs, E, Fs, B, D = 220.0, 277.18, 329.63, 369.99, 246.94, 293.66
OGG = {
    "music/home": (8, pad([A, E, 2 * Cs], 8)),
    "music/ch0_drums": (8, pulse(55, 8, 8, amp=0.7)),
    "music/ch0_strings": (8, pad([2 * A, 2 * E, 3 * Cs], 8, amp=0.08, wobble=0.5)),
    "music/chapter_end_loop": (8, pad([Fs / 2, Cs, Fs], 8, amp=0.15, wobble=0.5)),
    "music/chapter_end_transfo": (4, sting([A, Cs, E, 2 * A], 4)),
    "music/game_end_ab": (8, pad([D, Fs, 2 * A, 2 * D], 8, amp=0.1)),
    "music/game_end_c": (8, pad([B / 2, D, Fs, B], 8, amp=0.1)),
    "amb/last_choice_amb": (8, pad([A / 2, Cs / 2, E / 2, A], 8, amp=0.15, wobble=0.6)),
    "crystal/sfx_cristal_drone": (8, pad([55, 110, 165], 8, amp=0.2, wobble=0.2)),
    "crystal/sfx_cristal_state_01": (8, pad([2 * E, 3 * B], 8, amp=0.08, wobble=0.7)),
    "crystal/sfx_cristal_state_02": (8, arpeggio([4 * A, 4 * Cs, 4 * E, 8 * A], 8, 32, amp=0.12)),
    "crystal/sfx_cristal_state_craquement": (4, wind(4)),
    "sfx/vignetting_lock": (1, sting([98, 147, 196], 1, amp=0.3)),
    "sfx/last_choice_validation": (1.5, sting([A, E, 2 * A, 2 * Cs], 1.5, amp=0.2)),
    "crystal/sfx_cristal_valid_end": (2, sting([2 * A, 2 * Cs, 2 * E, 4 * A], 2, amp=0.18)),
    "crystal/sfx_cristal_fail_end": (2, sting([2 * A, 2 * 261.63, 2 * D], 2, amp=0.18)),
    "crystal/sfx_cristal_first_explosion": (1, sting([80, 120, 160], 1, amp=0.3)),
    "flash/flash_moon_1": (2, sting([2 * Fs, 3 * Cs], 2, amp=0.25)),
    "flash/flash_moon_2": (2, sting([2 * E, 3 * B], 2, amp=0.25)),
    "flash/flash_moon_3": (2, sting([2 * D, 3 * A], 2, amp=0.25)),
    "flash/flash_moon_tuto": (2, sting([2 * A, 3 * E], 2, amp=0.25)),
    "flash/flash_moon_bad": (2, sting([2 * 233.08, 2 * 277.18], 2, amp=0.25)),
}
WAV = {
    **{f"steps/step_{i}": (0.12, click(180 + 35 * i, 0.12)) for i in range(6)},
    **{f"steps/ladder_{i}": (0.12, click(420 + 60 * i, 0.12)) for i in range(3)},
}

# Interface sounds: each pool has two clips of its own, told apart by pitch, envelope and timbre.
def tick(freq, seconds, decay, harm=0.0, sweep=0.0, amp=0.55):
    def sample(t):
        f = freq * (1 + sweep * t / seconds)
        env = min(1.0, t * 400) * math.exp(-decay * t)
        return amp * env * (math.sin(2 * math.pi * f * t) + harm * math.sin(4 * math.pi * f * t))
    return sample


def two_notes(f1, f2, seconds, amp=0.4):
    half = seconds / 2
    def sample(t):
        f, local = (f1, t) if t < half else (f2, t - half)
        return amp * min(1.0, local * 300) * math.exp(-9 * local) * math.sin(2 * math.pi * f * t)
    return sample


def noise_burst(seconds, seed, smooth, decay, amp=0.5):
    rnd = random.Random(seed)
    vals, y = [], 0.0
    for _ in range(int(RATE * seconds) + 1):
        y += smooth * (rnd.uniform(-1, 1) - y)
        vals.append(y)
    peak = max(abs(v) for v in vals) or 1.0
    return lambda t: amp * vals[int(t * RATE)] / peak * math.exp(-decay * t)


UI_POOLS = {
    # name: (seconds, generator of variant k)
    "ui_answer_selection": (0.12, lambda k: tick(880 * (1 + 0.06 * k), 0.12, 30, harm=0.3)),
    "ui_dialog_hide": (0.25, lambda k: tick(520 - 40 * k, 0.25, 14, sweep=-0.4)),
    "ui_dialog_notice": (0.3, lambda k: two_notes(660 + 30 * k, 990 + 45 * k, 0.3)),
    "ui_home_start": (0.6, lambda k: sting([A * (1 + 0.05 * k), Cs * 2, E * 2], 0.6, amp=0.2)),
    "ui_menu_btn": (0.08, lambda k: click(1400 + 150 * k)),
    "ui_lock_open": (0.2, lambda k: tick(600 + 40 * k, 0.2, 18, sweep=0.5, harm=0.2)),
    "ui_lock_close": (0.2, lambda k: tick(700 - 40 * k, 0.2, 18, sweep=-0.5, harm=0.2)),
    "ui_moon_open": (0.45, lambda k: two_notes(E * 2 + 10 * k, B * 2, 0.45, amp=0.3)),
    "ui_moon_close": (0.45, lambda k: two_notes(B * 2 + 10 * k, E * 2, 0.45, amp=0.3)),
    "ui_moon_locked": (0.18, lambda k: tick(180 + 15 * k, 0.18, 22, harm=0.8)),
    "ui_map_touch": (0.06, lambda k: noise_burst(0.06, 11 + k, 0.5, 70, amp=0.35)),
    "ui_crystal_btn": (0.5, lambda k: sting([4 * A + 20 * k, 4 * E, 8 * A], 0.5, amp=0.12)),
    "ui_crystal_empty": (0.3, lambda k: tick(300 + 20 * k, 0.3, 10, sweep=-0.3)),
    "ui_crystal_nope": (0.24, lambda k: two_notes(330 + 10 * k, 247, 0.24, amp=0.35)),
    "ui_crystal_charge": (0.6, lambda k: two_notes(4 * E + 15 * k, 8 * A, 0.6, amp=0.25)),
    "ui_card_unlocked": (0.15, lambda k: tick(1046 + 60 * k, 0.15, 25, harm=0.5)),
    "ui_card_locked": (0.15, lambda k: tick(233 + 12 * k, 0.15, 25, harm=0.5)),
    "ui_card_swipe": (0.18, lambda k: noise_burst(0.18, 21 + k, 0.15, 16, amp=0.4)),
    "sfx_teleport_in": (0.9, lambda k: sting([D * 2 + 8 * k, Fs * 2, A * 4], 0.9, amp=0.18)),
}
for name, (seconds, make) in UI_POOLS.items():
    for k in range(2):
        WAV[f"sfx/ui/{name}_{k}"] = (seconds, make(k))

# The developer framework's own sounds, played through its sound scene by a part of their name.
WAV["sfx/framework/PlayerJump"] = (0.22, tick(330, 0.22, 12, sweep=0.9, harm=0.25))

# The five chapter-end one-shots.
CHAPTER_END_SFX = {
    # With a high D sharp that no chapter's music plays.
    "sfx/chapter_end/phase1": (2, sting([A / 2, E / 2, A, 4 * 311.13], 2, amp=0.25)),
    "sfx/chapter_end/phase2": (2, sting([D / 2, A / 2, D], 2, amp=0.25)),
    "sfx/chapter_end/transfo": (3, sting([Fs / 2, Cs, Fs, 2 * Cs], 3, amp=0.18)),
    "sfx/chapter_end/moon": (2.5, sting([4 * E, 4 * B, 8 * E], 2.5, amp=0.12)),
    # A rush of air with a high bell in it (C sharp, four octaves above the home key's third).
    "sfx/chapter_end/teleport": (1.5, (lambda rush, bell: lambda t: rush(t) + bell(t))(
        noise_burst(1.5, 31, 0.08, 2.5, amp=0.45), sting([4 * Cs], 1.5, amp=0.2))),
}
OGG.update(CHAPTER_END_SFX)


# Ambiences: textures on a whole-second loop.
def filtered_noise(seconds, seed, smooth):
    rnd = random.Random(seed)
    n = int(RATE * seconds)
    raw, y = [], 0.0
    draw = rnd.random
    for _ in range(2 * n):
        y += smooth * (-1 + 2 * draw() - y)  # rnd.uniform(-1, 1), as it computes it
        raw.append(y)
    raw = raw[n:]  # the filter has settled
    peak = max(abs(v) for v in raw) or 1.0
    return [v / peak for v in raw], n


def texture(seconds, seed, air=0.02, air_amp=0.35, birds=0, insects=0.0, water=0.0, drips=0, drone=(), hum=0.0):
    air_vals, n = filtered_noise(seconds, seed, air)
    water_vals = filtered_noise(seconds, seed + 1, 0.35)[0] if water else None
    rnd = random.Random(seed + 2)
    chirps = [(rnd.uniform(0, seconds - 0.4), rnd.uniform(2200, 3600), rnd.uniform(0.08, 0.18)) for _ in range(birds)]
    drops = [(rnd.uniform(0, seconds - 0.3), rnd.uniform(900, 1700)) for _ in range(drips)]
    drone = [snap(f, seconds) for f in drone]
    cricket = snap(4400, seconds)
    swell = 1.0 / seconds
    def sample(t):
        i = int(t * RATE) % n
        v = air_amp * air_vals[i] * (0.75 + 0.25 * math.sin(2 * math.pi * swell * t))
        if water_vals is not None:
            v += water * water_vals[i] * (0.6 + 0.4 * math.sin(2 * math.pi * 3 * swell * t) ** 2)
        for start, f, length in chirps:
            local = t - start
            if 0 <= local < length:
                v += 0.18 * math.sin(math.pi * local / length) * math.sin(2 * math.pi * (f + 1800 * local) * local)
        for start, f in drops:
            local = t - start
            if 0 <= local < 0.25:
                v += 0.25 * math.exp(-28 * local) * math.sin(2 * math.pi * f * (1 - 0.5 * local) * local)
        if insects:
            v += insects * math.sin(2 * math.pi * cricket * t) * max(0.0, math.sin(2 * math.pi * 30 * t)) * (0.5 + 0.5 * math.sin(2 * math.pi * 2 * swell * t))
        for f in drone:
            v += 0.06 * math.sin(2 * math.pi * f * t)
        if hum:
            v += hum * math.sin(2 * math.pi * snap(55, seconds) * t)
        return v
    return sample


AMBIENCES = {
    # Ambiences the dialogs' sound orders name.
    "amb_dawn_wind": dict(seed=101, air=0.015, air_amp=0.45, birds=3),
    "amb_night_walls": dict(seed=102, air=0.01, air_amp=0.3, insects=0.05, drone=(73.4, 110)),
    "amb_town": dict(seed=103, air=0.08, air_amp=0.3, birds=2, drone=(196, 247)),
    "amb_town_night": dict(seed=104, air=0.06, air_amp=0.22, insects=0.06, hum=0.05),
    "amb_corridor": dict(seed=105, air=0.006, air_amp=0.25, drips=4, drone=(82.4, 123.5)),
    # The points' own ambiences: birds by day, insects by night, water by the river and the well.
    "amb_ch0_the_meadow": dict(seed=111, air=0.02, air_amp=0.3, birds=6),
    "amb_ch0_the_river": dict(seed=112, air=0.02, air_amp=0.15, water=0.35, birds=2),
    "amb_ch0_the_stone": dict(seed=113, air=0.012, air_amp=0.35, birds=1),
    "amb_ch0_the_dusk": dict(seed=114, air=0.018, air_amp=0.3, birds=2, drone=(110, 164.8)),
    "amb_ch0_ast_maze": dict(seed=121, air=0.01, air_amp=0.25, insects=0.07),
    "amb_ch0_ast_river": dict(seed=122, air=0.02, air_amp=0.12, water=0.3, insects=0.05),
    "amb_ch0_ast_niche": dict(seed=123, air=0.005, air_amp=0.2, drips=3, drone=(61.7,)),
    "amb_ch0_ast_door": dict(seed=124, air=0.008, air_amp=0.2, insects=0.04, drone=(55, 82.4)),
    "amb_ch1_the_square": dict(seed=131, air=0.1, air_amp=0.28, birds=4),
    "amb_ch1_the_lanterns": dict(seed=132, air=0.05, air_amp=0.25, birds=2, drone=(220, 277.2)),
    "amb_ch1_the_children": dict(seed=133, air=0.12, air_amp=0.3, birds=3),
    "amb_ch1_the_well": dict(seed=135, air=0.02, air_amp=0.12, water=0.2, drips=5),
    "amb_ch1_the_wall": dict(seed=136, air=0.014, air_amp=0.4, birds=1),
    "amb_ch1_the_gate": dict(seed=137, air=0.02, air_amp=0.35, birds=3, drone=(130.8,)),
    "amb_ch1_ast_square": dict(seed=141, air=0.06, air_amp=0.2, insects=0.07),
    "amb_ch1_ast_stairs": dict(seed=142, air=0.008, air_amp=0.2, drone=(69.3, 103.8), insects=0.03),
    "amb_ch1_ast_stall": dict(seed=143, air=0.05, air_amp=0.2, insects=0.05, hum=0.04),
    "amb_ch1_ast_lines": dict(seed=144, air=0.03, air_amp=0.3, insects=0.04),
    "amb_ch1_ast_well": dict(seed=145, air=0.02, air_amp=0.1, water=0.22, insects=0.05),
    # The water close by, crossfaded in by the wells' and the river's sound sets during their dialogs.
    "amb_near_water": dict(seed=161, air=0.3, air_amp=0.08, water=0.45),
    # A destroyed ppf: the bare air of the ruined place (main channel), and what is left there, the embers of Thesee's
    # places and the loose, creaking ropes of Asterion's (the destroyed sound set's own source).
    "amb_ruin_the": dict(seed=171, air=0.025, air_amp=0.5, drone=(98,)),
    "amb_ruin_ast": dict(seed=172, air=0.008, air_amp=0.4, drone=(51.9, 77.8)),
    "amb_destroyed_the": dict(seed=173, air=0.3, air_amp=0.1, drips=12),
    "amb_destroyed_ast": dict(seed=174, air=0.004, air_amp=0.2, drips=4, hum=0.06),
    # The crystal's thread and the chapter's end.
    "ariadne_thread": dict(seed=151, air=0.004, air_amp=0.15, drone=(440, 659.3, 880)),
    "chapter_end_amb": dict(seed=152, air=0.01, air_amp=0.35, drone=(55, 82.4, 110)),
}
for name, params in AMBIENCES.items():
    OGG[f"amb/{name}"] = (6, texture(6, **params))

# One-shots the dialogs' sound orders name.
WAV.update({
    "sfx/pp/sfx_splash": (0.8, noise_burst(0.8, 201, 0.4, 6, amp=0.5)),
    "sfx/pp/sfx_stone_rub": (0.9, noise_burst(0.9, 202, 0.05, 3, amp=0.5)),
    "sfx/pp/sfx_drip": (0.4, tick(1300, 0.4, 18, sweep=-0.4)),
    "sfx/pp/sfx_cloth": (0.5, noise_burst(0.5, 203, 0.2, 7, amp=0.35)),
})

# Asterion's steps: heavier and lower than Thesee's.
WAV.update({f"steps/ast_step_{i}": (0.16, tick(95 + 14 * i, 0.16, 30, harm=0.6)) for i in range(6)})
WAV.update({f"steps/ast_ladder_{i}": (0.16, tick(260 + 40 * i, 0.16, 26, harm=0.4)) for i in range(3)})


# Chapter music: each chapter has its key and tempo, day (Thesee) in major and night (Asterion) in minor. Layers by
# slot: 0 a low pad and 2 a pulse on the map, 3 the ppf dialog pad, 4 the ppo dialog arpeggio; the last chapter adds
# 1, a second map arpeggio.
CHAPTER_KEYS = {1: (293.66, 10), 2: (329.63, 12), 3: (349.23, 14), 4: (392.0, 16), 5: (440.0, 18)}


def chapter_layers(chapter, night):
    root, beats = CHAPTER_KEYS[chapter]
    third = root * 2 ** ((3 if night else 4) / 12)
    fifth = root * 2 ** (7 / 12)
    layers = {
        0: pad([root / 2, fifth / 2], 8, amp=0.2),
        2: pulse(root / 2, 8, beats, amp=0.35, decay=12),
        3: pad([third, fifth, 2 * root], 8, amp=0.1, wobble=0.4),
        4: arpeggio([root, third, fifth, 2 * root], 8, beats, amp=0.2),
    }
    if chapter == 5:
        layers[1] = arpeggio([2 * root, 2 * fifth, 2 * third, 4 * root], 8, 2 * beats, amp=0.15)
    return layers


def write_music_settings(label, slots):
    """Points the chapter's music settings at its own layers, keeping its levels and set-up flags."""
    path = os.path.join(ROOT, f"content/sound/music_{label}.json")
    doc = json.load(open(path))
    for slot in range(5):
        doc[f"track0{slot}"] = f"{label}_layer{slot}" if slot in slots else ""
    for track, slot in zip(doc["tracks"], sorted(slots)):
        track["trackRef"]["Address"] = f"audio/music/{label}_layer{slot}"
    with open(path, "w") as f:
        f.write(json.dumps(doc, indent=2))


# The ambience of each chapter's map, under its music: the air of the place, birds by day and insects by night, and a
# low drone on the fifth and the third of the chapter's key (chapter 0 plays in the home music's A), major by day and
# minor by night.
MAP_KEYS = {0: A, **{chapter: root for chapter, (root, _) in CHAPTER_KEYS.items()}}


def map_ambience_drone(chapter, night):
    root = MAP_KEYS[chapter]
    return (root * 2 ** (7 / 12) / 4, root * 2 ** ((3 if night else 4) / 12) / 2)


for chapter in MAP_KEYS:
    for short, night in (("the", False), ("ast", True)):
        texture_params = dict(air=0.012, air_amp=0.22, insects=0.05) if night else dict(air=0.02, air_amp=0.25, birds=3)
        OGG[f"amb/map_ch{chapter}_{short}"] = (6, texture(6, seed=300 + 10 * chapter + night, drone=map_ambience_drone(chapter, night), **texture_params))

MUSIC_SETTINGS = {}
for chapter in CHAPTER_KEYS:
    for short, night in (("the", False), ("ast", True)):
        label = f"ch{chapter}_{short}"
        layers = chapter_layers(chapter, night)
        MUSIC_SETTINGS[label] = sorted(layers)
        for slot, sample in layers.items():
            OGG[f"music/{label}_layer{slot}"] = (8, sample)


def register_in_catalog():
    """Adds a catalogue entry for every clip written here that has none, after the last audio entry."""
    path = os.path.join(ROOT, "content/catalog.json")
    lines = open(path).read().split("\n")
    present = {json.loads(l.strip().rstrip(","))["address"] for l in lines if l.strip().startswith("{ \"address\"")}
    wanted = [(f"audio/{n}", f"audio/{n}.ogg") for n in OGG] + [(f"audio/{n}", f"audio/{n}.wav") for n in WAV]
    missing = [f'    {{ "address": "{a}", "path": "{p}", "kind": "audio" }},' for a, p in wanted if a not in present]
    if not missing:
        return
    last = max(i for i, l in enumerate(lines) if '"address": "audio/' in l)
    if not lines[last].endswith(","):
        lines[last] += ","
        missing[-1] = missing[-1].rstrip(",")
    lines[last + 1:last + 1] = missing
    open(path, "w").write("\n".join(lines))


def write_ogg(tmp, name):
    seconds, sample = OGG[name]
    wav = os.path.join(tmp, name.replace("/", "_") + ".wav")
    write_wav(wav, seconds, sample)
    out = os.path.join(ROOT, "content/audio", name + ".ogg")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    encode(wav, out)


def main():
    # Each clip is sampled and encoded on its own, by worker processes; a failed one stops the run.
    with tempfile.TemporaryDirectory() as tmp, multiprocessing.get_context("fork").Pool(min(8, os.cpu_count() or 1)) as workers:
        for _ in workers.imap_unordered(functools.partial(write_ogg, tmp), OGG):
            pass
        for name, (seconds, sample) in WAV.items():
            out = os.path.join(ROOT, "content/audio", name + ".wav")
            os.makedirs(os.path.dirname(out), exist_ok=True)
            write_wav(out, seconds, sample)
    register_in_catalog()
    for label, slots in MUSIC_SETTINGS.items():
        write_music_settings(label, slots)


if __name__ == "__main__":
    main()
