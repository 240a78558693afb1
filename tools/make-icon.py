#!/usr/bin/env python3
"""Draws the game's icon (packaging/frostride.png, 256x256): a red snowmobile on a snowy
hill under a winter sky. Plain Python, no imaging library: polygons and circles filled
at 4x and averaged down. Run it again after changing the shapes; the PNG is tracked."""
import struct, sys, zlib, math

N, SS = 256, 4
W = N * SS

def inside(poly, x, y):
    c = False
    j = len(poly) - 1
    for i in range(len(poly)):
        xi, yi = poly[i]; xj, yj = poly[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            c = not c
        j = i
    return c

def lerp(a, b, t):
    return tuple(round(a[k] + (b[k] - a[k]) * t) for k in range(3))

# Shapes in 0..256 units.
body = [(52, 150), (70, 128), (120, 120), (150, 104), (176, 104), (200, 126), (214, 150), (196, 164), (70, 166)]
shield = [(146, 106), (160, 84), (172, 86), (170, 106)]
seat = [(84, 124), (128, 116), (134, 126), (88, 132)]
ski = [(40, 176), (204, 176), (222, 168), (226, 174), (208, 186), (40, 186)]
track = [(70, 160), (150, 160), (146, 178), (74, 178)]

def colour(x, y):
    u, v = x / SS, y / SS
    # Rounded square with a transparent outside.
    r, m = 40, 8
    cx, cy = min(max(u, m + r), N - m - r), min(max(v, m + r), N - m - r)
    if (u - cx) ** 2 + (v - cy) ** 2 > r * r:
        return (0, 0, 0, 0)
    c = lerp((22, 44, 96), (150, 196, 236), v / N)
    if (u - 200) ** 2 + (v - 60) ** 2 < 18 ** 2:
        c = (255, 244, 214)
    if v > 190 - 30 * math.sin(u / N * math.pi):
        c = lerp((250, 252, 255), (200, 220, 240), max(0, (v - 150) / 106))
    if inside(track, u, v): c = (40, 40, 48)
    if inside(ski, u, v): c = (30, 30, 36)
    if inside(body, u, v): c = (214, 38, 38)
    if inside(seat, u, v): c = (34, 34, 40)
    if inside(shield, u, v): c = (120, 200, 240)
    return c + (255,)

rows = []
for py in range(N):
    row = bytearray([0])
    for px in range(N):
        acc = [0, 0, 0, 0]
        for sy in range(SS):
            for sx in range(SS):
                c = colour(px * SS + sx + 0.5, py * SS + sy + 0.5)
                a = c[3]
                for k in range(3): acc[k] += c[k] * a
                acc[3] += a
        n = SS * SS
        alpha = acc[3] / n
        rgb = [round(acc[k] / acc[3]) if acc[3] else 0 for k in range(3)]
        row += bytes(rgb + [round(alpha)])
    rows.append(bytes(row))

def chunk(kind, data):
    return struct.pack('>I', len(data)) + kind + data + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)

png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', N, N, 8, 6, 0, 0, 0)) \
    + chunk(b'IDAT', zlib.compress(b''.join(rows), 9)) + chunk(b'IEND', b'')
out = sys.argv[1] if len(sys.argv) > 1 else 'packaging/frostride.png'
open(out, 'wb').write(png)
print(f'{out}: {len(png)} bytes')
