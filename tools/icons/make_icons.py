#!/usr/bin/env python3
"""Draws the game's HUD and screen icons (heart, coin, stars, mine, knob, buttons, pill, ribbon, ring) as PNG files.

Pure Python (zlib + struct), so it runs anywhere:  python3 tools/icons/make_icons.py content/Sprites
Each shape is an inside/outside test evaluated on a 4x4 grid per pixel for smooth edges, then shaded.
"""
import math
import os
import struct
import sys
import zlib

SS = 4  # samples per axis per pixel


def write_png(path, w, h, pixels):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(pixels[y * w + x])

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def render(w, h, shade):
    """shade(u, v) -> (r, g, b, a) floats 0..1 or None; u, v in -1..1 with v up."""
    out = []
    for py in range(h):
        for px in range(w):
            r = g = b = a = 0.0
            for sy in range(SS):
                for sx in range(SS):
                    u = ((px + (sx + 0.5) / SS) / w) * 2 - 1
                    v = 1 - ((py + (sy + 0.5) / SS) / h) * 2
                    c = shade(u, v)
                    if c is not None:
                        r += c[0] * c[3]
                        g += c[1] * c[3]
                        b += c[2] * c[3]
                        a += c[3]
            n = SS * SS
            if a > 0:
                out.append((int(round(r / a * 255)), int(round(g / a * 255)), int(round(b / a * 255)), int(round(a / n * 255))))
            else:
                out.append((0, 0, 0, 0))
    return out


def mix(c1, c2, t):
    t = max(0.0, min(1.0, t))
    return tuple(c1[i] + (c2[i] - c1[i]) * t for i in range(len(c1)))


def heart_f(u, v):
    x, y = u * 1.25, v * 1.25 + 0.15
    return (x * x + y * y - 1) ** 3 - x * x * y ** 3


def heart(u, v):
    f = heart_f(u * 1.06, v * 1.06)
    if f > 0:
        return None
    inner = heart_f(u * 1.2, v * 1.2 - 0.02)
    if inner > 0:
        return (0.45, 0.02, 0.08, 1.0)  # outline
    base = mix((1.0, 0.33, 0.4, 1.0), (0.78, 0.05, 0.16, 1.0), (0.6 - v) / 1.4)
    hx, hy = u + 0.38, v - 0.32
    if hx * hx / 0.05 + hy * hy / 0.02 < 1:
        return mix(base, (1, 1, 1, 1), 0.75)
    return base


def coin(u, v):
    d = math.hypot(u, v)
    if d > 0.96:
        return None
    if d > 0.88:
        return (0.55, 0.33, 0.02, 1.0)
    if d > 0.68:
        return mix((1.0, 0.86, 0.3, 1.0), (0.85, 0.55, 0.05, 1.0), (0.5 - v) / 1.2)
    if d > 0.62:
        return (0.7, 0.45, 0.04, 1.0)
    if in_star(u / 0.55, v / 0.55 + 0.03, 0.45):
        return (1.0, 0.93, 0.55, 1.0)
    return mix((1.0, 0.8, 0.2, 1.0), (0.93, 0.62, 0.08, 1.0), (0.5 - v) / 1.2)


def star_points(inner):
    pts = []
    for i in range(10):
        ang = math.pi / 2 + i * math.pi / 5
        r = 1.0 if i % 2 == 0 else inner
        pts.append((r * math.cos(ang), r * math.sin(ang)))
    return pts


def in_poly(x, y, pts):
    inside = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return inside


_STAR = {}


def in_star(x, y, inner=0.45):
    if inner not in _STAR:
        _STAR[inner] = star_points(inner)
    return in_poly(x, y, _STAR[inner])


