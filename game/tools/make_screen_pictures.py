#!/usr/bin/env python3
"""Draws the screens' small white pictures (shapes and icons, tinted in content) into game/content/ui/screens.

Standard library only. Each picture is a signed-distance shape sampled 4 x 4 per pixel; white with alpha, except
the coin, whose rim and ring are grey so that a tint shades them. Run from anywhere:
    python3 game/tools/make_screen_pictures.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "ui", "screens")
SS = 4


def png(path, size, pixels):
    raw = bytearray()
    for y in range(size):
        raw.append(0)
        for x in range(size):
            raw.extend(pixels[y * size + x])

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def render(name, size, shade):
    """shade(x, y) -> (grey 0..1, alpha 0..1) at a point of the unit square, y up."""
    pixels = []
    for py in range(size):
        for px in range(size):
            grey = alpha = 0.0
            for sy in range(SS):
                for sx in range(SS):
                    x = (px + (sx + 0.5) / SS) / size
                    y = 1.0 - (py + (sy + 0.5) / SS) / size
                    g, a = shade(x, y)
                    grey += g * a
                    alpha += a
            n = SS * SS
            g = grey / alpha if alpha > 0 else 1.0
            pixels.append((round(255 * g), round(255 * g), round(255 * g), round(255 * alpha / n)))
    png(os.path.join(OUT, name + ".png"), size, pixels)


# Signed distances in unit-square coordinates; negative inside.
def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def box(x, y, cx, cy, hw, hh, r=0.0):
    qx = abs(x - cx) - hw + r
    qy = abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def segment(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - r


def triangle(x, y, pts):
    d = 1e9
    signs = set()
    for i in range(3):
        ax, ay = pts[i]
        bx, by = pts[(i + 1) % 3]
        d = min(d, segment(x, y, ax, ay, bx, by, 0.0))
        signs.add((bx - ax) * (y - ay) - (by - ay) * (x - ax) >= 0)
    return -d if len(signs) == 1 else d


def solid(d):
    return (1.0, 1.0 if d <= 0 else 0.0)


def union(*ds):
    return min(ds)


def minus(a, b):
    return max(a, -b)


def cog(x, y):
    angle = math.atan2(y - 0.5, x - 0.5)
    r = math.hypot(x - 0.5, y - 0.5)
    tooth = 0.5 + 0.5 * math.cos(angle * 8)
    outer = 0.34 + 0.09 * max(0.0, min(1.0, (tooth - 0.35) * 4))
    return minus(r - outer, circle(x, y, 0.5, 0.5, 0.14))


def hand(x, y):
    palm = box(x, y, 0.5, 0.33, 0.2, 0.17, 0.09)
    finger = segment(x, y, 0.45, 0.42, 0.45, 0.88, 0.075)
    knuckles = union(segment(x, y, 0.57, 0.42, 0.57, 0.55, 0.065), segment(x, y, 0.67, 0.40, 0.67, 0.51, 0.06))
    thumb = segment(x, y, 0.33, 0.34, 0.22, 0.52, 0.065)
    return union(palm, finger, knuckles, thumb)


def speaker(x, y):
    body = union(box(x, y, 0.27, 0.5, 0.08, 0.1, 0.02), triangle(x, y, [(0.27, 0.5), (0.52, 0.78), (0.52, 0.22)]))
    return body


def waves(x, y):
    r = math.hypot(x - 0.5, y - 0.5)
    a = abs(math.atan2(y - 0.5, x - 0.5))
    arc = union(abs(r - 0.14) - 0.035, abs(r - 0.27) - 0.035)
    return max(arc, (a - 0.85) * 0.3, 0.5 - x)


def speaker_on(x, y):
    return union(speaker(x, y), waves(x, y))


def speaker_off(x, y):
    cross = union(segment(x, y, 0.64, 0.38, 0.86, 0.62, 0.04), segment(x, y, 0.64, 0.62, 0.86, 0.38, 0.04))
    return union(speaker(x, y), cross)


def phone(x, y):
    return minus(box(x, y, 0.5, 0.5, 0.15, 0.27, 0.05), box(x, y, 0.5, 0.52, 0.1, 0.19, 0.01))


def vibrate(x, y):
    side = union(segment(x, y, 0.22, 0.36, 0.22, 0.64, 0.03), segment(x, y, 0.78, 0.36, 0.78, 0.64, 0.03),
                 segment(x, y, 0.12, 0.42, 0.12, 0.58, 0.03), segment(x, y, 0.88, 0.42, 0.88, 0.58, 0.03))
    return union(phone(x, y), side)


def vibrate_off(x, y):
    slash = segment(x, y, 0.2, 0.16, 0.8, 0.84, 0.035)
    gap = segment(x, y, 0.2, 0.16, 0.8, 0.84, 0.075)
    return union(minus(phone(x, y), gap), slash)


def shield(x, y):
    top = box(x, y, 0.5, 0.66, 0.3, 0.18, 0.04)
    point = triangle(x, y, [(0.2, 0.56), (0.8, 0.56), (0.5, 0.12)])
    body = union(top, point - 0.0)
    tick = union(segment(x, y, 0.36, 0.52, 0.47, 0.4, 0.04), segment(x, y, 0.47, 0.4, 0.66, 0.64, 0.04))
    return minus(body, tick)


def cross(x, y):
    return union(segment(x, y, 0.27, 0.27, 0.73, 0.73, 0.06), segment(x, y, 0.27, 0.73, 0.73, 0.27, 0.06))


def star(x, y):
    dx, dy = x - 0.5, y - 0.48
    a = math.atan2(dx, dy)
    r = math.hypot(dx, dy)
    k = (a % (2 * math.pi / 5)) - math.pi / 5
    edge = 0.2 + 0.19 * (abs(k) / (math.pi / 5)) ** 1.6
    return r - edge


def home(x, y):
    roof = triangle(x, y, [(0.14, 0.52), (0.86, 0.52), (0.5, 0.86)])
    walls = box(x, y, 0.5, 0.35, 0.26, 0.19, 0.02)
    door = box(x, y, 0.5, 0.27, 0.07, 0.12, 0.02)
    return minus(union(roof, walls), door)


def retry(x, y):
    # A ring open at the top right, its end carrying an arrowhead that points on round the ring.
    dx, dy = x - 0.5, y - 0.5
    angle = math.degrees(math.atan2(dy, dx)) % 360
    arc = abs(math.hypot(dx, dy) - 0.27) - 0.06 if not 15 < angle < 80 else 1.0
    t = math.radians(15)
    px, py = 0.5 + 0.27 * math.cos(t), 0.5 + 0.27 * math.sin(t)
    nx, ny, tx, ty = math.cos(t), math.sin(t), -math.sin(t), math.cos(t)
    head = triangle(x, y, [(px + nx * 0.14, py + ny * 0.14), (px - nx * 0.14, py - ny * 0.14), (px + tx * 0.17, py + ty * 0.17)])
    return union(arc, head)


def menu(x, y):
    return union(box(x, y, 0.5, 0.3, 0.27, 0.05, 0.05), box(x, y, 0.5, 0.5, 0.27, 0.05, 0.05), box(x, y, 0.5, 0.7, 0.27, 0.05, 0.05))


def play(x, y):
    return triangle(x, y, [(0.32, 0.2), (0.32, 0.8), (0.82, 0.5)]) - 0.02


def check(x, y):
    return union(segment(x, y, 0.22, 0.52, 0.42, 0.3, 0.07), segment(x, y, 0.42, 0.3, 0.8, 0.72, 0.07))


def coin(x, y):
    r = math.hypot(x - 0.5, y - 0.5)
    if r > 0.48:
        return (1.0, 0.0)
    if r > 0.42:
        return (0.72, 1.0)
    if abs(r - 0.33) < 0.025:
        return (0.8, 1.0)
    d = star(0.5 + (x - 0.5) * 1.9, 0.48 + (y - 0.5) * 1.9)
    return (0.82 if d < 0 else 1.0, 1.0)


def blob(x, y):
    r = math.hypot(x - 0.5, y - 0.5) / 0.5
    return (1.0, max(0.0, 1.0 - r) ** 2)


def main():
    os.makedirs(OUT, exist_ok=True)
    render("round", 64, lambda x, y: solid(box(x, y, 0.5, 0.5, 0.5, 0.5, 0.375)))
    render("circle", 128, lambda x, y: solid(circle(x, y, 0.5, 0.5, 0.48)))
    render("ring", 128, lambda x, y: solid(abs(circle(x, y, 0.5, 0.5, 0.44)) - 0.04))
    render("blob", 128, blob)
    render("coin", 128, coin)
    icons = {
        "cog": cog, "hand": hand, "speaker": speaker_on, "speaker_off": speaker_off, "vibrate": vibrate,
        "vibrate_off": vibrate_off, "shield": shield, "cross": cross, "star": star, "home": home, "retry": retry, "menu": menu,
        "play": play, "check": check,
    }
    for name, shape in icons.items():
        render(name, 128, lambda x, y, s=shape: solid(s(x, y)))


if __name__ == "__main__":
    main()
