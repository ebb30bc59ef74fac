#!/usr/bin/env python3
"""Draws the game's icon from simple shapes: a mole peeking over the top of a small green
planet in a night-sky tile. Writes

    assets/Icon/Quorvex.png        256 x 256: the window's icon and the Linux desktop icon
    packaging/quorvex.ico          16 to 256 pixels: the Windows program's icon
    packaging/quorvex.icns         32 to 512 pixels: the macOS application's icon

    python3 tools/make_icon.py

The shapes and the PNG writer are those of tools/ui/make_images.py (standard library only).
Same input, same bytes.
"""
import importlib.util
import os
import struct
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(HERE)
_spec = importlib.util.spec_from_file_location("make_images", os.path.join(HERE, "ui", "make_images.py"))
img = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(img)

UNITS = 96.0  # the drawing's own square, scaled to every size


def icon_layers():
    c = img.hex_color
    sky, star = c("#1b1640"), c("#ffd84d")
    planet, shade, rim = c("#2fc4a8"), c("#1f8f86"), c("#0e3b45")
    fur, dark, snout = c("#9a6240"), c("#6e4229"), c("#f2c9a1")
    tile = img.rounded_rect(2, 2, 94, 94, 20)
    above = lambda x, y: y < 60  # the hole's middle line: the rest of the mole is down in it
    return [
        (tile, sky),
        (img.circle(18, 20, 2.2), c("#ffffff", 200)), (img.circle(80, 16, 1.6), c("#ffffff", 170)),
        (img.circle(86, 44, 1.3), c("#ffffff", 150)), (img.circle(12, 52, 1.4), c("#ffffff", 150)),
        (img.polygon([(72, 22), (75, 29), (82, 29), (76.5, 33.5), (78.5, 41), (72, 36.5), (65.5, 41),
                      (67.5, 33.5), (62, 29), (69, 29)]), star),
        # the planet's curve along the bottom of the tile, lit from the upper left
        (img.both(tile, img.circle(48, 104, 50)), rim),
        (img.both(tile, img.circle(48, 104, 47)), shade),
        (img.both(tile, img.both(img.circle(48, 104, 47), img.circle(40, 100, 47))), planet),
        (img.ellipse(48, 60, 17, 4.5), c("#2b1d14")),
        # the mole, half out of its hole
        *[(img.both(above, shape), rgba) for shape, rgba in [
            (img.circle(35, 27, 7), img.OUTLINE), (img.circle(61, 27, 7), img.OUTLINE),
            (img.circle(35, 27, 5), dark), (img.circle(61, 27, 5), dark),
            (img.circle(48, 44, 19), img.OUTLINE), (img.circle(48, 44, 17), fur),
            (img.ellipse(48, 51, 10, 7), snout),
            *img.eyes(41, 55, 39, 3.4),
            (img.ellipse(48, 47, 4, 2.8), c("#ff7a93")),
        ]],
        (img.circle(30, 74, 2.5), c("#ffffff", 80)),
    ]


def draw(size):
    k = UNITS / size
    layers = [((lambda shape: lambda x, y: shape(x * k, y * k))(shape), rgba) for shape, rgba in icon_layers()]
    return img.render(size, layers)


def png_bytes(size):
    path = os.path.join(ROOT, "packaging", f".icon-{size}.png")
    img.write_png(path, size, draw(size))
    with open(path, "rb") as f:
        data = f.read()
    os.remove(path)
    return data


def write_ico(path, pngs):
    """An ICO whose entries are PNG images (Windows Vista and later read them)."""
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries, blobs = b"", b""
    for size, data in pngs:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    with open(path, "wb") as f:
        f.write(head + entries + blobs)


def write_icns(path, pngs):
    """An ICNS of PNG entries: ic11 (32, the 16@2x), ic12 (64), ic07 (128), ic08 (256), ic09 (512)."""
    kinds = {32: b"ic11", 64: b"ic12", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[s] + struct.pack(">I", 8 + len(d)) + d for s, d in pngs if s in kinds)
    with open(path, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


def main():
    os.makedirs(os.path.join(ROOT, "assets", "Icon"), exist_ok=True)
    os.makedirs(os.path.join(ROOT, "packaging"), exist_ok=True)
    pngs = {s: png_bytes(s) for s in (16, 32, 48, 64, 128, 256, 512)}
    with open(os.path.join(ROOT, "assets", "Icon", "Quorvex.png"), "wb") as f:
        f.write(pngs[256])
    write_ico(os.path.join(ROOT, "packaging", "quorvex.ico"), [(s, pngs[s]) for s in (16, 32, 48, 64, 128, 256)])
    write_icns(os.path.join(ROOT, "packaging", "quorvex.icns"), [(s, pngs[s]) for s in (32, 64, 128, 256, 512)])
    for name in ("assets/Icon/Quorvex.png", "packaging/quorvex.ico", "packaging/quorvex.icns"):
        print(name, os.path.getsize(os.path.join(ROOT, name)), "bytes", file=sys.stderr)


if __name__ == "__main__":
    main()
