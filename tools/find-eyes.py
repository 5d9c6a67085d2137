#!/usr/bin/env python3
"""Where the nearest pair of glowing eyes is on a screenshot of the game's 969 x 540 window.

Reads a binary PPM (P6) on standard input, the window's picture scaled to a half, and prints
"DX DY" (window pixels from the centre to the eyes nearest the centre, the biggest group of
amber pixels winning ties) or nothing when no eyes show. The interface's corners and the banner
at the bottom are left out, and so is the gun's muzzle flash low on the right.
"""
import sys

data = sys.stdin.buffer.read()
parts = data.split(maxsplit=4)
width, height = int(parts[1]), int(parts[2])
pixels = parts[4][: width * height * 3]
scale = 969 / width
found = []
for y in range(int(height * 0.12), int(height * 0.80)):
    for x in range(int(width * 0.02), int(width * 0.98)):
        if y > height * 0.55 and x > width * 0.55:
            continue
        i = (y * width + x) * 3
        r, g, b = pixels[i], pixels[i + 1], pixels[i + 2]
        if r > 170 and 110 < g < 235 and b < 120 and r - b > 110 and 25 < r - g < 110:
            found.append((x, y))
if found:
    cx, cy = width / 2, height / 2
    x, y = min(found, key=lambda p: (p[0] - cx) ** 2 + (p[1] - cy) ** 2)
    print(round((x - cx) * scale), round((y - cy) * scale))
