#!/usr/bin/env python3
"""Draws the screens' pictures from simple shapes and writes them as PNG files.

    python3 tools/ui/make_images.py

Writes assets/Images/Icon1.png ... Icon6.png (the faces on the rank rows: a mole, an
alien, a cat, a robot, a ghost and a bomb buddy) and assets/Images/Loading.png (the
spinning loading sign). Only the standard library: shapes are tested per sample, 4 x 4
samples a pixel, and the PNG is written with zlib and struct. Same input, same bytes.
"""
import math
import os
import struct
import zlib

SAMPLES = 4


def hex_color(text, alpha=255):
    text = text.lstrip("#")
    return (int(text[0:2], 16), int(text[2:4], 16), int(text[4:6], 16), alpha)


# Shapes: functions (x, y) -> bool in the picture's own units.
def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def ring(cx, cy, r_in, r_out):
    return lambda x, y: r_in * r_in <= (x - cx) ** 2 + (y - cy) ** 2 <= r_out * r_out


def rounded_rect(x0, y0, x1, y1, r):
    def inside(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1):
            return False
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return inside


def segment(ax, ay, bx, by, half_width):
    dx, dy = bx - ax, by - ay
    length2 = dx * dx + dy * dy

    def inside(x, y):
        t = 0 if length2 == 0 else max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / length2))
        px, py = ax + t * dx, ay + t * dy
        return (x - px) ** 2 + (y - py) ** 2 <= half_width * half_width
    return inside


def polygon(points):
    def inside(x, y):
        hit = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return inside


def arc(cx, cy, r, half_width, start_deg, end_deg):
    """A thick arc, angles in degrees, 0 pointing right, growing clockwise (y down)."""
    def inside(x, y):
        d = math.hypot(x - cx, y - cy)
        if abs(d - r) > half_width:
            return False
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360
        return start_deg <= a <= end_deg
    return inside


def both(a, b):
    return lambda x, y: a(x, y) and b(x, y)


def render(size, layers):
    """layers: (shape, rgba) back to front; each pixel averages SAMPLES^2 samples."""
    rows = []
    step = 1.0 / SAMPLES
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = px + (sx + 0.5) * step
                    y = py + (sy + 0.5) * step
                    for shape, rgba in reversed(layers):
                        if shape(x, y):
                            a = rgba[3] / 255.0
                            acc[0] += rgba[0] * a
                            acc[1] += rgba[1] * a
                            acc[2] += rgba[2] * a
                            acc[3] += a
                            break
            n = SAMPLES * SAMPLES
            alpha = acc[3] / n
            if alpha > 0:
                r, g, b = (acc[i] / acc[3] for i in range(3))
            else:
                r = g = b = 0
            row += bytes((round(r), round(g), round(b), round(alpha * 255)))
        rows.append(bytes(row))
    return rows


def write_png(path, size, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + r for r in rows)
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


OUTLINE = hex_color("#241a3d")
WHITE = hex_color("#ffffff")
EYE = hex_color("#1b1430")


def eyes(lx, rx, y, r):
    return [
        (circle(lx, y, r), EYE), (circle(rx, y, r), EYE),
        (circle(lx + r * 0.35, y - r * 0.4, r * 0.38), WHITE), (circle(rx + r * 0.35, y - r * 0.4, r * 0.38), WHITE),
    ]



def mole():
    fur, dark, snout = hex_color("#9a6240"), hex_color("#6e4229"), hex_color("#f2c9a1")
    return [
        (circle(22, 26, 13), OUTLINE), (circle(74, 26, 13), OUTLINE),
        (circle(22, 26, 10), dark), (circle(74, 26, 10), dark),
        (circle(48, 54, 39), OUTLINE), (circle(48, 54, 36), fur),
        (ellipse(48, 68, 21, 15), snout),
        *eyes(35, 61, 46, 5.5),
        (ellipse(48, 61, 8, 5.5), hex_color("#ff7a93")),
        (rounded_rect(43, 74, 53, 83, 2), WHITE),
        (segment(48, 74, 48, 83, 0.7), hex_color("#d9cfc4")),
    ]


def alien():
    skin, spot = hex_color("#63d96b"), hex_color("#3fae4d")
    return [
        (segment(34, 30, 24, 10, 2.5), OUTLINE), (segment(62, 30, 72, 10, 2.5), OUTLINE),
        (circle(24, 10, 7), OUTLINE), (circle(72, 10, 7), OUTLINE),
        (circle(24, 10, 5), hex_color("#ffd84d")), (circle(72, 10, 5), hex_color("#ffd84d")),
        (ellipse(48, 56, 40, 34), OUTLINE), (ellipse(48, 56, 37, 31), skin),
        (circle(26, 66, 5), spot), (circle(72, 44, 4), spot),
        (circle(48, 50, 16), OUTLINE), (circle(48, 50, 14), WHITE),
        (circle(50, 52, 7.5), EYE), (circle(53, 48, 2.6), WHITE),
        (both(ring(48, 66, 9, 12), lambda x, y: y > 68), EYE),
    ]


