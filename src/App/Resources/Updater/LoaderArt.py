#!/usr/bin/env python3
"""Draws the loader's pictures and writes Loader.template beside this script.

Everything on the loader is drawn here from shapes and gradients: nothing is taken from
elsewhere. Run it again after changing a colour or a position; the outputs are committed.
Positions are pixels of the 1544 x 1024 reference frame with the origin at the bottom left.
"""
import json
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
W, H = 1544, 1024
GOLD = (214, 165, 72)


def png(name, width, height, pixel):
    """Writes an RGBA PNG whose pixel(x, y) (top row first) gives an (r, g, b, a) tuple of 0..255."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, body):
        data = kind + body
        return struct.pack(">I", len(body)) + data + struct.pack(">I", zlib.crc32(data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    blob = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(HERE, name + ".png"), "wb") as f:
        f.write(blob)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def ridge(x, seed, base, amplitude):
    """Height (from the top, in pixels) of a mountain line at column x."""
    v = 0.0
    for i, (f, p) in enumerate(((0.0031, 1.7), (0.0083, 0.4), (0.019, 2.9), (0.047, 5.1))):
        v += math.sin(x * f * (1 + seed * 0.13) + p + seed) / (1.6 ** i)
    return base - amplitude * v


def hash01(x, y):
    n = (x * 374761393 + y * 668265263) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return (n & 0xFFFF) / 65535.0


def backdrop(x, y):
    u, v = x / W, y / H
    sky = mix((9, 7, 20), (58, 26, 44), smooth(0.0, 0.52, v))
    sky = mix(sky, (178, 86, 34), smooth(0.42, 0.70, v))
    dx, dy = (u - 0.34) * 1.5, v - 0.66
    glow = math.exp(-(dx * dx + dy * dy) * 9.0)
    sky = mix(sky, (255, 170, 80), glow * 0.55)
    if v < 0.5 and hash01(x // 2, y // 2) > 0.9975:
        twinkle = 0.5 + 0.5 * hash01(y, x)
        sky = mix(sky, (255, 240, 220), twinkle * (1 - v * 1.6))
    color = sky
    for seed, base, amp, tone, haze in ((1, 0.62, 0.07, (92, 44, 46), 0.55), (2, 0.70, 0.06, (48, 24, 24), 0.3), (3, 0.79, 0.05, (20, 12, 9), 0.0)):
        line = ridge(x, seed, base * H, amp * H)
        if y >= line:
            depth = smooth(line, line + 0.25 * H, y)
            color = mix(mix(tone, sky, haze * (1 - depth)), mix(tone, (8, 5, 4), 0.6), depth * 0.6)
    vignette = smooth(0.45, 1.05, math.hypot(u - 0.5, (v - 0.5) * 1.2))
    color = mix(color, (4, 3, 6), vignette * 0.7)
    return (*color, 255)


def rounded(width, height, radius, border, fill, edge, x, y, shade=0.0):
    """A rounded rectangle with a border; shade darkens towards the bottom."""
    cx = min(x + 0.5, width - x - 0.5)
    cy = min(y + 0.5, height - y - 0.5)
    if cx < radius and cy < radius:
        d = radius - math.hypot(radius - cx, radius - cy)
    else:
        d = min(cx, cy)
    if d <= 0:
        return (0, 0, 0, 0)
    alpha = min(1.0, d)
    inner = mix(fill, tuple(c * (1 - shade) for c in fill[:3]) + fill[3:], y / height)
    color = edge if d < border else inner
    return (color[0], color[1], color[2], color[3] * alpha)


def start_button(x, y):
    w, h = 308, 116
    top, bottom = (252, 206, 110), (196, 118, 38)
    t = y / h
    fill = mix(top, bottom, t) + (255,)
    if 6 < y < h * 0.45:
        fill = mix(fill[:3], (255, 236, 180), 0.25 * (1 - y / (h * 0.45))) + (255,)
    return rounded(w, h, 18, 4, fill, (110, 62, 18, 255), x, y)


def update_button(x, y):
    w, h = 380, 100
    fill = mix((168, 58, 34), (104, 30, 20), y / h) + (255,)
    return rounded(w, h, 16, 4, fill, GOLD + (255,), x, y)


def side_panel(x, y):
    return rounded(520, 580, 22, 3, (22, 14, 10, 225), GOLD + (255,), x, y, shade=0.3)


def message_panel(x, y):
    return rounded(480, 170, 14, 2, (44, 24, 14, 240), (236, 190, 100, 255), x, y)


def bar_fill(x, y):
    w, h = 512, 24
    fill = mix((255, 214, 120), (214, 120, 34), x / w)
    fill = mix(fill, (255, 250, 220), 0.45 * (1 - smooth(0, h * 0.5, y)))
    fill = mix(fill, (120, 60, 10), smooth(h * 0.6, h, y) * 0.5)
    return rounded(w, h, 10, 0, fill + (255,), fill + (255,), x, y)


def bar_track(x, y):
    return rounded(512, 24, 10, 2, (16, 10, 8, 255), (120, 86, 40, 255), x, y)


def emblem(x, y):
    s = 128
    u, v = (x + 0.5) / s * 2 - 1, (y + 0.5) / s * 2 - 1
    diamond = abs(u) + abs(v)
    if diamond > 0.98:
        return (0, 0, 0, 0)
    if diamond > 0.84:
        return (*mix((255, 220, 140), (170, 110, 40), (v + 1) / 2), 255)
    flame = abs(u) * 1.6 + (v + 0.55) ** 2 * 0.9 if v > -0.55 else abs(u) * 1.6 + (v + 0.55) ** 2 * 4
    if flame < 0.62 and v < 0.6:
        return (*mix((255, 240, 190), (230, 110, 30), smooth(0.0, 0.62, flame)), 255)
    return (*mix((60, 22, 18), (24, 10, 8), (v + 1) / 2), 255)


def anchors(left, bottom, right, top):
    return {"AnchorMin": {"X": left / W, "Y": bottom / H}, "AnchorMax": {"X": right / W, "Y": top / H},
            "OffsetMin": {"X": 0, "Y": 0}, "OffsetMax": {"X": 0, "Y": 0}}


def layout(fields):
    return {"type": "Zavo.Engine.Ui.RectLayout", "fields": fields}


def image(sprite=None, color=None, hit=False, **extra):
    fields = {"HitTarget": hit}
    if sprite:
        fields["SpritePath"] = "Updater/" + sprite
    if color:
        fields["Color"] = {"R": color[0] / 255, "G": color[1] / 255, "B": color[2] / 255, "A": color[3] / 255 if len(color) > 3 else 1}
    fields.update(extra)
    return {"type": "Zavo.Engine.Ui.Image", "fields": fields}


def label(text, size, color=(255, 255, 255), bold=False, horizontal="Center", vertical="Middle", wrap=False):
    return {"type": "Zavo.Engine.Ui.Label", "fields": {
        "Text": text, "FontSize": size, "Bold": bold, "Horizontal": horizontal, "Vertical": vertical,
        "Wrap": wrap, "Ellipsis": True, "HitTarget": False,
        "Color": {"R": color[0] / 255, "G": color[1] / 255, "B": color[2] / 255, "A": color[3] / 255 if len(color) > 3 else 1}}}


def node(name, rect, *components, children=(), active=True):
    item = {"name": name, "components": [layout(anchors(*rect) if rect else {
        "AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "OffsetMin": {"X": 0, "Y": 0}, "OffsetMax": {"X": 0, "Y": 0}}), *components],
        "children": list(children)}
    if not active:
        item["active"] = False
    return item


def button(name, rect, sprite, text, size, text_color, interactable=True):
    tint = {"type": "Zavo.Engine.Ui.Button", "fields": {
        "Interactable": interactable,
        "HoverColor": {"R": 1.0, "G": 0.93, "B": 0.82}, "PressedColor": {"R": 0.8, "G": 0.72, "B": 0.62},
        "DisabledColor": {"R": 0.42, "G": 0.38, "B": 0.36, "A": 1}}}
    return node(name, rect, image(sprite, hit=True), tint, children=[node("Etiket", None, label(text, size, text_color, bold=True))])


def small_link(name, rect, text):
    return node(name, rect, image(color=(70, 40, 20), hit=True), {"type": "Zavo.Engine.Ui.Button", "fields": {}},
                children=[node("Etiket", None, label(text, 18, (235, 210, 170)))])


def template():
    frame = node("Frame", None, children=[
        node("Artwork", None, children=[
            node("Ust", (0, 913, W, H), image(color=(20, 13, 6))),
            node("Alt", (0, 0, W, 216), image(color=(18, 11, 5))),
            node("AltCizgi", (0, 216, W, 220), image(color=GOLD)),
            node("Amblem", (36, 914, 136, 1014), image("emblem", PreserveAspect=True)),
            node("Baslik", (150, 938, 700, 1008), label("ZAVO", 64, (250, 228, 180), bold=True, horizontal="Left")),
            node("AltBaslik", (154, 912, 700, 948), label("KADİM DİYARLAR", 22, (214, 165, 72), horizontal="Left")),
            node("YanPanel", (40, 300, 560, 880), image("side-panel")),
            node("Arma", (170, 620, 430, 860), image("emblem", PreserveAspect=True)),
            node("Karsilama", (60, 560, 540, 620), label("Diyarlar seni bekliyor", 30, (250, 228, 180), bold=True)),
            node("Logo", (760, 520, 1340, 700), label("ESKİ TANITIM", 60, (120, 80, 40), bold=True)),
        ]),
        # Drawn over the announcement's backdrop, which the panel puts right after the artwork.
        node("Cerceve", None, children=[
            node("UstCizgi", (0, 907, W, 913), image(color=GOLD)),
            node("DuyuruSol", (577, 284, 585, 913), image(color=GOLD)),
            node("DuyuruSag", (1510, 284, 1518, 913), image(color=GOLD)),
            node("DuyuruAlt", (577, 284, 1518, 292), image(color=GOLD)),
        ]),
        node("MainProgress", (40, 224, 1504, 282), children=[
            node("Track", (0, 0, W, H * 0.42), image("bar-track")),
            node("Progress", (4, 4, W - 4, H * 0.42 - 4), image("bar-fill", FillAmount=0.0)),
            node("Text", (0, H * 0.45, W, H), label("", 28, (245, 232, 205))),
        ]),
        node("txtDetail", (40, 96, 560, 196), label("", 20, (190, 170, 140), horizontal="Left", wrap=True)),
        node("Panel_update", (60, 390, 540, 560), image("message-panel"), children=[
            node("txt_message", (40, 90, W - 40, H - 90), label("", 28, (255, 240, 215), wrap=True)),
        ], active=False),
        button("btn_update", (120, 312, 500, 382), "update-button", "UPDATE", 30, (255, 240, 215), interactable=False),
        button("btnStart", (1190, 92, 1498, 208), "start-button", "START", 44, (60, 30, 8), interactable=False),
        small_link("btn_download", (940, 110, 1110, 178), "İndir"),
        small_link("btn_news", (1130, 110, 1300, 178), "Haberler"),
        small_link("btn_website", (1320, 110, 1490, 178), "Web"),
        small_link("btn_settings", (1290, 930, 1360, 990), "⚙"),
        small_link("btn_muteToggle", (1370, 930, 1440, 990), "♪"),
        small_link("btn_close", (1450, 930, 1510, 990), "X"),
        node("ulmlogo", (1300, 20, 1500, 70), label("ulm", 28, (120, 90, 60))),
        node("imp_vrt", (1100, 20, 1280, 70), label("imp", 28, (120, 90, 60))),
    ])
    stage = {"name": "Stage", "components": [
        layout({"AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "OffsetMin": {"X": 0, "Y": 0}, "OffsetMax": {"X": 0, "Y": 0}}),
        {"type": "Zavo.Engine.Ui.RatioFitter", "fields": {"Mode": "FitInParent", "Ratio": W / H}}],
        "children": [frame]}
    backdrop = {"name": "Backdrop", "components": [
        layout({"AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "OffsetMin": {"X": 0, "Y": 0}, "OffsetMax": {"X": 0, "Y": 0}}),
        image(color=(8, 5, 6))],
        "children": [{"name": "Manzara", "components": [
            layout({"AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "OffsetMin": {"X": 0, "Y": 0}, "OffsetMax": {"X": 0, "Y": 0}}),
            {"type": "Zavo.Engine.Ui.RatioFitter", "fields": {"Mode": "EnvelopeParent", "Ratio": W / H}},
            image("loader-backdrop")]}]}
    canvas = {"name": "Canvas", "components": [
        {"type": "Zavo.Engine.Ui.Canvas", "fields": {"ScaleMode": "ScaleWithScreenSize", "ReferenceResolution": {"X": W, "Y": H}, "MatchWidthOrHeight": 0.5}},
        layout({"AnchorMin": {"X": 0, "Y": 0}, "AnchorMax": {"X": 1, "Y": 1}, "OffsetMin": {"X": 0, "Y": 0}, "OffsetMax": {"X": 0, "Y": 0}})],
        "children": [backdrop, stage]}
    return {"name": "Loader", "children": [canvas]}


def draw():
    png("loader-backdrop", W, H, backdrop)
    png("start-button", 308, 116, start_button)
    png("update-button", 380, 100, update_button)
    png("side-panel", 520, 580, side_panel)
    png("message-panel", 480, 170, message_panel)
    png("bar-fill", 512, 24, bar_fill)
    png("bar-track", 512, 24, bar_track)
    png("emblem", 128, 128, emblem)


if __name__ == "__main__":
    import sys
    if sys.argv[1:] != ["template"]:
        draw()
    with open(os.path.join(HERE, "Loader.template"), "w", encoding="utf-8") as f:
        json.dump(template(), f, ensure_ascii=False, indent=1)
        f.write("\n")
