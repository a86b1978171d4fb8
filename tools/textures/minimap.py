#!/usr/bin/env python3
"""Draws the playground mini map's two pictures: the map of the floor and its region image.

The region image paints each region in its colour of the fog's region table, in gamma space as the fog's
area pass compares them. Run from the repository root: python3 tools/textures/minimap.py
"""
import struct
import zlib

SIDE = 64


def png(path, pixels):
    rows = b"".join(b"\x00" + bytes(c for p in pixels[y * SIDE:(y + 1) * SIDE] for c in p) for y in range(SIDE))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    head = struct.pack(">IIBBBBB", SIDE, SIDE, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", head) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def gamma(c):
    return c * 12.92 if c <= 0.0031308 else 1.055 * c ** (1 / 2.4) - 0.055


# regions 0, 1 and 2 of the fog's table (linear), as bytes in gamma space
REGIONS = [(0.57031, 0.99219, 0.05127), (1, 0.04517, 0.33203), (0.0498, 1, 0.45703)]
REGION_BYTES = [tuple(round(gamma(c) * 255) for c in r) + (255,) for r in REGIONS]


def region_of(x, y):
    # the left third is region 0, the top right region 1, the bottom right region 2
    if x < SIDE // 3:
        return 0
    return 1 if y < SIDE // 2 else 2


def floor(x, y):
    # the sandy floor with a darker edge and faint lines every eight texels, the start mark on the left
    edge = x < 3 or y < 3 or x >= SIDE - 3 or y >= SIDE - 3
    line = x % 8 == 0 or y % 8 == 0
    r, g, b = (110, 92, 64) if edge else (196, 168, 118) if not line else (176, 150, 104)
    if abs(x - 19) <= 1 and abs(y - 32) <= 1:
        r, g, b = (232, 120, 40)
    return (r, g, b, 255)


# rows are written top first: y counts down from the top of the picture
png("content/res/Textures/Common/mini_map_img_map_bg_color.png", [REGION_BYTES[region_of(x, y)] for y in range(SIDE) for x in range(SIDE)])
png("content/res/Textures/UI/playground_map.png", [floor(x, y) for y in range(SIDE) for x in range(SIDE)])
