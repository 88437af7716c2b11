#!/usr/bin/env python3
"""Writes the short lantern clip of the framework helpers scene (content/videos/lantern/frame_NN.png, 64 x 48, 24
frames at 12 fps): an ember flame flickering in a lantern against a night sky, with a soft moving glow. The flicker
comes from a fixed seed, so the same script gives the same bytes. Run from the repository root."""
import math, os, random, struct, zlib

W, H, FRAMES = 64, 48, 24
SKY_TOP, SKY_LOW = (14, 18, 44), (44, 56, 104)
FRAME_COL, GLASS = (58, 66, 94), (30, 36, 62)
EMBER, CORE = (236, 134, 58), (252, 226, 160)


def png(path, rows):
    raw = b"".join(b"\x00" + bytes(v for px in row for v in px) for row in rows)
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def frame(n, rng_flicker):
    phase = n / FRAMES * 2 * math.pi
    flick = rng_flicker[n]
    cx, cy = W / 2 + math.sin(phase * 2) * 0.8, 27
    rows = []
    for y in range(H):
        row = []
        for x in range(W):
            c = mix(SKY_TOP, SKY_LOW, y / H)
            # glow around the lantern
            d = math.hypot(x + 0.5 - cx, (y + 0.5 - cy) * 0.9) / (22 + 3 * flick)
            if d < 1:
                c = mix(c, EMBER, 0.45 * (1 - d) ** 2)
            # lantern cage: a frame round a glass pane
            inside = 22 <= x < 42 and 14 <= y < 40
            if inside:
                border = x < 24 or x >= 40 or y < 16 or y >= 38
                c = FRAME_COL if border else mix(c, GLASS, 0.35)
            # the flame: a teardrop that sways and flickers
            fx = (x + 0.5 - cx - math.sin(phase + y * 0.3) * 0.9) / (4.5 + flick)
            fy = (y + 0.5 - cy) / (8 + 2 * flick)
            r = math.hypot(fx * (1.6 - fy * 0.6 if fy < 0 else 1.0), fy)
            if r < 1 and 16 <= y < 38 and 24 <= x < 40:
                c = mix(EMBER, CORE, (1 - r) * 1.4)
            row.append((int(round(c[0])), int(round(c[1])), int(round(c[2])), 255))
        rows.append(row)
    return rows


def main():
    out = os.path.join("content", "videos", "lantern")
    os.makedirs(out, exist_ok=True)
    rng = random.Random(2026)
    flicker = [rng.uniform(-0.6, 0.6) for _ in range(FRAMES)]
    for n in range(FRAMES):
        png(os.path.join(out, f"frame_{n:02d}.png"), frame(n, flicker))


if __name__ == "__main__":
    main()
