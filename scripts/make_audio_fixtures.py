#!/usr/bin/env python3
"""Regenerates the generated audio files: the test tones and the demo's ambient loop (needs oggenc, Debian vorbis-tools)."""
import math, os, struct, subprocess, tempfile, wave, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def write_wav(path, rate, channels, seconds, sample):
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(rate)
        data = bytearray()
        for i in range(int(rate * seconds)):
            for c in range(channels):
                data += struct.pack("<h", int(32767 * sample(i / rate, c)))
        w.writeframes(bytes(data))


def chord(t, c):
    # Every partial completes whole cycles in 4 s, so the loop has no seam.
    v = sum(a * math.sin(2 * math.pi * f * t + c * 0.3) for f, a in ((220, 0.20), (277.5, 0.14), (330, 0.12), (440, 0.06)))
    return v * (0.75 + 0.25 * math.sin(2 * math.pi * 0.5 * t))


def encode(wav, ogg):
    # A serial number of the file's own, so that the same input gives the same bytes.
    serial = zlib.crc32(os.path.basename(ogg).encode()) & 0x7FFFFFFF
    subprocess.run(["oggenc", "-Q", "-q", "3", "-s", str(serial), "-o", ogg, wav], check=True)


def main():
    with tempfile.TemporaryDirectory() as tmp:
        tone = os.path.join(tmp, "tone440.wav")
        write_wav(tone, 44100, 1, 1.0, lambda t, c: 0.5 * math.sin(2 * math.pi * 440 * t))
        encode(tone, os.path.join(ROOT, "tests/Kestrane.Tests/Platform/Audio/Fixtures/tone440.ogg"))
        # Long enough to be decoded on first use, stereo at a rate the mixer resamples.
        tones = os.path.join(tmp, "tones4s.wav")
        write_wav(tones, 44100, 2, 4.0, lambda t, c: (0.5, 0.25)[c] * math.sin(2 * math.pi * (440, 660)[c] * t))
        encode(tones, os.path.join(ROOT, "tests/Kestrane.Tests/Platform/Audio/Fixtures/tones4s.ogg"))
        loop = os.path.join(tmp, "ambient_loop.wav")
        write_wav(loop, 48000, 2, 4.0, chord)
        encode(loop, os.path.join(ROOT, "content/audio/ambient_loop.ogg"))


if __name__ == "__main__":
    main()
