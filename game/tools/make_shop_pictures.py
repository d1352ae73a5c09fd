#!/usr/bin/env python3
"""Draws the example shop's pictures (item icons, category, coin and video icons, the locked picture, dots,
tile and button backgrounds) into game/content/pictures/shop/. Standard library only; run it again after a
change and commit the PNGs it writes."""

import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "pictures", "shop")
SS = 3  # samples per pixel along each axis


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def shape(self, inside, box, colour):
        """Blends colour (r, g, b, a in 0..1) over the pixels where inside(x, y) holds, x and y in 0..1 from the top left."""
        x0, y0, x1, y1 = box
        px0, py0 = max(0, int(x0 * self.w) - 1), max(0, int(y0 * self.h) - 1)
        px1, py1 = min(self.w, int(x1 * self.w) + 2), min(self.h, int(y1 * self.h) + 2)
        r, g, b, a = colour
        for py in range(py0, py1):
            for px in range(px0, px1):
                hits = 0
                for sy in range(SS):
                    for sx in range(SS):
                        if inside((px + (sx + 0.5) / SS) / self.w, (py + (sy + 0.5) / SS) / self.h):
                            hits += 1
                if hits:
                    cover = a * hits / (SS * SS)
                    p = self.px[py * self.w + px]
                    out = cover + p[3] * (1 - cover)
                    for i, c in enumerate((r, g, b)):
                        p[i] = (c * cover + p[i] * p[3] * (1 - cover)) / out if out > 0 else 0
                    p[3] = out

    def poly(self, points, colour):
        xs, ys = [p[0] for p in points], [p[1] for p in points]

        def inside(x, y):
            c = False
            j = len(points) - 1
            for i in range(len(points)):
                xi, yi = points[i]
                xj, yj = points[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    c = not c
                j = i
            return c

        self.shape(inside, (min(xs), min(ys), max(xs), max(ys)), colour)

    def circle(self, cx, cy, r, colour, inner=0.0):
        self.shape(lambda x, y: inner * inner <= (x - cx) ** 2 + (y - cy) ** 2 <= r * r, (cx - r, cy - r, cx + r, cy + r), colour)

    def ellipse(self, cx, cy, rx, ry, colour):
        self.shape(lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1, (cx - rx, cy - ry, cx + rx, cy + ry), colour)

    def rrect(self, x0, y0, x1, y1, radius, colour, ring=0.0):
        def inside_at(x, y, shrink):
            ax0, ay0, ax1, ay1, rr = x0 + shrink, y0 + shrink, x1 - shrink, y1 - shrink, max(0.0, radius - shrink)
            if x < ax0 or x > ax1 or y < ay0 or y > ay1:
                return False
            cx = min(max(x, ax0 + rr), ax1 - rr)
            cy = min(max(y, ay0 + rr), ay1 - rr)
            return (x - cx) ** 2 + (y - cy) ** 2 <= rr * rr

        if ring > 0:
            self.shape(lambda x, y: inside_at(x, y, 0) and not inside_at(x, y, ring), (x0, y0, x1, y1), colour)
        else:
            self.shape(lambda x, y: inside_at(x, y, 0), (x0, y0, x1, y1), colour)

    def save(self, name):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw.extend(max(0, min(255, round(v * 255))) for v in p)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name), "wb") as f:
            f.write(png)


def hexc(text, a=1.0):
    text = text.lstrip("#")
    return (int(text[0:2], 16) / 255, int(text[2:4], 16) / 255, int(text[4:6], 16) / 255, a)


def shade(c, k):
    return (min(1, c[0] * k), min(1, c[1] * k), min(1, c[2] * k), c[3])


def torso(c, main, long=0.0, sleeves=True, neck=True):
    if sleeves:
        c.poly([(0.18, 0.30), (0.34, 0.22), (0.38, 0.40), (0.26, 0.52), (0.12, 0.44)], shade(main, 0.85))
        c.poly([(0.82, 0.30), (0.66, 0.22), (0.62, 0.40), (0.74, 0.52), (0.88, 0.44)], shade(main, 0.85))
    c.poly([(0.34, 0.20), (0.66, 0.20), (0.70, 0.80 + long), (0.30, 0.80 + long)], main)
    c.poly([(0.34, 0.20), (0.44, 0.20), (0.40, 0.80 + long), (0.30, 0.80 + long)], shade(main, 1.15))
    if neck:
        c.ellipse(0.50, 0.21, 0.08, 0.05, hexc("#2A2233"))


