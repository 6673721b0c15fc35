#!/usr/bin/env python3
"""Draws the jungle's built ground: grass tops and corners, side and bottom rims with roots, soil in
variants and darker deep soil (content/art/tiles/jungle/ground_*.svg, 64 x 64, one map cell), and the
jungle props placed around the play layer (content/art/props/jungle/*.svg).

Every tile keeps its texture away from its edges, so any two tiles side by side meet on plain soil.

    python3 tools/art/jungle_ground.py
"""
import math
import os
import random

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TILES = os.path.join(ROOT, "content", "art", "tiles", "jungle")
PROPS = os.path.join(ROOT, "content", "art", "props", "jungle")

SOIL = "#7a4a26"
SOIL_DOTS = ("#6b3f1f", "#936038", "#5e3619")
DEEP = "#6a3d1f"
DEEP_DOTS = ("#5a3218", "#7a4a26", "#4c2a13")
RIM = "#4a2a12"
GRASS = "#4fa83a"
GRASS_LIGHT = "#6cc94f"
BLADE = "#7fd95c"
ROOT_COL = "#3b2410"


def f(v):
    return f"{v:.1f}".rstrip("0").rstrip(".")


def svg(w, h, body, pivot=None):
    p = f' data-pivot="{pivot}"' if pivot else ""
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"{p}>\n{body}\n</svg>\n'


def dots(rng, base, cols, n, box=(7, 7, 57, 57)):
    out = [f'<rect width="64" height="64" fill="{base}"/>']
    for _ in range(n):
        r = rng.uniform(1.4, 3.4)
        x = rng.uniform(box[0] + r, box[2] - r)
        y = rng.uniform(box[1] + r, box[3] - r)
        out.append(f'<circle cx="{f(x)}" cy="{f(y)}" r="{f(r)}" fill="{rng.choice(cols)}"/>')
    return out


def stone(rng, x, y, s):
    return (f'<path d="M{f(x - s)} {f(y + s * 0.5)} Q{f(x - s)} {f(y - s * 0.6)} {f(x)} {f(y - s * 0.7)} '
            f'Q{f(x + s)} {f(y - s * 0.6)} {f(x + s)} {f(y + s * 0.5)} Z" fill="#8a8e93" stroke="#5d6166" stroke-width="1.5"/>')


def root_line(rng, x0, y0, x1, y1, w=2.5):
    mx, my = (x0 + x1) / 2 + rng.uniform(-5, 5), (y0 + y1) / 2 + rng.uniform(-5, 5)
    return f'<path d="M{f(x0)} {f(y0)} Q{f(mx)} {f(my)} {f(x1)} {f(y1)}" stroke="{ROOT_COL}" stroke-width="{w}" fill="none" stroke-linecap="round"/>'


def grass_top(rng, left_round=False, right_round=False):
    """The grass band along the top, with blades; rounded down over an exposed side."""
    out = []
    # The band's wavy underside, drawn from right to left so the path closes at the top-left corner.
    pts = [(64, 17)]
    for x in range(64, 0, -8):
        pts.append((x - 4, 18 + rng.uniform(3, 7)))
        pts.append((x - 8, 17 + rng.uniform(-1, 1)))
    d = "M0 0 H64 V17 " + " ".join(f"Q{f(pts[i][0])} {f(pts[i][1])} {f(pts[i + 1][0])} {f(pts[i + 1][1])}" for i in range(1, len(pts) - 1, 2)) + " Z"
    out.append(f'<path d="{d}" fill="{GRASS}"/>')
    out.append(f'<rect width="64" height="7" fill="{GRASS_LIGHT}"/>')
    for x in range(3, 62, 7):
        h = rng.uniform(3, 7)
        out.append(f'<path d="M{f(x)} 3 l2.5 -{f(h)} l2.5 {f(h)} z" fill="{BLADE}"/>')
    if left_round:
        out.append(f'<path d="M0 0 H10 Q4 10 6 26 Q2 30 0 34 Z" fill="{GRASS}"/><path d="M0 0 H6 Q2 8 3 18 L0 20 Z" fill="{GRASS_LIGHT}"/>')
    if right_round:
        out.append(f'<path d="M64 0 H54 Q60 10 58 26 Q62 30 64 34 Z" fill="{GRASS}"/><path d="M64 0 H58 Q62 8 61 18 L64 20 Z" fill="{GRASS_LIGHT}"/>')
    return out


def side_rim(rng, left):
    x = 0 if left else 58
    out = [f'<rect x="{x}" width="6" height="64" fill="{RIM}"/>']
    for _ in range(2):
        y = rng.uniform(10, 54)
        x0 = 6 if left else 58
        out.append(root_line(rng, x0, y, x0 + (10 if left else -10), y + rng.uniform(-6, 6), 2))
    return out


def bottom_rim(rng):
    out = [f'<rect y="58" width="64" height="6" fill="{RIM}"/>']
    for _ in range(2):
        x = rng.uniform(10, 54)
        out.append(root_line(rng, x, 58, x + rng.uniform(-6, 6), 64, 2.5))
    return out


