#!/usr/bin/env python3
"""Draws the inventory icons (a key and a gem, in colour) into game/content/ui/items.

Standard library only; shapes as signed distances sampled 4 x 4 per pixel. Run from anywhere:
    python3 game/tools/make_item_pictures.py
"""
import os

# The PNG writer and the signed-distance shapes are the screen icons' own.
from make_screen_pictures import box, circle, png

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "ui", "items")
SIZE = 64
SS = 4


def render(name, shade):
    """shade(x, y) -> (r, g, b, a) in 0..1 at a point of the unit square, y up."""
    pixels = []
    for py in range(SIZE):
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = (px + (sx + 0.5) / SS) / SIZE
                    y = 1.0 - (py + (sy + 0.5) / SS) / SIZE
                    r, g, b, a = shade(x, y)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SS * SS
            a = acc[3]
            rgb = [c / a if a > 0 else 0.0 for c in acc[:3]]
            pixels.append(tuple(round(255 * c) for c in rgb) + (round(255 * a / n),))
    png(os.path.join(OUT, name + ".png"), SIZE, pixels)


def key(x, y):
    gold = (1.0, 0.8, 0.2, 1.0)
    ring = max(circle(x, y, 0.3, 0.62, 0.2), -circle(x, y, 0.3, 0.62, 0.09))
    shaft = box(x, y, 0.62, 0.62, 0.3, 0.055)
    tooth1 = box(x, y, 0.8, 0.5, 0.04, 0.08)
    tooth2 = box(x, y, 0.68, 0.52, 0.035, 0.06)
    d = min(ring, shaft, tooth1, tooth2)
    return gold if d < 0 else (0, 0, 0, 0)


def gem(x, y):
    # A cut stone: a flat top band over a pointed lower half, with a lighter left facet.
    top = box(x, y, 0.5, 0.68, 0.3, 0.1)
    dx = abs(x - 0.5)
    lower = (y < 0.58) and (y > 0.12 + dx * 1.5)
    inside = top < 0 or lower
    if not inside:
        return (0, 0, 0, 0)
    light = x < 0.5 and y > 0.4
    return (0.45, 0.95, 0.75, 1.0) if light else (0.15, 0.75, 0.55, 1.0)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    render("key", key)
    render("gem", gem)