def item(kind, main, accent):
    c = Canvas(128, 128)
    if kind == "tunic":
        torso(c, main)
        c.poly([(0.31, 0.58), (0.69, 0.58), (0.69, 0.64), (0.31, 0.64)], accent)
        c.circle(0.50, 0.61, 0.03, hexc("#E8C15A"))
    elif kind == "vest":
        torso(c, main, sleeves=False)
        c.poly([(0.44, 0.20), (0.56, 0.20), (0.50, 0.50)], hexc("#EDE3CF"))
        for y in (0.55, 0.64, 0.73):
            c.circle(0.50, y, 0.025, accent)
    elif kind == "cloak":
        c.poly([(0.32, 0.18), (0.68, 0.18), (0.86, 0.90), (0.14, 0.90)], main)
        c.poly([(0.32, 0.18), (0.45, 0.18), (0.32, 0.90), (0.14, 0.90)], shade(main, 1.2))
        c.ellipse(0.50, 0.20, 0.18, 0.07, accent)
        c.circle(0.50, 0.26, 0.035, hexc("#E8C15A"))
    elif kind == "armour":
        torso(c, main)
        c.circle(0.24, 0.30, 0.12, shade(main, 1.25))
        c.circle(0.76, 0.30, 0.12, shade(main, 1.25))
        for y in (0.45, 0.58, 0.71):
            c.poly([(0.33, y), (0.67, y), (0.67, y + 0.025), (0.33, y + 0.025)], accent)
    elif kind == "scale":
        torso(c, main)
        for row in range(5):
            for col in range(4):
                c.circle(0.37 + col * 0.085 + (row % 2) * 0.04, 0.32 + row * 0.10, 0.045, shade(accent, 0.9 + 0.05 * col), inner=0.03)
    elif kind == "garb":
        torso(c, main, long=0.05)
        c.ellipse(0.50, 0.17, 0.16, 0.12, shade(main, 0.8))
        c.ellipse(0.50, 0.19, 0.09, 0.07, hexc("#111018"))
        c.poly([(0.31, 0.55), (0.69, 0.50), (0.69, 0.55), (0.31, 0.60)], accent)
    elif kind == "dress":
        c.poly([(0.38, 0.20), (0.62, 0.20), (0.60, 0.45), (0.40, 0.45)], main)
        c.poly([(0.40, 0.45), (0.60, 0.45), (0.80, 0.90), (0.20, 0.90)], main)
        c.poly([(0.40, 0.45), (0.47, 0.45), (0.36, 0.90), (0.20, 0.90)], shade(main, 1.15))
        c.poly([(0.39, 0.43), (0.61, 0.43), (0.61, 0.48), (0.39, 0.48)], accent)
        c.ellipse(0.50, 0.21, 0.07, 0.04, hexc("#2A2233"))
    elif kind == "hood":
        c.ellipse(0.50, 0.40, 0.28, 0.30, main)
        c.poly([(0.22, 0.45), (0.78, 0.45), (0.84, 0.88), (0.16, 0.88)], main)
        c.ellipse(0.50, 0.44, 0.16, 0.19, hexc("#1B1A22"))
        c.poly([(0.16, 0.80), (0.84, 0.80), (0.84, 0.88), (0.16, 0.88)], accent)
    elif kind == "coat":
        torso(c, main, long=0.10)
        c.poly([(0.44, 0.20), (0.50, 0.40), (0.40, 0.52), (0.36, 0.22)], shade(accent, 1.0))
        c.poly([(0.56, 0.20), (0.50, 0.40), (0.60, 0.52), (0.64, 0.22)], shade(accent, 0.85))
        c.poly([(0.495, 0.40), (0.505, 0.40), (0.505, 0.90), (0.495, 0.90)], shade(main, 0.6))
    elif kind == "mail":
        torso(c, main)
        for row in range(6):
            for col in range(5):
                c.circle(0.36 + col * 0.07, 0.30 + row * 0.085, 0.018, accent)
    elif kind == "robe":
        c.poly([(0.34, 0.18), (0.66, 0.18), (0.80, 0.92), (0.20, 0.92)], main)
        c.poly([(0.18, 0.26), (0.34, 0.20), (0.30, 0.50), (0.10, 0.52)], shade(main, 0.85))
        c.poly([(0.82, 0.26), (0.66, 0.20), (0.70, 0.50), (0.90, 0.52)], shade(main, 0.85))
        c.poly([(0.28, 0.46), (0.72, 0.40), (0.73, 0.47), (0.28, 0.53)], accent)
        c.ellipse(0.50, 0.19, 0.08, 0.045, hexc("#2A2233"))
    elif kind == "veil":
        c.ellipse(0.50, 0.34, 0.30, 0.22, main)
        c.poly([(0.20, 0.34), (0.80, 0.34), (0.90, 0.90), (0.10, 0.90)], (main[0], main[1], main[2], 0.75))
        c.circle(0.50, 0.30, 0.09, accent)
        c.circle(0.54, 0.28, 0.08, main)
    return c


