#!/usr/bin/env python3
"""Regenerates the game's synthesized music and sound effects under content/audio (needs oggenc, Debian vorbis-tools).

Every loop lasts a whole number of seconds and every partial completes whole cycles in it, so loops have no seam."""
import math, os, random, struct, subprocess, tempfile, wave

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
        data = bytearray()
        for i in range(int(RATE * seconds)):
            v = max(-1.0, min(1.0, sample(i / RATE)))
            data += struct.pack("<h", int(32767 * v))
        w.writeframes(bytes(data))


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
    subprocess.run(["oggenc", "-Q", "-q", "1", "-o", ogg, wav], check=True)


A, Cs, E, Fs, B, D = 220.0, 277.18, 329.63, 369.99, 246.94, 293.66
OGG = {
    "music/home": (8, pad([A, E, 2 * Cs], 8)),
    "music/ch0_drums": (8, pulse(55, 8, 8, amp=0.7)),
    "music/ch0_strings": (8, pad([2 * A, 2 * E, 3 * Cs], 8, amp=0.08, wobble=0.5)),
    "music/layer0": (8, pad([A / 2, E / 2], 8, amp=0.2)),
    "music/layer1": (8, arpeggio([A, Cs, E, 2 * A], 8, 16)),
    "music/layer2": (8, pulse(110, 8, 16, amp=0.35, decay=12)),
    "music/layer3": (8, pad([D, Fs, 2 * A], 8, amp=0.1, wobble=0.4)),
    "music/layer4": (8, arpeggio([B, D, Fs, 2 * B], 8, 8, amp=0.2)),
    "music/chapter_end_loop": (8, pad([Fs / 2, Cs, Fs], 8, amp=0.15, wobble=0.5)),
    "music/chapter_end_transfo": (4, sting([A, Cs, E, 2 * A], 4)),
    "music/game_end_ab": (8, pad([D, Fs, 2 * A, 2 * D], 8, amp=0.1)),
    "music/game_end_c": (8, pad([B / 2, D, Fs, B], 8, amp=0.1)),
    "amb/pp_wind": (6, wind(6)),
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
    "sfx/ui_click_a": (0.08, click(1200)),
    "sfx/ui_click_b": (0.08, click(900)),
    "sfx/pp_chime": (1.5, sting([2 * E, 3 * A], 1.5, amp=0.3)),
    **{f"steps/step_{i}": (0.12, click(180 + 35 * i, 0.12)) for i in range(6)},
    **{f"steps/ladder_{i}": (0.12, click(420 + 60 * i, 0.12)) for i in range(3)},
}

with tempfile.TemporaryDirectory() as tmp:
    for name, (seconds, sample) in OGG.items():
        wav = os.path.join(tmp, name.replace("/", "_") + ".wav")
        write_wav(wav, seconds, sample)
        out = os.path.join(ROOT, "content/audio", name + ".ogg")
        os.makedirs(os.path.dirname(out), exist_ok=True)
        encode(wav, out)
    for name, (seconds, sample) in WAV.items():
        out = os.path.join(ROOT, "content/audio", name + ".wav")
        os.makedirs(os.path.dirname(out), exist_ok=True)
        write_wav(out, seconds, sample)
