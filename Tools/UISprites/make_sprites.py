#!/usr/bin/env python3
"""Paints the HUD's sprites into Src/Resources/UI (run by hand: python3 Tools/UISprites/make_sprites.py).

Shapes are drawn from signed distances with a one-pixel soft edge; standard library only.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "Src", "Resources", "UI")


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


def paint(w, h, layers):
    """layers: list of (sdf(x, y) -> distance, (r, g, b, a)), painted in order."""
    px = [(0.0, 0.0, 0.0, 0.0)] * (w * h)
    for y in range(h):
        for x in range(w):
            r, g, b, a = 0.0, 0.0, 0.0, 0.0
            for sdf, (cr, cg, cb, ca) in layers:
                cover = min(1.0, max(0.0, 0.5 - sdf(x + 0.5, y + 0.5))) * ca
                if cover <= 0:
                    continue
                na = cover + a * (1 - cover)
                r = (cr * cover + r * a * (1 - cover)) / na
                g = (cg * cover + g * a * (1 - cover)) / na
                b = (cb * cover + b * a * (1 - cover)) / na
                a = na
            px[y * w + x] = (r, g, b, a)
    return px


def hexc(s, a=1.0):
    return (int(s[1:3], 16) / 255, int(s[3:5], 16) / 255, int(s[5:7], 16) / 255, a)


def circle(cx, cy, rad):
    return lambda x, y: math.hypot(x - cx, y - cy) - rad


def ring(cx, cy, rad, half):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - rad) - half


def rounded(x0, y0, x1, y1, rad):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - rad, (y1 - y0) / 2 - rad

    def f(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - rad
    return f


def main():
    os.makedirs(OUT, exist_ok=True)
    white = (1, 1, 1, 1)
    # The stick's base: a soft disc with a bright rim.
    png(os.path.join(OUT, "JoystickBase.png"), 256, 256,
        paint(256, 256, [(circle(128, 128, 124), (1, 1, 1, 0.22)), (ring(128, 128, 118, 5), (1, 1, 1, 0.9))]))
    # The handle: a solid knob with a darker edge.
    png(os.path.join(OUT, "JoystickHandle.png"), 160, 160,
        paint(160, 160, [(circle(80, 80, 76), hexc("#2B2F4A", 0.55)), (circle(80, 80, 68), white)]))
    # A score marker: a basketball, orange with dark seams.
    seam = "#3A1A08"
    png(os.path.join(OUT, "Ball.png"), 96, 96,
        paint(96, 96, [
            (circle(48, 48, 45), hexc("#FF8A1F")),
            (lambda x, y: max(abs(x - 48) - 2.2, math.hypot(x - 48, y - 48) - 45), hexc(seam)),
            (lambda x, y: max(abs(y - 48) - 2.2, math.hypot(x - 48, y - 48) - 45), hexc(seam)),
            (lambda x, y: max(ring(0, 48, 40, 2.2)(x, y), math.hypot(x - 48, y - 48) - 45), hexc(seam)),
            (lambda x, y: max(ring(96, 48, 40, 2.2)(x, y), math.hypot(x - 48, y - 48) - 45), hexc(seam)),
        ]))
    # A plain disc: tinted backgrounds and the radial cooldown overlay.
    png(os.path.join(OUT, "Circle.png"), 128, 128, paint(128, 128, [(circle(64, 64, 62), white)]))
    # A rounded panel for buttons.
    png(os.path.join(OUT, "RoundedBox.png"), 128, 128, paint(128, 128, [(rounded(2, 2, 126, 126, 28), white)]))


if __name__ == "__main__":
    main()
