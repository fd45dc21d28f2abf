#!/usr/bin/env python3
"""Paints the tutorial's sprites into Src/Resources/Tutorial (run by hand: python3 Tools/UISprites/make_tutorial_sprites.py).

Reuses the signed-distance painter of make_sprites.py; standard library only.
"""
import math
import os

from make_sprites import circle, hexc, paint, png, ring, rounded

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "Src", "Resources", "Tutorial")


def capsule(ax, ay, bx, by, rad):
    def f(x, y):
        px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
        h = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
        return math.hypot(px - dx * h, py - dy * h) - rad
    return f


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def grow(shape, by):
    return lambda x, y: shape(x, y) - by


def main():
    os.makedirs(OUT, exist_ok=True)
    # A pointing hand, index finger up; its tip is the pivot the tutorial places (x 100, y 10 of 256 x 320).
    index = rounded(72, 10, 128, 196, 28)
    curled = union(rounded(124, 118, 170, 204, 23), rounded(164, 132, 208, 212, 22), rounded(196, 150, 234, 226, 19))
    palm = rounded(66, 150, 230, 296, 52)
    thumb = capsule(84, 238, 42, 178, 25)
    hand = union(index, curled, palm, thumb)
    cuff = rounded(92, 272, 214, 316, 12)
    dark = hexc("#2B2F4A")
    png(os.path.join(OUT, "Finger.png"), 256, 320, paint(256, 320, [
        (grow(union(hand, cuff), 8), dark),
        (hand, hexc("#FFFFFF")),
        # Creases between the curled fingers and a shade along the palm's lower edge.
        (lambda x, y: max(abs(x - 166) - 2.5, y - 200, 150 - y), hexc("#C9CDE0")),
        (lambda x, y: max(abs(x - 200) - 2.5, y - 210, 164 - y), hexc("#C9CDE0")),
        (lambda x, y: max(palm(x, y), 262 - y), hexc("#DDE0EE")),
        (cuff, hexc("#17C3B2")),
        (lambda x, y: max(cuff(x, y), y - 282), hexc("#5FE3D4")),
        # The nail.
        (rounded(86, 22, 114, 54, 12), hexc("#E8EBF5")),
    ]))
    # The ripple under a press: a bright ring on a faint disc.
    png(os.path.join(OUT, "Ripple.png"), 160, 160,
        paint(160, 160, [(circle(80, 80, 76), (1, 1, 1, 0.18)), (ring(80, 80, 70, 6), (1, 1, 1, 0.95))]))


if __name__ == "__main__":
    main()