ITEMS = [
    (1, "plain_tunic", "tunic", "#B89A6A", "#6B4A2B"),
    (2, "leather_vest", "vest", "#8A5A32", "#3D2A1A"),
    (3, "red_cloak", "cloak", "#C0392B", "#7B1E16"),
    (4, "knight_armour", "armour", "#9AA7B8", "#4A5566"),
    (5, "dragon_scale", "scale", "#2E8B57", "#7FE0A0"),
    (6, "shadow_garb", "garb", "#3B3550", "#8E6FD8"),
    (7, "plain_dress", "dress", "#D9B38C", "#8C5A3C"),
    (8, "green_hood", "hood", "#3F8F4A", "#E8C15A"),
    (9, "traveller_coat", "coat", "#4A6FA5", "#C9A66B"),
    (10, "silver_mail", "mail", "#C4CCD6", "#6F7A88"),
    (11, "phoenix_robe", "robe", "#E2572B", "#FFC845"),
    (12, "moon_veil", "veil", "#7A8CD6", "#F4F1C9"),
]


def main():
    os.makedirs(OUT, exist_ok=True)
    for number, name, kind, main_colour, accent in ITEMS:
        item(kind, hexc(main_colour), hexc(accent)).save(f"item_{number:02d}_{name}.png")

    for name, colour, hair in (("heroes", "#4A7BD0", "short"), ("heroines", "#D05A8F", "long")):
        c = Canvas(64, 64)
        if hair == "long":
            c.ellipse(0.5, 0.42, 0.24, 0.30, hexc("#5A3A22"))
        c.poly([(0.18, 0.95), (0.30, 0.62), (0.70, 0.62), (0.82, 0.95)], hexc(colour))
        c.circle(0.5, 0.38, 0.17, hexc("#F2CDA5"))
        if hair == "short":
            c.ellipse(0.5, 0.25, 0.18, 0.09, hexc("#3A2A1A"))
        c.save(f"category_{name}.png")

    c = Canvas(64, 64)
    c.circle(0.5, 0.5, 0.46, hexc("#B8860B"))
    c.circle(0.5, 0.5, 0.40, hexc("#F2C14E"))
    c.circle(0.5, 0.5, 0.30, hexc("#E0A82E"), inner=0.25)
    c.poly([(0.44, 0.30), (0.56, 0.30), (0.56, 0.70), (0.44, 0.70)], hexc("#B8860B"))
    c.save("coin.png")

    c = Canvas(64, 64)
    c.rrect(0.06, 0.18, 0.94, 0.82, 0.14, hexc("#E74C3C"))
    c.poly([(0.40, 0.33), (0.68, 0.50), (0.40, 0.67)], hexc("#FFFFFF"))
    c.save("video.png")

    c = Canvas(128, 128)
    c.circle(0.5, 0.38, 0.17, hexc("#8A93A3"), inner=0.11)
    c.poly([(0.33, 0.38), (0.39, 0.38), (0.39, 0.48), (0.33, 0.48)], hexc("#8A93A3"))
    c.poly([(0.61, 0.38), (0.67, 0.38), (0.67, 0.48), (0.61, 0.48)], hexc("#8A93A3"))
    c.rrect(0.26, 0.46, 0.74, 0.82, 0.06, hexc("#6C7689"))
    c.circle(0.5, 0.60, 0.05, hexc("#2C3140"))
    c.poly([(0.48, 0.60), (0.52, 0.60), (0.53, 0.72), (0.47, 0.72)], hexc("#2C3140"))
    c.save("locked.png")

    c = Canvas(24, 24)
    c.circle(0.5, 0.5, 0.42, hexc("#FFFFFF"))
    c.save("dot_circle.png")
    c = Canvas(24, 24)
    c.circle(0.5, 0.5, 0.42, hexc("#FFFFFF"), inner=0.28)
    c.save("dot_outline.png")

    c = Canvas(128, 128)
    c.rrect(0.02, 0.02, 0.98, 0.98, 0.16, hexc("#FFFFFF"))
    c.save("tile.png")
    c = Canvas(128, 128)
    c.rrect(0.02, 0.02, 0.98, 0.98, 0.16, hexc("#FFFFFF"), ring=0.05)
    c.save("tile_outline.png")
    c = Canvas(128, 128)
    c.ellipse(0.5, 0.78, 0.36, 0.10, hexc("#FFFFFF", 0.9))
    c.save("tile_shadow.png")

    c = Canvas(200, 90)
    c.rrect(0.01, 0.03, 0.99, 0.97, 0.12, hexc("#FFFFFF"))
    c.rrect(0.01, 0.03, 0.99, 0.60, 0.12, hexc("#FFFFFF", 0.25))
    c.save("button.png")
    c = Canvas(200, 64)
    c.rrect(0.01, 0.04, 0.99, 0.96, 0.18, hexc("#FFFFFF"))
    c.save("tab.png")


if __name__ == "__main__":
    main()
