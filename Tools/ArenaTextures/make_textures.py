#!/usr/bin/env python3
"""Paints the courts' tiling textures into Src/Resources/Textures (run by hand:
python3 Tools/ArenaTextures/make_textures.py). Standard library only; every texture tiles seamlessly,
so scrolling its offset never shows a seam.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "Src", "Resources", "Textures")


def png(path, w, h, pixels):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            r, g, b, a = pixels[y * w + x]
            raw += bytes((round(r * 255), round(g * 255), round(b * 255), round(a * 255)))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(raw), 9)))
        f.write(chunk(b"IEND", b""))


def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def water(n=128):
    """Light caustic ribbons over deep blue: sums of waves whose periods divide the tile."""
    deep = (0.10, 0.42, 0.78, 1.0)
    light = (0.72, 0.95, 1.0, 1.0)
    px = []
    for y in range(n):
        for x in range(n):
            u = x / n * 2 * math.pi
            v = y / n * 2 * math.pi
            f = (math.sin(u * 2 + math.sin(v * 3) * 1.3) + math.sin(v * 2 + math.sin(u * 3) * 1.3)
                 + 0.5 * math.sin((u + v) * 3))
            t = max(0.0, 1.0 - abs(f) * 1.6) ** 3
            px.append(lerp(deep, light, t))
    return n, n, px


def chevrons(n=64):
    """Bold chevrons for scrolling boards on the stands (white and a touch of grey; tinted by the material)."""
    px = []
    for y in range(n):
        for x in range(n):
            d = (x + abs(y - n / 2)) % (n / 2)
            on = d < n / 4
            edge = min(abs(d - n / 4), d, n / 2 - d)
            t = 1.0 if on else 0.25
            if edge < 1:
                t = 0.25 + (t - 0.25) * 0.5 + 0.375 * (1 - edge) * (1 if on else 0)
            px.append((t, t, t, 1.0))
    return n, n, px


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, fn in (("Water", water), ("Chevrons", chevrons)):
        w, h, px = fn()
        png(os.path.join(OUT, name + ".png"), w, h, px)
        print(name + ".png", w, h)


if __name__ == "__main__":
    main()
