#!/usr/bin/env python3
"""Draws the game's own UI pictures into game/content/pictures/ (standard library only).

Every shape is a signed distance (negative inside, in pixels) turned into anti-aliased coverage, so the
pictures stay smooth at any size the UI draws them. Pictures are white where they are meant to be tinted
by the Image or sprite colour. Run it after changing a shape and commit the PNGs it writes; the build
only reads the PNGs.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "game", "content", "pictures")


def write_png(path, width, height, pixels):
    """pixels: rows top to bottom of (r, g, b, a) tuples, 0..255."""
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


def coverage(distance):
    return min(1.0, max(0.0, 0.5 - distance))


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def rounded_box(x, y, cx, cy, half_w, half_h, radius):
    qx = abs(x - cx) - half_w + radius
    qy = abs(y - cy) - half_h + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def capsule(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - r


def render(size, shade):
    """shade(x, y) -> (r, g, b, a) floats 0..1 at a pixel centre; 4 x 4 samples a pixel."""
    rows = []
    for py in range(size):
        row = []
        for px in range(size):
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
                color = tuple(round(255 * c / acc[3]) for c in acc[:3])
            else:
                color = (255, 255, 255)
            row.append(color + (round(255 * a),))
        rows.append(row)
    return rows


def flat(distance_of):
    return lambda x, y: (1.0, 1.0, 1.0, coverage(distance_of(x, y)))


def knob(x, y):
    # A white disc with a soft grey rim and a faint lower shade, so it reads as raised on any track colour.
    d = circle(x, y, 32, 32, 29)
    edge = coverage(d)
    rim = max(0.0, min(1.0, (d + 4) / 4))
    lower = max(0.0, (y - 32) / 29) * 0.12
    v = 1.0 - 0.25 * rim - lower
    return (v, v, v * 1.0, edge)


def hand_distance(x, y):
    # A hand pointing up with its index finger: finger, palm, thumb and the knuckles of the folded fingers.
    finger = capsule(x, y, 52, 16, 52, 62, 11)
    palm = rounded_box(x, y, 66, 86, 28, 24, 12)
    thumb = capsule(x, y, 38, 80, 26, 64, 9)
    knuckles = min(circle(x, y, 71, 64, 8.5), circle(x, y, 81, 66, 8.5), circle(x, y, 89, 70, 7.5))
    wrist = rounded_box(x, y, 70, 114, 19, 10, 4)
    return min(finger, palm, thumb, knuckles, wrist)


def hand(x, y):
    d = hand_distance(x, y)
    outline = 4.0
    alpha = coverage(d - outline)
    inner = coverage(d)
    # Creases between the folded fingers, drawn in the outline colour.
    crease = min(capsule(x, y, 76, 60, 76, 72, 1.2), capsule(x, y, 86, 63, 86, 75, 1.2), capsule(x, y, 44, 78, 52, 88, 1.2))
    inner *= 1.0 - coverage(crease) * 0.9
    v = 0.16 + 0.84 * inner
    return (v, v * 0.98, v * 0.96, alpha)


def shadow(x, y):
    # A soft blob: dark in the middle, fading to nothing at the edge.
    r = math.hypot(x - 64, y - 64) / 62
    a = 0.0 if r >= 1 else (1 - r * r) ** 2 * 0.6
    return (0.0, 0.0, 0.0, a)


def ring(x, y):
    d = abs(circle(x, y, 64, 64, 56)) - 5
    return (1.0, 1.0, 1.0, coverage(d))


def chevron(x, y):
    # A "v" pointing down, drawn as two strokes with round ends, for drop-downs.
    d = min(capsule(x, y, 14, 22, 32, 42, 6), capsule(x, y, 32, 42, 50, 22, 6))
    return (1.0, 1.0, 1.0, coverage(d))


PICTURES = {
    "circle.png": (128, flat(lambda x, y: circle(x, y, 64, 64, 62))),
    "ring.png": (128, ring),
    "rounded-panel.png": (64, flat(lambda x, y: rounded_box(x, y, 32, 32, 31, 31, 16))),
    "knob.png": (64, knob),
    "hand.png": (128, hand),
    "shadow.png": (128, shadow),
    "chevron.png": (64, chevron),
}


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, (size, shade) in PICTURES.items():
        write_png(os.path.join(OUT, name), size, size, render(size, shade))
        print("wrote", name)


if __name__ == "__main__":
    main()
