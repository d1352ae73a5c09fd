#!/usr/bin/env python3
"""Draws the meta views' own pictures into game/content/pictures/meta/ (standard library only).

revive.png: a heart with a plus; skip.png: a double arrow pointing right; star.png: a five-pointed star for the
menu title. Shapes are signed distances turned into anti-aliased coverage, as in make-ui-pictures.py. Run it
after changing a shape and commit the PNGs it writes; the build only reads the PNGs.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "game", "content", "pictures", "meta")
SIZE = 128


def write_png(path, width, height, pixels):
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(kind, body):
        data = kind + body
        return struct.pack(">I", len(body)) + data + struct.pack(">I", zlib.crc32(data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def coverage(d):
    return min(1.0, max(0.0, 0.5 - d))


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def box(x, y, cx, cy, hw, hh):
    qx, qy = abs(x - cx) - hw, abs(y - cy) - hh
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0)


def triangle(x, y, a, b, c):
    # Signed distance to a triangle (negative inside), after the usual edge-distance construction.
    def edge(p, q):
        ex, ey = q[0] - p[0], q[1] - p[1]
        wx, wy = x - p[0], y - p[1]
        t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
        dx, dy = wx - ex * t, wy - ey * t
        return dx * dx + dy * dy, ex * wy - ey * wx
    d1, s1 = edge(a, b)
    d2, s2 = edge(b, c)
    d3, s3 = edge(c, a)
    d = math.sqrt(min(d1, d2, d3))
    inside = (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0)
    return -d if inside else d


def heart(x, y):
    # Two circles and a triangle point, in a 128 px square.
    lobes = min(circle(x, y, 44, 48, 26), circle(x, y, 84, 48, 26))
    point = triangle(x, y, (20, 58), (108, 58), (64, 112))
    return min(lobes, point)


def revive(x, y):
    h = coverage(heart(x, y))
    plus = coverage(min(box(x, y, 64, 62, 6, 20), box(x, y, 64, 62, 20, 6)))
    red = (0.91, 0.26, 0.33)
    r = red[0] * (1 - plus) + plus
    g = red[1] * (1 - plus) + plus
    b = red[2] * (1 - plus) + plus
    return (r, g, b, h)


def skip(x, y):
    d = min(triangle(x, y, (22, 28), (22, 100), (66, 64)), triangle(x, y, (62, 28), (62, 100), (106, 64)), box(x, y, 110, 64, 5, 36))
    return (0.30, 0.69, 0.96, coverage(d))


def star(x, y):
    cx, cy, outer, inner = 64, 68, 58, 24
    pts = []
    for i in range(10):
        ang = -math.pi / 2 + i * math.pi / 5
        rad = outer if i % 2 == 0 else inner
        pts.append((cx + rad * math.cos(ang), cy + rad * math.sin(ang)))
    d = min(triangle(x, y, (cx, cy), pts[i], pts[(i + 1) % 10]) for i in range(10))
    return (1.0, 1.0, 1.0, coverage(d - 0.5))


def render(shade):
    rows = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(4):
                for sx in range(4):
                    r, g, b, a = shade(px + (sx + 0.5) / 4, py + (sy + 0.5) / 4)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            a = acc[3] / 16
            if a > 0:
                row.append(tuple(int(round(255 * min(1.0, c / acc[3]))) for c in acc[:3]) + (int(round(255 * a)),))
            else:
                row.append((255, 255, 255, 0))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, shade in (("revive", revive), ("skip", skip), ("star", star)):
        write_png(os.path.join(OUT, name + ".png"), SIZE, SIZE, render(shade))


if __name__ == "__main__":
    main()