def make_star(fill_top, fill_bottom, edge):
    def star(u, v):
        x, y = u / 0.98, v / 0.98 + 0.06
        if not in_star(x, y):
            return None
        if not in_star(x / 0.86, y / 0.86 + 0.01):
            return edge
        base = mix(fill_top, fill_bottom, (0.6 - v) / 1.4)
        if in_star((x + 0.12) / 0.35, (y - 0.2) / 0.35):
            return mix(base, (1, 1, 1, 1), 0.35)
        return base
    return star


def mine(u, v):
    d = math.hypot(u, v + 0.05)
    ang = math.atan2(v + 0.05, u)
    spike = 0.62 + 0.28 * max(0.0, math.cos(ang * 8)) ** 12
    if d > max(0.62, spike):
        return None
    if d > 0.58 and d <= 0.62:
        return (0.08, 0.08, 0.1, 1.0)
    base = mix((0.42, 0.42, 0.48, 1.0), (0.12, 0.12, 0.15, 1.0), (d + (0.3 - v) * 0.4))
    if math.hypot(u + 0.2, v - 0.18) < 0.12:
        return (0.9, 0.9, 0.95, 1.0)
    if math.hypot(u, v + 0.05) < 0.16:
        return (0.95, 0.2, 0.15, 1.0)
    return base


def knob(u, v):
    d = math.hypot(u, v)
    if d > 0.98:
        return None
    if d > 0.9:
        return (1, 1, 1, 0.85)
    if d < 0.42:
        return mix((1, 1, 1, 0.95), (0.85, 0.88, 0.95, 0.95), (0.4 - v))
    return (1, 1, 1, 0.18)


def rounded_rect(color_top, color_bottom, edge, radius=0.35, aspect=3.0):
    def shade(u, v):
        x, y = abs(u) * aspect, abs(v)
        rx, ry = aspect - radius, 1 - radius
        dx, dy = max(x - rx, 0), max(y - ry, 0)
        d = math.hypot(dx, dy)
        if d > radius:
            return None
        if d > radius - 0.09 or (x > aspect - 0.09) or (y > 0.91):
            return edge
        base = mix(color_top, color_bottom, (0.8 - v) / 1.6)
        if v > 0.45:
            return mix(base, (1, 1, 1, 1), 0.18)
        return base
    return shade


def pill(u, v):
    """A plain capsule, white with a soft vertical shade, for tinting (HUD counters, captions)."""
    x, y = abs(u) * 3.0, abs(v)
    dx = max(x - 2.0, 0)
    if math.hypot(dx, y) > 0.98:
        return None
    return mix((1, 1, 1, 1), (0.86, 0.88, 0.92, 1), (0.8 - v) / 1.6)


def ring(u, v):
    """The control knob's base: a white ring around a faint disc."""
    d = math.hypot(u, v)
    if d > 0.98:
        return None
    if d > 0.88:
        return (1, 1, 1, 0.9)
    if d > 0.84:
        return (0.75, 0.8, 0.9, 0.7)
    return (1, 1, 1, 0.16)


def dot(u, v):
    """The control knob's thumb: a glossy white disc with a soft rim."""
    d = math.hypot(u, v)
    if d > 0.96:
        return None
    if d > 0.86:
        return (0.7, 0.74, 0.84, 0.95)
    base = mix((1, 1, 1, 0.97), (0.82, 0.86, 0.94, 0.97), (0.6 - v) / 1.4)
    if math.hypot(u + 0.25, v - 0.3) < 0.22:
        return mix(base, (1, 1, 1, 1), 0.6)
    return base


def ribbon(u, v):
    """A title ribbon with V-notched tails, warm red."""
    x, y = abs(u), v
    if abs(y) > 0.7:
        return None
    if x > 1 - 0.16 * (1 - abs(y) / 0.7):
        return None  # the notch
    tail = x > 0.86
    if abs(y) > 0.6:
        return (0.45, 0.06, 0.08, 1.0)
    base = mix((1.0, 0.42, 0.38, 1.0), (0.8, 0.12, 0.16, 1.0), (0.6 - v) / 1.4)
    if tail:
        return mix(base, (0.4, 0.05, 0.07, 1.0), 0.4)
    if abs(x - 0.86) < 0.012:
        return (0.45, 0.06, 0.08, 1.0)
    if y > 0.28:
        return mix(base, (1, 1, 1, 1), 0.15)
    return base