def tile(kind, seed):
    rng = random.Random(seed)
    deep = kind.startswith("deep")
    out = dots(rng, DEEP if deep else SOIL, DEEP_DOTS if deep else SOIL_DOTS, 5 if deep else 7,
               box=(7, 22 if kind.startswith("top") else 7, 57, 57))
    if kind.startswith("fill") and rng.random() < 0.5:
        out.append(stone(rng, rng.uniform(16, 48), rng.uniform(20, 44), rng.uniform(4, 7)))
    if kind == "fill_b":
        # One thin root curling through, in one variant only, so no row of them lines up.
        y = rng.uniform(22, 42)
        out.append(root_line(rng, 12, y, 50, y + 14, 1.6))
    if deep and rng.random() < 0.6:
        out.append(stone(rng, rng.uniform(16, 48), rng.uniform(18, 46), rng.uniform(3, 6)).replace("#8a8e93", "#6f7378"))
    if "left" in kind:
        out += side_rim(rng, True)
    if "right" in kind:
        out += side_rim(rng, False)
    if "bottom" in kind:
        out += bottom_rim(rng)
    if kind.startswith("top"):
        out += grass_top(rng, "left" in kind, "right" in kind)
    return svg(64, 64, "".join(out))


TILE_KINDS = {
    "ground_top_a": 11, "ground_top_b": 12, "ground_top_c": 13,
    "ground_top_left": 14, "ground_top_right": 15, "ground_top_both": 16,
    "ground_left": 21, "ground_right": 22,
    "ground_bottom": 31, "ground_bottom_left": 32, "ground_bottom_right": 33,
    "ground_fill_a": 41, "ground_fill_b": 42, "ground_fill_c": 43,
    "ground_deep_a": 51, "ground_deep_b": 52,
}


def kind_name(k):
    # ground_top_both is a top with both sides rounded; ground_top_left/right round one side.
    return {"ground_top_both": "top_left_right"}.get(k, k[len("ground_"):])


# ---- props ------------------------------------------------------------------------------------------

def fern(seed, w=120, h=110):
    rng = random.Random(seed)
    out = []
    for i in range(7):
        a = math.radians(-160 + i * 23 + rng.uniform(-6, 6))
        L = h * rng.uniform(0.7, 1.0)
        ex, ey = w / 2 + math.cos(a) * L * 0.55, h + math.sin(a) * L
        mx, my = w / 2 + math.cos(a) * L * 0.2, h + math.sin(a) * L * 0.7
        col = rng.choice(("#3d8f31", "#2f7a2a", "#4fa83a"))
        out.append(f'<path d="M{f(w / 2)} {h} Q{f(mx)} {f(my)} {f(ex)} {f(ey)}" stroke="{col}" stroke-width="6" fill="none" stroke-linecap="round"/>')
        for t in (0.45, 0.65, 0.85):
            px = (1 - t) ** 2 * (w / 2) + 2 * (1 - t) * t * mx + t * t * ex
            py = (1 - t) ** 2 * h + 2 * (1 - t) * t * my + t * t * ey
            out.append(f'<ellipse cx="{f(px)}" cy="{f(py)}" rx="9" ry="4" fill="{col}" transform="rotate({f(math.degrees(a) + 60)} {f(px)} {f(py)})"/>')
    return svg(w, h, "".join(out), "0.5 0")


def grass_tuft(seed, w=90, h=50):
    rng = random.Random(seed)
    out = []
    for i in range(11):
        x = 8 + i * (w - 16) / 10 + rng.uniform(-3, 3)
        top = rng.uniform(4, 26)
        lean = rng.uniform(-10, 10)
        col = rng.choice(("#4fa83a", "#6cc94f", "#3d8f31"))
        out.append(f'<path d="M{f(x - 3)} {h} Q{f(x + lean * 0.3)} {f((h + top) / 2)} {f(x + lean)} {f(top)} Q{f(x + lean * 0.3 + 2)} {f((h + top) / 2)} {f(x + 3)} {h} Z" fill="{col}"/>')
    return svg(w, h, "".join(out), "0.5 0")


def glow_flower(seed, w=60, h=90):
    rng = random.Random(seed)
    petal = rng.choice(("#ff6fa0", "#ffb347", "#b58cff"))
    out = [f'<path d="M{w / 2} {h} Q{w / 2 - 6} {h * 0.6} {w / 2} {h * 0.3}" stroke="#3d8f31" stroke-width="4" fill="none"/>',
           f'<ellipse cx="{w / 2 - 10}" cy="{h * 0.7}" rx="10" ry="4" fill="#3d8f31" transform="rotate(-25 {w / 2 - 10} {h * 0.7})"/>']
    cx, cy = w / 2, h * 0.28
    for i in range(6):
        a = math.tau * i / 6
        out.append(f'<ellipse cx="{f(cx + math.cos(a) * 9)}" cy="{f(cy + math.sin(a) * 9)}" rx="8" ry="5" fill="{petal}" transform="rotate({f(math.degrees(a))} {f(cx + math.cos(a) * 9)} {f(cy + math.sin(a) * 9)})"/>')
    out.append(f'<circle cx="{f(cx)}" cy="{f(cy)}" r="6" fill="#fff3a0"/>')
    return svg(w, h, "".join(out), "0.5 0")


