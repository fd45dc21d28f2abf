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

    menus(white)


def segment(ax, ay, bx, by, half):
    """Distance to a thick line from (ax, ay) to (bx, by)."""
    def f(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - half
    return f


def polygon(points):
    """Signed distance to a simple polygon (negative inside)."""
    def f(x, y):
        d = float("inf")
        inside = False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[i - 1]
            vx, vy, px, py = bx - ax, by - ay, x - ax, y - ay
            t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
            d = min(d, math.hypot(px - vx * t, py - vy * t))
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                inside = not inside
        return -d if inside else d
    return f


def cut(body, hole):
    return lambda x, y: max(body(x, y), -hole(x, y))


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def menus(white):
    """The menus' pictures: wide buttons, cards, arrows and the small icons, all white to be tinted."""
    # A wide button with a darker lip along its bottom, so it reads as pressable.
    png(os.path.join(OUT, "Pill.png"), 512, 176,
        paint(512, 176, [(rounded(2, 14, 510, 174, 72), (0, 0, 0, 0.28)), (rounded(2, 2, 510, 162, 72), white)]))
    # A card for panels, the same corner at the sizes panels are drawn.
    png(os.path.join(OUT, "Card.png"), 512, 640, paint(512, 640, [(rounded(2, 2, 510, 638, 64), white)]))
    # Chevrons for the carousel.
    png(os.path.join(OUT, "ArrowLeft.png"), 128, 128,
        paint(128, 128, [(union(segment(80, 24, 42, 64, 11), segment(42, 64, 80, 104, 11)), white)]))
    png(os.path.join(OUT, "ArrowRight.png"), 128, 128,
        paint(128, 128, [(union(segment(48, 24, 86, 64, 11), segment(86, 64, 48, 104, 11)), white)]))
    # A play triangle with soft corners.
    png(os.path.join(OUT, "IconPlay.png"), 128, 128,
        paint(128, 128, [(lambda x, y: max(-(x - 36), (x - 36) * 0.5 + abs(y - 64) - 40) - 4, white)]))

    # A cog: a ring with eight teeth round a hole.
    def cog(x, y):
        a = math.atan2(y - 64, x - 64)
        r = math.hypot(x - 64, y - 64)
        tooth = 52 if math.cos(a * 8) > 0.3 else 42
        return max(r - tooth, 18 - r)
    png(os.path.join(OUT, "IconSettings.png"), 128, 128, paint(128, 128, [(cog, white)]))
    # An information mark: a dot over a bar.
    png(os.path.join(OUT, "IconInfo.png"), 128, 128,
        paint(128, 128, [(circle(64, 30, 12), white), (segment(64, 58, 64, 104, 11), white)]))
    # A padlock: a shackle over a body with a keyhole.
    png(os.path.join(OUT, "IconLock.png"), 128, 160,
        paint(128, 160, [
            (lambda x, y: max(ring(64, 62, 30, 9)(x, y), y - 70), white),
            (cut(rounded(18, 66, 110, 150, 16), union(circle(64, 100, 11), segment(64, 100, 64, 124, 5))), white),
        ]))
    # A round arrow for retry: most of a ring, its open end capped by an arrow head.
    def retry(x, y):
        a = math.degrees(math.atan2(-(y - 64), x - 64)) % 360
        arc = ring(64, 64, 36, 10)(x, y) if not (16 < a < 80) else 99
        head = polygon([(80, 46), (120, 46), (100, 76)])(x, y) - 2
        return min(arc, head)
    png(os.path.join(OUT, "IconRetry.png"), 128, 128, paint(128, 128, [(retry, white)]))
    # A screen with a play mark: "watch an ad".
    png(os.path.join(OUT, "IconAd.png"), 128, 128,
        paint(128, 128, [(cut(rounded(8, 24, 120, 104, 16), polygon([(50, 44), (50, 84), (84, 64)])), white)]))
    # A five-pointed star, point up.
    points = []
    for i in range(10):
        r = 60 if i % 2 == 0 else 25
        a = -math.pi / 2 + i * math.pi / 5
        points.append((64 + r * math.cos(a), 68 + r * math.sin(a)))
    png(os.path.join(OUT, "Star.png"), 128, 128, paint(128, 128, [(lambda x, y: polygon(points)(x, y) - 2, white)]))
    # A soft round glow behind pictures and the stage.
    png(os.path.join(OUT, "Glow.png"), 128, 128,
        [(1, 1, 1, max(0.0, 1 - math.hypot(x + 0.5 - 64, y + 0.5 - 64) / 64) ** 2) for y in range(128) for x in range(128)])


if __name__ == "__main__":
    main()
