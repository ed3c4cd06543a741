#!/usr/bin/env python3
"""Draws the game's sprites and writes them as PNG files into the Main package.

Every image is computed from simple shapes with a little supersampling for smooth edges; run it again after
changing a shape:  python3 game/Tools/make_art.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "HotUpdateResources", "Main", "Sprites")
SAMPLES = 4


def write_png(path, width, height, pixels):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(pixels[y * width + x])

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def render(width, height, shade):
    """shade(u, v) gives (r, g, b, a) in 0..1 or None at a point of the unit square (v up)."""
    pixels = []
    for y in range(height):
        for x in range(width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    u = (x + (sx + 0.5) / SAMPLES) / width
                    v = 1.0 - (y + (sy + 0.5) / SAMPLES) / height
                    c = shade(u, v)
                    if c is None:
                        continue
                    r, g, b, a = c
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            a = acc[3] / n
            if a <= 0:
                pixels.append((0, 0, 0, 0))
            else:
                pixels.append(tuple(int(round(min(1, c / acc[3]) * 255)) for c in acc[:3]) + (int(round(a * 255)),))
    return pixels


def hexc(text, alpha=1.0):
    return (int(text[0:2], 16) / 255, int(text[2:4], 16) / 255, int(text[4:6], 16) / 255, alpha)


def star_polygon(points, outer, inner, rotation=math.pi / 2):
    pts = []
    for i in range(points * 2):
        r = outer if i % 2 == 0 else inner
        a = rotation + i * math.pi / points
        pts.append((0.5 + r * math.cos(a), 0.5 + r * math.sin(a)))
    return pts


def inside(poly, u, v):
    hit = False
    j = len(poly) - 1
    for i in range(len(poly)):
        (xi, yi), (xj, yj) = poly[i], poly[j]
        if (yi > v) != (yj > v) and u < (xj - xi) * (v - yi) / (yj - yi) + xi:
            hit = not hit
        j = i
    return hit


def star(u, v):
    outer = star_polygon(5, 0.48, 0.2)
    core = star_polygon(5, 0.34, 0.14)
    if inside(core, u, v):
        return hexc("FFF3A0")
    if inside(outer, u, v):
        return hexc("FFC928")
    return None


def gem(u, v):
    d = abs(u - 0.5) / 0.34 + abs(v - 0.5) / 0.46
    if d > 1:
        return None
    if u < 0.5 and v > 0.5:
        return hexc("B8F4FF")
    if u >= 0.5 and v > 0.5:
        return hexc("5FD8F0")
    if u < 0.5:
        return hexc("2FB2D6")
    return hexc("1C86B0")


def bomb(u, v):
    dx, dy = u - 0.47, v - 0.43
    r = math.hypot(dx, dy)
    # spark at the end of the fuse
    if math.hypot(u - 0.8, v - 0.87) < 0.09:
        return hexc("FF6B3D")
    # fuse
    if 0.6 < u < 0.78 and abs(v - (0.7 + (u - 0.6) * 0.9)) < 0.035:
        return hexc("D9C7A0")
    if r < 0.37:
        if math.hypot(u - 0.36, v - 0.55) < 0.08:
            return hexc("8A93A6")
        return hexc("3A3F4B")
    return None


def player(u, v):
    # A catcher cup: a rounded bowl with a bright rim and a cockpit light.
    if 0.02 < u < 0.98 and 0.72 < v < 0.9:
        return hexc("7FE0B0")
    bowl = ((u - 0.5) / 0.46) ** 2 + ((v - 0.75) / 0.7) ** 2
    if v < 0.75 and bowl < 1:
        if math.hypot((u - 0.5) / 2.4, v - 0.38) < 0.09:
            return hexc("E8FFF4")
        return hexc("2E9C6E")
    return None


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, w, h, shade in (("star", 64, 64, star), ("gem", 56, 64, gem), ("bomb", 64, 64, bomb), ("player", 128, 48, player)):
        write_png(os.path.join(OUT, name + ".png"), w, h, render(w, h, shade))
        print("wrote", name + ".png")


if __name__ == "__main__":
    main()
