#!/usr/bin/env python3
"""How far glass looks from the walls an arm can grip, chapter by chapter, as the CIEDE2000 colour difference.

Glass is drawn see-through: its colour on the screen is its own colour over the chapter's backdrop, mixed by its
alpha. That mix is compared with every grippable surface of the chapter (its wall and floor materials, and the
bricks of a bomb wall). The lighting falls alike on both, so the materials' colours stand for what is drawn.

    python3 tools/content/glass_contrast.py [content]

Prints one line per chapter with the smallest difference and the surface it is smallest against.
"""
import json, math, re, sys, os

content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")

def load(name):
    text = open(os.path.join(content, "Materials", name + ".json"), encoding="utf-8").read()
    text = "\n".join(l for l in text.splitlines() if not l.lstrip().startswith("//"))
    text = re.sub(r",\s*([}\]])", r"\1", text)
    return json.loads(text)

def rgba(name):
    c = load(name)["Color"].lstrip("#")
    v = [int(c[i:i + 2], 16) / 255 for i in range(0, len(c), 2)]
    return v + [1.0] * (4 - len(v))

def lab(rgb):
    def lin(u):
        return u / 12.92 if u <= 0.04045 else ((u + 0.055) / 1.055) ** 2.4
    r, g, b = (lin(u) for u in rgb[:3])
    x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047
    y = 0.2126 * r + 0.7152 * g + 0.0722 * b
    z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883
    def f(t):
        return t ** (1 / 3) if t > 216 / 24389 else (24389 / 27 * t + 16) / 116
    fx, fy, fz = f(x), f(y), f(z)
    return 116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)

def ciede2000(a, b):
    (l1, a1, b1), (l2, a2, b2) = a, b
    c1, c2 = math.hypot(a1, b1), math.hypot(a2, b2)
    cm = (c1 + c2) / 2
    g = 0.5 * (1 - math.sqrt(cm ** 7 / (cm ** 7 + 25 ** 7)))
    a1p, a2p = (1 + g) * a1, (1 + g) * a2
    c1p, c2p = math.hypot(a1p, b1), math.hypot(a2p, b2)
    h1p = math.degrees(math.atan2(b1, a1p)) % 360
    h2p = math.degrees(math.atan2(b2, a2p)) % 360
    dl, dc = l2 - l1, c2p - c1p
    dh = 0 if c1p * c2p == 0 else (h2p - h1p if abs(h2p - h1p) <= 180 else h2p - h1p - 360 if h2p > h1p else h2p - h1p + 360)
    dH = 2 * math.sqrt(c1p * c2p) * math.sin(math.radians(dh / 2))
    lm, cmp_ = (l1 + l2) / 2, (c1p + c2p) / 2
    if c1p * c2p == 0:
        hm = h1p + h2p
    elif abs(h1p - h2p) <= 180:
        hm = (h1p + h2p) / 2
    else:
        hm = (h1p + h2p + 360) / 2 if h1p + h2p < 360 else (h1p + h2p - 360) / 2
    t = 1 - 0.17 * math.cos(math.radians(hm - 30)) + 0.24 * math.cos(math.radians(2 * hm)) \
        + 0.32 * math.cos(math.radians(3 * hm + 6)) - 0.20 * math.cos(math.radians(4 * hm - 63))
    sl = 1 + 0.015 * (lm - 50) ** 2 / math.sqrt(20 + (lm - 50) ** 2)
    sc, sh = 1 + 0.045 * cmp_, 1 + 0.015 * cmp_ * t
    rt = -2 * math.sqrt(cmp_ ** 7 / (cmp_ ** 7 + 25 ** 7)) * math.sin(math.radians(60 * math.exp(-((hm - 275) / 25) ** 2)))
    return math.sqrt((dl / sl) ** 2 + (dc / sc) ** 2 + (dH / sh) ** 2 + rt * (dc / sc) * (dH / sh))

chapters = {1: ("Wall", "Floor", "Backdrop")}
for n in range(2, 6):
    chapters[n] = (f"Chapters/Wall{n}", f"Chapters/Floor{n}", f"Chapters/Backdrop{n}")

glass = rgba("Glass")
for n, (wall, floor, backdrop) in chapters.items():
    back = rgba(backdrop)
    seen = [glass[3] * g + (1 - glass[3]) * k for g, k in zip(glass[:3], back[:3])]
    diffs = [(ciede2000(lab(seen), lab(rgba(s))), s) for s in (wall, floor, "Brick", "BrickDark")]
    low, against = min(diffs)
    print(f"chapter {n}: glass against grippable surfaces, CIEDE2000 at least {low:.1f} (against {against}); "
          + ", ".join(f"{s.split('/')[-1]} {d:.1f}" for d, s in diffs))
