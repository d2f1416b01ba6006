#!/usr/bin/env python3
"""Draws the starter picture of a new game (game/Content/bundles/art/resources/sprites/emblem.png).

A shield with a star, from shapes only; it uses the PNG writer of the sample town's art script.
Run it again after changing a colour; the output is committed.
"""
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "src", "Gameplay", "Content"))
from TownArt import png_bytes  # noqa: E402

SIZE = 64


def inside_shield(x, y):
    if y < 6 or y > 60 or x < 6 or x > 57:
        return False
    if y <= 34:
        return True
    # The lower half narrows to a point.
    half = 26 * (1 - ((y - 34) / 26.0) ** 1.6)
    return abs(x - 31.5) <= half


def inside_star(x, y):
    dx, dy = x - 31.5, y - 30
    r = math.hypot(dx, dy)
    a = math.atan2(dy, dx) + math.pi / 2
    # A five-pointed star: the radius swings between an inner and an outer one.
    edge = 8 + 8 * (0.5 + 0.5 * math.cos(5 * a))
    return r <= edge


def pixel(x, y):
    if not inside_shield(x, y):
        return (0, 0, 0, 0)
    if not inside_shield(x - 3, y) or not inside_shield(x + 3, y) or not inside_shield(x, y - 3) or not inside_shield(x, y + 3):
        return (226, 200, 120, 255)
    if inside_star(x, y):
        return (250, 240, 210, 255)
    shade = 1 - y / 120.0
    return (54 * shade, 86 * shade, 168 * shade, 255)


if __name__ == "__main__":
    out = os.path.join(HERE, "game", "Content", "bundles", "art", "resources", "sprites", "emblem.png")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with open(out, "wb") as f:
        f.write(png_bytes(SIZE, SIZE, pixel))
