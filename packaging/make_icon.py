#!/usr/bin/env python3
"""Draws the game's icon, the green jelly hero reaching out with five arms on a sky tile, and writes it in the sizes
the desktops want: PNG files of 16 to 512 pixels, a Windows .ico and a macOS .icns (both hold PNG images).

Pure Python (zlib + struct), so it runs anywhere:  python3 packaging/make_icon.py content/Icons packaging/icons
(the PNG files go to the first folder, where the window finds them; the .ico and .icns to the second, for the
Windows executable and the macOS bundle).
Every shape is a signed distance; a pixel's cover is the distance measured in pixels, so each size is drawn sharp at
its own resolution instead of shrunk from a big one.
"""
import math
import os
import struct
import sys
import zlib

PNG_SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]
# ICNS types holding PNG data, by pixel size (ic11 to ic14 are the 16, 32, 128 and 256 point icons drawn at twice).
ICNS_TYPES = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512),
              (b"ic11", 32), (b"ic12", 64), (b"ic13", 256), (b"ic14", 512)]  # the last four: Retina, twice the size


def png_bytes(w, h, rows):
    raw = bytearray()
    for row in rows:
        raw.append(0)
        raw.extend(row)

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def over(dst, rgb, alpha):
    """Composites a straight colour with cover alpha over a premultiplied (r, g, b, a) pixel."""
    r, g, b, a = dst
    k = 1.0 - alpha
    return (rgb[0] * alpha + r * k, rgb[1] * alpha + g * k, rgb[2] * alpha + b * k, alpha + a * k)


def circle(u, v, cx, cy, r):
    return math.hypot(u - cx, v - cy) - r


def capsule(u, v, ax, ay, bx, by, r):
    px, py = u - ax, v - ay
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - r


def rounded_square(u, v, half, radius):
    qx, qy = abs(u) - half + radius, abs(v) - half + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


BODY = (0.0, -0.16, 0.40)
ARM_ANGLES = [90, 28, 152, -28, -152]
ARM_LENGTH = 0.60
ARM_RADIUS = 0.11
TIP_RADIUS = 0.155
ARMS = [(BODY[0] + math.cos(math.radians(a)) * ARM_LENGTH, BODY[1] + math.sin(math.radians(a)) * ARM_LENGTH) for a in ARM_ANGLES]
EYES = [(-0.14, -0.06, 0.105), (0.12, -0.03, 0.115)]

SKY_TOP = (0.62, 0.83, 0.98)
SKY_BOTTOM = (0.27, 0.52, 0.86)
JELLY_DARK = (0.10, 0.42, 0.12)
JELLY = (0.30, 0.78, 0.25)
JELLY_LIGHT = (0.62, 0.93, 0.50)
WHITE = (1.0, 1.0, 1.0)
PUPIL = (0.08, 0.08, 0.12)


def jelly_distance(u, v):
    d = circle(u, v, *BODY)
    for (x, y) in ARMS:
        d = min(d, capsule(u, v, BODY[0], BODY[1], x, y, ARM_RADIUS), circle(u, v, x, y, TIP_RADIUS))
    return d


def pixel(u, v, px):
    def cover(d):
        return max(0.0, min(1.0, 0.5 - d / px))

    out = (0.0, 0.0, 0.0, 0.0)
    tile = cover(rounded_square(u, v, 0.96, 0.28))
    if tile <= 0.0:
        return out

    out = over(out, mix(SKY_BOTTOM, SKY_TOP, (v + 1.0) * 0.5), tile)
    # A soft floor shadow under the hero.
    shadow = max(0.0, 1.0 - math.hypot((u - BODY[0]) / 0.55, (v + 0.66) / 0.12))
    out = over(out, (0.1, 0.2, 0.35), 0.35 * shadow * tile)

    d = jelly_distance(u, v)
    outline = max(0.045, 1.2 * px)
    out = over(out, JELLY_DARK, cover(d - outline) * tile)
    if d < px:
        # Lit from the top left: lighter there, darker toward the bottom right.
        light = max(0.0, min(1.0, 0.55 + 0.45 * (v - u * 0.5)))
        colour = mix(JELLY, JELLY_LIGHT, light * 0.6) if light > 0.5 else mix(JELLY_DARK, JELLY, 0.35 + light * 1.3)
        out = over(out, colour, cover(d) * tile)
        gloss = cover(circle(u * 1.0, (v - 0.06) * 1.6, BODY[0] - 0.16, (BODY[1] + 0.22) * 1.0, 0.07))
        out = over(out, WHITE, 0.7 * gloss * tile)
        for (x, y) in ARMS:
            out = over(out, WHITE, 0.5 * cover(circle(u, v, x - 0.05, y + 0.05, 0.035)) * tile)

    for (x, y, r) in EYES:
        out = over(out, PUPIL, cover(circle(u, v, x, y, r + outline * 0.5)) * tile)
        out = over(out, WHITE, cover(circle(u, v, x, y, r)) * tile)
        out = over(out, PUPIL, cover(circle(u, v, x + r * 0.25, y + r * 0.05, r * 0.5)) * tile)
    return out


def draw(size):
    px = 2.0 / size
    rows = []
    for y in range(size):
        row = bytearray()
        v = 1.0 - (y + 0.5) * px
        for x in range(size):
            u = -1.0 + (x + 0.5) * px
            r, g, b, a = pixel(u, v, px)
            if a > 0.0:
                r, g, b = r / a, g / a, b / a
            row.extend(int(round(max(0.0, min(1.0, c)) * 255)) for c in (r, g, b, a))
        rows.append(row)
    return png_bytes(size, size, rows)


def ico(images):
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return header + entries + blobs


def icns(images):
    body = b"".join(kind + struct.pack(">I", 8 + len(data)) + data for kind, data in images)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    png_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "content", "Icons")
    out = sys.argv[2] if len(sys.argv) > 2 else os.path.join(here, "icons")
    os.makedirs(png_dir, exist_ok=True)
    os.makedirs(out, exist_ok=True)
    pngs = {size: draw(size) for size in PNG_SIZES}
    for size, data in pngs.items():
        with open(os.path.join(png_dir, f"JellyReach-{size}.png"), "wb") as f:
            f.write(data)
    with open(os.path.join(out, "JellyReach.ico"), "wb") as f:
        f.write(ico([(s, pngs[s]) for s in ICO_SIZES]))
    with open(os.path.join(out, "JellyReach.icns"), "wb") as f:
        f.write(icns([(kind, pngs[s]) for kind, s in ICNS_TYPES]))


if __name__ == "__main__":
    main()