def sd_capsule(x, y, ax, ay, bx, by, r):
    px, py, bax, bay = x - ax, y - ay, bx - ax, by - ay
    h = max(0.0, min(1.0, (px * bax + py * bay) / (bax * bax + bay * bay)))
    return math.hypot(px - bax * h, py - bay * h) - r


def sd_round_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def hand(u, v):
    """The tutorial's pointing hand: index finger up (its tip at the top, 42 % from the left), a white glove with a dark rim and a blue cuff."""
    finger = sd_capsule(u, v, -0.16, -0.1, -0.16, 0.8, 0.15)
    palm = sd_round_box(u, v, 0.06, -0.38, 0.36, 0.36, 0.2)
    knuckles = min(math.hypot(u - 0.1, v + 0.02) - 0.13, math.hypot(u - 0.3, v + 0.06) - 0.12)
    thumb = sd_capsule(u, v, -0.28, -0.45, -0.5, -0.12, 0.12)
    cuff = sd_round_box(u, v, 0.06, -0.8, 0.34, 0.12, 0.05)
    glove = min(finger, palm, knuckles, thumb)
    if cuff < 0 and glove > -0.02:
        return (0.1, 0.2, 0.45, 1.0) if cuff > -0.04 else (0.25, 0.5, 0.95, 1.0)
    if glove < 0:
        if glove > -0.045:
            return (0.12, 0.12, 0.2, 1.0)
        # Crease lines between the folded fingers and along the finger's base.
        if abs(u - 0.2) < 0.018 and -0.2 < v < 0.05:
            return (0.55, 0.55, 0.62, 1.0)
        return mix((1.0, 1.0, 1.0, 1.0), (0.82, 0.84, 0.92, 1.0), max(0.0, min(1.0, (0.5 - v) / 1.4)))
    if glove < 0.06:
        return (0.0, 0.0, 0.0, 0.35 * (1 - glove / 0.06))  # soft shadow rim so the glove reads on a light sky
    return None


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "content/Sprites"
    os.makedirs(out, exist_ok=True)
    jobs = [
        ("heart.png", 128, 128, heart),
        ("coin.png", 128, 128, coin),
        ("star.png", 128, 128, make_star((1.0, 0.9, 0.3, 1), (0.98, 0.6, 0.05, 1), (0.55, 0.3, 0.02, 1))),
        ("star_empty.png", 128, 128, make_star((0.55, 0.58, 0.66, 1), (0.38, 0.4, 0.48, 1), (0.2, 0.22, 0.28, 1))),
        ("mine.png", 128, 128, mine),
        ("knob.png", 128, 128, knob),
        ("button_green.png", 240, 80, rounded_rect((0.45, 0.9, 0.35, 1), (0.18, 0.66, 0.2, 1), (0.08, 0.35, 0.1, 1))),
        ("button_orange.png", 240, 80, rounded_rect((1.0, 0.72, 0.3, 1), (0.95, 0.45, 0.1, 1), (0.5, 0.2, 0.03, 1))),
        ("pill.png", 240, 80, pill),
        ("dot.png", 128, 128, dot),
        ("ring.png", 256, 256, ring),
        ("ribbon.png", 480, 120, ribbon),
        ("hand.png", 192, 192, hand),
        ("panel.png", 200, 200, rounded_rect((1, 1, 1, 0.96), (0.9, 0.93, 0.98, 0.96), (0.25, 0.3, 0.45, 1), radius=0.18, aspect=1.0)),
    ]
    for name, w, h, fn in jobs:
        write_png(os.path.join(out, name), w, h, render(w, h, fn))
        print("wrote", os.path.join(out, name))


if __name__ == "__main__":
    main()
