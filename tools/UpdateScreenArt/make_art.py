#!/usr/bin/env python3
"""Draws the update screen's packaged pictures: the background "Frist_Loading.png" (2048 x 1024)
and the sprite atlas "UI/hot_update_ui.png" (256 x 256). Our own simple art; run it again to
regenerate: python3 tools/UpdateScreenArt/make_art.py src/Client/PackagedData"""
import math
import os
import struct
import sys
import zlib


def write_png(path, width, height, rows, channels):
    colour_type = 6 if channels == 4 else 2
    raw = b"".join(b"\x00" + bytes(row) for row in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, colour_type, 0, 0, 0)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def background(path):
    w, h = 2048, 1024
    horizon = 700
    far = [horizon - 140 - 90 * math.sin(x / 210.0) - 40 * math.sin(x / 67.0 + 1.3) for x in range(w)]
    near = [horizon - 40 - 70 * math.sin(x / 150.0 + 2.0) - 25 * math.sin(x / 41.0) for x in range(w)]
    sun_x, sun_y, sun_r = 1420, 520, 70
    rows = []
    for y in range(h):
        if y < horizon:
            t = y / horizon
            sky = mix((18, 32, 78), (236, 150, 96), t ** 1.6)
        else:
            t = (y - horizon) / (h - horizon)
            sky = mix((40, 70, 120), (10, 22, 48), t)
        row = bytearray()
        for x in range(w):
            colour = sky
            if y < horizon and (x - sun_x) ** 2 + (y - sun_y) ** 2 < sun_r * sun_r:
                colour = (255, 224, 150)
            if far[x] < y < horizon:
                colour = mix((70, 60, 110), sky, 0.25)
            if near[x] < y < horizon + 2:
                colour = (34, 30, 62)
            if y >= horizon and abs(x - sun_x) < 90 - (y - horizon) * 0.2 and (y // 6) % 2 == 0:
                colour = mix(colour, (250, 200, 140), 0.45)
            row += bytes(colour)
        rows.append(row)
    write_png(path, w, h, rows, 3)


def rounded_alpha(x, y, x0, y0, x1, y1, r):
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    d = math.hypot(x - cx, y - cy) - r
    return max(0.0, min(1.0, 0.5 - d))


def atlas(path):
    size = 256
    pixels = [[(0, 0, 0, 0)] * size for _ in range(size)]

    def paint(x0, y0, x1, y1, r, top, bottom, edge=None):
        for y in range(y0, y1):
            for x in range(x0, x1):
                a = rounded_alpha(x + 0.5, y + 0.5, x0, y0, x1, y1, r)
                if a <= 0:
                    continue
                t = (y - y0) / max(1, y1 - y0 - 1)
                c = mix(top[:3], bottom[:3], t)
                alpha = top[3]
                if edge and rounded_alpha(x + 0.5, y + 0.5, x0 + 3, y0 + 3, x1 - 3, y1 - 3, max(1, r - 3)) < 1:
                    c = edge
                pixels[y][x] = (*c, int(alpha * a))

    # logo: a gold plate with a diamond and two rings
    paint(0, 0, 240, 96, 22, (255, 214, 120, 255), (196, 128, 40, 255), edge=(120, 70, 20))
    for y in range(96):
        for x in range(240):
            if abs(x - 120) / 40 + abs(y - 48) / 34 < 1:
                pixels[y][x] = (90, 40, 120, 255)
            for cx in (60, 180):
                if 16 < math.hypot(x - cx, y - 48) < 24:
                    pixels[y][x] = (255, 246, 220, 255)
    paint(0, 128, 48, 176, 14, (34, 40, 70, 235), (20, 24, 44, 235), edge=(200, 170, 110))
    paint(64, 128, 112, 176, 14, (250, 170, 70, 255), (214, 110, 30, 255), edge=(255, 230, 180))
    paint(128, 128, 160, 144, 7, (16, 20, 36, 220), (30, 36, 60, 220))
    paint(128, 160, 160, 176, 7, (120, 240, 200, 255), (40, 170, 140, 255))
    write_png(path, size, size, [bytearray(b"".join(bytes(p) for p in row)) for row in pixels], 4)


if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "src/Client/PackagedData"
    background(os.path.join(out, "Frist_Loading.png"))
    atlas(os.path.join(out, "UI", "hot_update_ui.png"))
