#!/usr/bin/env python3
"""Draws the town's pictures into both content releases (bundles/town-art/resources/sprites/), and the
announcement picture the demo publishes with "zavo-publish banner" (../Announcement/banner.png).

Everything is drawn here from shapes: nothing is taken from elsewhere. Run it again after changing a
colour; the outputs are committed. Release 2 differs only in the banner's colour, so a content-only
release shows on screen. No picture uses the grass colours of GameData/TOWN.json (checked below), so
a screenshot's grass can still be counted by colour.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SPRITES = os.path.join("bundles", "town-art", "resources", "sprites")
CLEAR = (0, 0, 0, 0)
# The grass of release 1 and release 2; screenshots are told apart by these.
GRASS = ((92, 158, 77), (184, 153, 66))


def png_bytes(width, height, pixel):
    """An RGBA PNG whose pixel(x, y) (top row first) gives an (r, g, b, a) tuple of 0..255."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rgba = tuple(max(0, min(255, int(round(v)))) for v in pixel(x, y))
            if rgba[3] and any(all(abs(rgba[i] - g[i]) <= 6 for i in range(3)) for g in GRASS):
                raise ValueError(f"pixel {x},{y} {rgba} is too close to a grass colour")
            rows += bytes(rgba)

    def chunk(kind, body):
        data = kind + body
        return struct.pack(">I", len(body)) + data + struct.pack(">I", zlib.crc32(data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


def tree(x, y):
    """A round crown over a short trunk, 32 x 32."""
    cx, cy, r = 15.5, 12.5, 12.0
    d = math.hypot(x - cx, y - cy)
    if d <= r:
        light = max(0.0, 1.0 - math.hypot(x - 11, y - 8) / 16.0)
        leaf = 1 if (x * 7 + y * 13) % 9 == 0 else 0
        return (30 + 40 * light, 92 + 48 * light - 12 * leaf, 44 + 30 * light, 255)
    if 13 <= x <= 18 and 24 <= y <= 30:
        return (96, 64, 36, 255)
    return CLEAR


def roof(x, y):
    """Rows of clay shingles that join seamlessly from tile to tile, 32 x 32."""
    row = y // 8
    offset = 8 if row % 2 else 0
    edge = (x + offset) % 16 == 0 or y % 8 == 7
    shade = 1.0 - (y % 8) / 20.0
    if edge:
        return (92, 36, 28, 255)
    return (150 * shade, 62 * shade, 46 * shade, 255)


def banner(colour):
    """A pennant on a pole, 32 x 64, in the given cloth colour."""
    def pixel(x, y):
        if 3 <= x <= 5 and 2 <= y <= 62:
            return (70, 70, 78, 255)
        if 2 <= x <= 6 and y <= 3:
            return (230, 220, 200, 255)
        if 6 <= x <= 30 and 6 <= y <= 34:
            # The cloth's free edge is cut into a swallowtail.
            notch = 30 - abs(y - 20) * 0.6
            if x <= notch:
                wave = 0.85 + 0.15 * math.sin((x + y) / 4.0)
                stripe = 10 <= y <= 13 or 27 <= y <= 30
                if stripe:
                    return (240, 236, 220, 255)
                return (colour[0] * wave, colour[1] * wave, colour[2] * wave, 255)
        return CLEAR
    return pixel


def announcement(x, y):
    """The demo's announcement, 600 x 400: dusk over the village's roofs and poplars, lit windows."""
    w, h = 600, 400
    t = y / h
    sky = (28 + 60 * t, 30 + 34 * t, 72 + 40 * t)
    # A low moon with a soft glow.
    d = math.hypot(x - 450, y - 120)
    if d < 34:
        return (246, 238, 214, 255)
    glow = max(0.0, 1 - d / 160.0) ** 2
    colour = tuple(sky[i] + (90, 80, 60)[i] * glow for i in range(3))
    # Poplars: tall narrow crowns along the horizon.
    for cx, top in ((60, 170), (118, 150), (520, 160), (572, 185)):
        if abs(x - cx) <= 14 * math.sin(math.pi * min(1.0, max(0.0, (y - top) / 150.0))) and top <= y <= 300:
            colour = (24, 62, 48)
    # Houses: walls with lit windows under pitched roofs.
    for left, right, eave in ((150, 270, 250), (300, 440, 235), (460, 560, 260)):
        mid = (left + right) / 2
        ridge = eave - (right - left) * 0.35
        if left - 8 <= x <= right + 8 and ridge <= y <= eave and y >= ridge + abs(x - mid) * 0.7:
            colour = (120 - (y - ridge) * 0.2, 44, 36)
        elif left <= x <= right and eave < y <= 310:
            lit = ((x - left) // 22) % 2 == 1 and (eave + 14) <= y <= (eave + 32)
            colour = (236, 176, 92) if lit else (86, 70, 64)
    if y > 300:
        # The road, with the lit windows' glow on it.
        colour = (40 + 30 * max(0.0, 1 - abs(y - 330) / 40.0), 44, 52)
    return (colour[0], colour[1], colour[2], 255)


def write(release, name, width, height, pixel):
    folder = os.path.join(HERE, release, SPRITES)
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, name + ".png"), "wb") as f:
        f.write(png_bytes(width, height, pixel))


if __name__ == "__main__":
    for release, cloth in (("R1", (196, 44, 44)), ("R2", (44, 92, 200))):
        write(release, "tree", 32, 32, tree)
        write(release, "roof", 32, 32, roof)
        write(release, "banner", 32, 64, banner(cloth))
    folder = os.path.join(HERE, "..", "Announcement")
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, "banner.png"), "wb") as f:
        f.write(png_bytes(600, 400, announcement))
