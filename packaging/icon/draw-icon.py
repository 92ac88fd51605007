#!/usr/bin/env python3
"""Draws the program's icon, packaging/icon/tarvolen.png: a round-cornered tile in the game's colours with five
shaded balls, two of them green, around the cross hair the player keeps their eyes on.

Plain Python (zlib and struct), so it runs wherever Python 3 does: python3 packaging/icon/draw-icon.py [size]
"""
import math
import os
import struct
import sys
import zlib

SIZE = int(sys.argv[1]) if len(sys.argv) > 1 else 256
SAMPLES = 4  # per side of a pixel, for smooth edges

BACKGROUND_TOP = (0x1A, 0x28, 0x42)
BACKGROUND_BOTTOM = (0x0F, 0x1A, 0x2E)
EDGE = (0x5C, 0xC8, 0xC0)
WHITE_BALL = (0xE6, 0xEB, 0xF3)
GREEN_BALL = (0x1F, 0xD3, 0x5E)
CROSS = (0xF3, 0xF6, 0xFA)

# Balls as (centre x, centre y, radius, colour) on a tile from 0 to 1.
BALLS = [
    (0.27, 0.30, 0.125, GREEN_BALL),
    (0.73, 0.27, 0.105, WHITE_BALL),
    (0.76, 0.70, 0.135, GREEN_BALL),
    (0.25, 0.73, 0.110, WHITE_BALL),
    (0.52, 0.86, 0.075, WHITE_BALL),
]
CORNER = 0.18
BORDER = 0.022


def inside_tile(x, y):
    """Distance inside the rounded square (negative outside)."""
    qx = abs(x - 0.5) - (0.5 - CORNER)
    qy = abs(y - 0.5) - (0.5 - CORNER)
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return CORNER - (outside + min(max(qx, qy), 0.0))


def shade(colour, x, y, ball):
    """A lit sphere: brighter towards a light above left, a small highlight, darker at the rim."""
    cx, cy, r, _ = ball
    nx, ny = (x - cx) / r, (y - cy) / r
    nz = math.sqrt(max(0.0, 1.0 - nx * nx - ny * ny))
    lx, ly, lz = -0.45, -0.55, 0.70
    diffuse = max(0.0, nx * lx + ny * ly + nz * lz)
    light = 0.35 + 0.75 * diffuse
    hx, hy, hz = lx, ly, lz + 1.0
    length = math.sqrt(hx * hx + hy * hy + hz * hz)
    specular = max(0.0, (nx * hx + ny * hy + nz * hz) / length) ** 40
    return tuple(min(255.0, c * light + 255.0 * 0.6 * specular) for c in colour)


def sample(x, y):
    """The colour and coverage (0 or 1) at one point of the tile."""
    depth = inside_tile(x, y)
    if depth < 0:
        return (0.0, 0.0, 0.0), 0.0
    if depth < BORDER:
        return EDGE, 1.0
    t = y
    colour = tuple(a + (b - a) * t for a, b in zip(BACKGROUND_TOP, BACKGROUND_BOTTOM))
    for ball in BALLS:
        cx, cy, r, c = ball
        if (x - cx) ** 2 + (y - cy) ** 2 <= r * r:
            return shade(c, x, y, ball), 1.0
    # The cross hair in the middle.
    arm, thickness = 0.085, 0.018
    dx, dy = abs(x - 0.5), abs(y - 0.5)
    if (dx <= arm and dy <= thickness / 2) or (dy <= arm and dx <= thickness / 2):
        return CROSS, 1.0
    return colour, 1.0


def draw(size):
    rows = []
    step = 1.0 / (size * SAMPLES)
    for py in range(size):
        row = bytearray([0])  # no filter
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = (px * SAMPLES + sx + 0.5) * step
                    y = (py * SAMPLES + sy + 0.5) * step
                    (cr, cg, cb), cover = sample(x, y)
                    r += cr * cover
                    g += cg * cover
                    b += cb * cover
                    a += cover
            n = SAMPLES * SAMPLES
            if a > 0:
                row += bytes((round(r / a), round(g / a), round(b / a), round(255 * a / n)))
            else:
                row += bytes((0, 0, 0, 0))
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, pixels):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)  # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    target = os.path.join(os.path.dirname(os.path.abspath(__file__)), "tarvolen.png")
    with open(target, "wb") as f:
        f.write(png(SIZE, draw(SIZE)))
    print(target)