def boulder(seed, w=150, h=90):
    rng = random.Random(seed)
    pts = []
    for i in range(9):
        a = math.pi + math.pi * i / 8
        r = rng.uniform(0.8, 1.0)
        pts.append((w / 2 + math.cos(a) * w * 0.48 * r, h + math.sin(a) * h * 0.95 * r))
    d = "M" + " L".join(f"{f(x)} {f(y)}" for x, y in pts) + " Z"
    # Moss on the top: the outline's upper points and the same points a little lower, back again.
    top = pts[3:7]
    moss = "M" + " L".join(f"{f(x)} {f(y)}" for x, y in top) + " " + " ".join(f"L{f(x)} {f(y + 9)}" for x, y in reversed(top)) + " Z"
    return svg(w, h, f'<path d="{d}" fill="#7d8187" stroke="#4c5055" stroke-width="4"/>'
                     f'<path d="{moss}" fill="#4f8f3a" opacity="0.85"/>'
                     f'<path d="M{f(w * 0.3)} {f(h * 0.45)} Q{f(w * 0.45)} {f(h * 0.3)} {f(w * 0.6)} {f(h * 0.4)}" stroke="#9aa0a6" stroke-width="4" fill="none"/>', "0.5 0")


def big_tree(seed, w=520, h=900):
    rng = random.Random(seed)
    out = [f'<path d="M{w / 2 - 40} {h} Q{w / 2 - 20} {h * 0.6} {w / 2 - 14} {h * 0.35} L{w / 2 + 14} {h * 0.35} Q{w / 2 + 20} {h * 0.6} {w / 2 + 40} {h} Z" fill="#5e3d22"/>',
           f'<path d="M{w / 2 - 40} {h} Q{w / 2 - 70} {h - 10} {w / 2 - 100} {h}" stroke="#5e3d22" stroke-width="16" fill="none"/>',
           f'<path d="M{w / 2 + 40} {h} Q{w / 2 + 70} {h - 14} {w / 2 + 110} {h}" stroke="#5e3d22" stroke-width="16" fill="none"/>']
    for col, n, spread in (("#24602c", 9, 1.0), ("#2f7a35", 8, 0.8), ("#3f9a42", 5, 0.55)):
        for _ in range(n):
            cx = w / 2 + rng.uniform(-0.38, 0.38) * w * spread
            cy = h * rng.uniform(0.1, 0.4)
            r = w * rng.uniform(0.12, 0.18)
            out.append(f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}" fill="{col}"/>')
    for _ in range(5):
        x = w / 2 + rng.uniform(-0.3, 0.3) * w
        top = h * rng.uniform(0.3, 0.4)
        out.append(f'<path d="M{f(x)} {f(top)} Q{f(x + rng.uniform(-20, 20))} {f(top + 120)} {f(x)} {f(top + rng.uniform(150, 260))}" stroke="#2f6a2a" stroke-width="5" fill="none"/>')
    return svg(w, h, "".join(out), "0.5 0")


def hanging_roots(seed, w=64, h=120):
    rng = random.Random(seed)
    out = []
    for i in range(5):
        x = 8 + i * 12 + rng.uniform(-3, 3)
        L = rng.uniform(40, h - 6)
        out.append(f'<path d="M{f(x)} 0 Q{f(x + rng.uniform(-8, 8))} {f(L * 0.6)} {f(x + rng.uniform(-4, 4))} {f(L)}" stroke="{ROOT_COL}" stroke-width="3" fill="none" stroke-linecap="round"/>')
        if rng.random() < 0.6:
            out.append(f'<ellipse cx="{f(x + 4)}" cy="{f(L * 0.7)}" rx="6" ry="3" fill="#3d8f31"/>')
    return svg(w, h, "".join(out), "0.5 1")


PROPS_ART = {
    "fern": lambda: fern(7), "fern_b": lambda: fern(19, 100, 130),
    "grass": lambda: grass_tuft(3), "grass_b": lambda: grass_tuft(11, 110, 44),
    "glow_flower": lambda: glow_flower(5), "glow_flower_b": lambda: glow_flower(23),
    "boulder": lambda: boulder(2), "boulder_b": lambda: boulder(9, 110, 70),
    "tree": lambda: big_tree(4), "tree_b": lambda: big_tree(17, 460, 800),
    "roots": lambda: hanging_roots(6),
}


def main():
    os.makedirs(TILES, exist_ok=True)
    os.makedirs(PROPS, exist_ok=True)
    for name, seed in TILE_KINDS.items():
        with open(os.path.join(TILES, name + ".svg"), "w") as fh:
            fh.write(tile(kind_name(name), seed))
    for name, draw in PROPS_ART.items():
        with open(os.path.join(PROPS, name + ".svg"), "w") as fh:
            fh.write(draw())


if __name__ == "__main__":
    main()