def cat():
    fur, inner = hex_color("#ff9f2e"), hex_color("#ffd0a0")
    return [
        (polygon([(12, 40), (20, 6), (44, 26)]), OUTLINE), (polygon([(84, 40), (76, 6), (52, 26)]), OUTLINE),
        (polygon([(17, 36), (22, 13), (39, 27)]), fur), (polygon([(79, 36), (74, 13), (57, 27)]), fur),
        (polygon([(21, 31), (24, 19), (33, 27)]), inner), (polygon([(75, 31), (72, 19), (63, 27)]), inner),
        (circle(48, 56, 37), OUTLINE), (circle(48, 56, 34), fur),
        (ellipse(48, 70, 17, 12), inner),
        *eyes(35, 61, 50, 5.5),
        (polygon([(43, 62), (53, 62), (48, 68)]), hex_color("#ff6b8a")),
        (segment(20, 66, 34, 68, 1.1), OUTLINE), (segment(20, 74, 34, 72, 1.1), OUTLINE),
        (segment(76, 66, 62, 68, 1.1), OUTLINE), (segment(76, 74, 62, 72, 1.1), OUTLINE),
    ]


def robot():
    steel, light = hex_color("#7f9ccf"), hex_color("#b7c8ea")
    glow = hex_color("#5ef2ff")
    return [
        (segment(48, 20, 48, 8, 2.5), OUTLINE), (circle(48, 8, 6.5), OUTLINE), (circle(48, 8, 4.5), hex_color("#ff5a6e")),
        (rounded_rect(6, 42, 16, 66, 4), OUTLINE), (rounded_rect(80, 42, 90, 66, 4), OUTLINE),
        (rounded_rect(12, 18, 84, 88, 16), OUTLINE), (rounded_rect(15, 21, 81, 85, 13), steel),
        (rounded_rect(20, 26, 76, 44, 8), light),
        (rounded_rect(25, 47, 43, 62, 4), EYE), (rounded_rect(53, 47, 71, 62, 4), EYE),
        (rounded_rect(28, 50, 40, 59, 2.5), glow), (rounded_rect(56, 50, 68, 59, 2.5), glow),
        (rounded_rect(30, 68, 66, 78, 3), EYE),
        (segment(38, 68, 38, 78, 1), light), (segment(48, 68, 48, 78, 1), light), (segment(58, 68, 58, 78, 1), light),
    ]


def ghost():
    body, cheek = hex_color("#b784ff"), hex_color("#ff9ad5")

    def outline_body(grow):
        # a round head over a skirt with four bumps along its hem
        parts = [circle(48, 42, 32 + grow), rounded_rect(16 - grow, 42, 80 + grow, 80, 1)]
        parts += [circle(24 + 16 * i, 80, 8 + grow) for i in range(4)]
        return lambda x, y: any(p(x, y) for p in parts)

    return [
        (outline_body(3), OUTLINE), (outline_body(0), body),
        (ellipse(36, 44, 7, 9), EYE), (ellipse(60, 44, 7, 9), EYE),
        (circle(38, 40, 2.6), WHITE), (circle(62, 40, 2.6), WHITE),
        (ellipse(48, 62, 6, 7), EYE),
        (ellipse(26, 56, 6, 3.5), cheek), (ellipse(70, 56, 6, 3.5), cheek),
    ]


def bomb():
    shell, shine = hex_color("#3c3f58"), hex_color("#6d7194")
    return [
        (segment(62, 22, 76, 10, 3), OUTLINE), (segment(62, 22, 76, 10, 1.6), hex_color("#d8b07a")),
        (polygon([(80, 1), (84, 9), (93, 8), (86, 14), (90, 22), (81, 17), (74, 22), (76, 13), (69, 8), (78, 8)]), hex_color("#ffd84d")),
        (rounded_rect(52, 16, 68, 30, 3), OUTLINE), (rounded_rect(55, 19, 65, 28, 2), shine),
        (circle(46, 58, 35), OUTLINE), (circle(46, 58, 32), shell),
        (ellipse(32, 44, 8, 5), shine),
        *eyes(35, 57, 58, 5.5),
        (both(ring(46, 66, 8, 11), lambda x, y: y > 68), WHITE),
    ]


def loading():
    """Twelve dots round a circle, fading from white to almost clear, clockwise."""
    layers = []
    for i in range(12):
        a = math.radians(i * 30 - 90)
        alpha = round(255 * (0.18 + 0.82 * (i / 11)))
        r = 6.5 + 3.5 * (i / 11)
        layers.append((circle(64 + 46 * math.cos(a), 64 + 46 * math.sin(a), r), hex_color("#ffffff", alpha)))
    return layers


PICTURES = [
    ("Icon1", 96, mole), ("Icon2", 96, alien), ("Icon3", 96, cat),
    ("Icon4", 96, robot), ("Icon5", 96, ghost), ("Icon6", 96, bomb),
    ("Loading", 128, loading),
]


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    out = os.path.join(root, "assets", "Images")
    os.makedirs(out, exist_ok=True)
    for name, size, draw in PICTURES:
        path = os.path.join(out, name + ".png")
        write_png(path, size, render(size, draw()))
        print(f"{path}: {size}x{size}, {os.path.getsize(path)} bytes")


if __name__ == "__main__":
    main()
