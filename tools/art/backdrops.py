#!/usr/bin/env python3
"""Draws the biome backdrops: one sky and three parallax layers per biome, as SVG under
content/art/backdrops/<biome>/, and writes their templates under content/templates/scenery/.

Every picture repeats along x without a seam: ridges are sums of whole-period sines and every shape
that crosses an edge is drawn again one width to the other side. Run it again after changing it:

    python3 tools/art/backdrops.py
"""
import json
import math
import os
import random

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "content", "art", "backdrops")
TEMPLATES = os.path.join(ROOT, "content", "templates", "scenery")

# A layer picture is W x H SVG units (100 per world unit) drawn SCALE times larger in the world:
# 64 x 40 units, wider than the 53-unit view and tall enough to cover it when docked.
W, H = 1280, 800
SCALE = 5
WORLD_W = W / 100 * SCALE
# Margins for docking (world units): the layer's top stays 4 above the view, its bottom 2 below, so a
# camera that moved since the layers were placed this frame still finds them covering it.
OFFSET_BOUNDS = 2.0


def fmt(v):
    return f"{v:.1f}".rstrip("0").rstrip(".")


class Pic:
    def __init__(self):
        self.defs = []
        self.body = []
        self._ids = 0

    def gid(self, prefix):
        self._ids += 1
        return f"{prefix}{self._ids}"

    def vgrad(self, stops):
        i = self.gid("g")
        s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
        self.defs.append(f'<linearGradient id="{i}" x1="0" y1="0" x2="0" y2="1">{s}</linearGradient>')
        return f"url(#{i})"

    def rgrad(self, stops):
        i = self.gid("r")
        s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
        self.defs.append(f'<radialGradient id="{i}" cx="0.5" cy="0.5" r="0.5">{s}</radialGradient>')
        return f"url(#{i})"

    def add(self, s):
        self.body.append(s)

    def wrap(self, x, half_width, draw):
        """Draws a shape at x and again one picture width away when it crosses an edge."""
        self.add(draw(x))
        if x - half_width < 0:
            self.add(draw(x + W))
        if x + half_width > W:
            self.add(draw(x - W))

    def svg(self):
        return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n'
                f'  <defs>{"".join(self.defs)}</defs>\n  ' + "\n  ".join(self.body) + "\n</svg>\n")


def ridge(rng, base, amp, waves=(1, 2, 3, 5, 8, 13), sharp=False):
    """A periodic skyline y(x) around base: whole waves over the picture's width, so it tiles."""
    parts = [(k, amp * rng.uniform(0.4, 1.0) / math.sqrt(k), rng.uniform(0, math.tau)) for k in waves]

    def f(x):
        y = 0.0
        for k, a, ph in parts:
            s = math.sin(math.tau * k * x / W + ph)
            y += a * (1 - 2 * abs(s) if sharp else s)
        return base + y
    return f


def ridge_path(f, step=10, bottom=H):
    pts = " ".join(f"L{fmt(x)} {fmt(f(x))}" for x in range(0, W + 1, step))
    return f"M0 {bottom} {pts} L{W} {bottom} Z"


# ---- shapes ---------------------------------------------------------------------------------------

def palm(x, y, h, lean, trunk, leaf):
    tx, ty = x + lean, y - h
    out = [f'<path d="M{fmt(x - 7)} {fmt(y)} Q{fmt(x + lean * 0.2)} {fmt(y - h * 0.5)} {fmt(tx - 3)} {fmt(ty)} '
           f'L{fmt(tx + 3)} {fmt(ty)} Q{fmt(x + lean * 0.2 + 8)} {fmt(y - h * 0.5)} {fmt(x + 7)} {fmt(y)} Z" fill="{trunk}"/>']
    for ang, ln in ((-160, 1.0), (-125, 0.9), (-60, 0.9), (-20, 1.0), (-95, 0.7), (20, 0.8), (200, 0.8)):
        a = math.radians(ang)
        L = h * 0.42 * ln
        ex, ey = tx + math.cos(a) * L, ty + math.sin(a) * L * 0.5 + L * 0.35
        mx, my = tx + math.cos(a) * L * 0.5, ty + math.sin(a) * L * 0.5 - L * 0.12
        out.append(f'<path d="M{fmt(tx)} {fmt(ty)} Q{fmt(mx)} {fmt(my - 10)} {fmt(ex)} {fmt(ey)} '
                   f'Q{fmt(mx)} {fmt(my + 8)} {fmt(tx)} {fmt(ty + 4)} Z" fill="{leaf}"/>')
    return "".join(out)


def leafy_tree(rng, x, y, h, trunk, crown):
    w = h * 0.16
    out = [f'<path d="M{fmt(x - w / 2)} {fmt(y)} L{fmt(x - w * 0.3)} {fmt(y - h * 0.6)} L{fmt(x + w * 0.3)} {fmt(y - h * 0.6)} '
           f'L{fmt(x + w / 2)} {fmt(y)} Z" fill="{trunk}"/>']
    for _ in range(7):
        cx = x + rng.uniform(-0.32, 0.32) * h
        cy = y - h * rng.uniform(0.62, 0.95)
        r = h * rng.uniform(0.17, 0.27)
        out.append(f'<ellipse cx="{fmt(cx)}" cy="{fmt(cy)}" rx="{fmt(r * 1.25)}" ry="{fmt(r)}" fill="{crown}"/>')
    return "".join(out)


def pine(x, y, h, col, snow=None):
    out = [f'<rect x="{fmt(x - h * 0.03)}" y="{fmt(y - h * 0.2)}" width="{fmt(h * 0.06)}" height="{fmt(h * 0.2)}" fill="{col}"/>']
    for i in range(3):
        top = y - h * (1 - i * 0.22)
        bot = y - h * (0.45 - i * 0.18)
        half = h * (0.18 + i * 0.08)
        out.append(f'<path d="M{fmt(x)} {fmt(top)} L{fmt(x + half)} {fmt(bot)} L{fmt(x - half)} {fmt(bot)} Z" fill="{col}"/>')
        if snow and i == 0:
            out.append(f'<path d="M{fmt(x)} {fmt(top)} L{fmt(x + half * 0.35)} {fmt(top + (bot - top) * 0.35)} '
                       f'L{fmt(x - half * 0.35)} {fmt(top + (bot - top) * 0.35)} Z" fill="{snow}"/>')
    return "".join(out)


def bush(rng, x, y, r, col):
    return "".join(f'<circle cx="{fmt(x + rng.uniform(-1.2, 1.2) * r)}" cy="{fmt(y - rng.uniform(0.2, 0.9) * r)}" '
                   f'r="{fmt(r * rng.uniform(0.6, 1.0))}" fill="{col}"/>' for _ in range(5))


def column(rng, x, y, h, w, col, shade, broken=False):
    top = y - h
    out = [f'<rect x="{fmt(x - w / 2)}" y="{fmt(top)}" width="{fmt(w)}" height="{fmt(h)}" fill="{col}"/>',
           f'<rect x="{fmt(x + w * 0.15)}" y="{fmt(top)}" width="{fmt(w * 0.35)}" height="{fmt(h)}" fill="{shade}"/>',
           f'<rect x="{fmt(x - w * 0.75)}" y="{fmt(y - w * 0.35)}" width="{fmt(w * 1.5)}" height="{fmt(w * 0.35)}" fill="{col}"/>']
    if broken:
        j = " ".join(f"L{fmt(x - w / 2 + w * i / 4)} {fmt(top - rng.uniform(0, w * 0.6))}" for i in range(5))
        out.append(f'<path d="M{fmt(x - w / 2)} {fmt(top + 1)} {j} L{fmt(x + w / 2)} {fmt(top + 1)} Z" fill="{col}"/>')
    else:
        out.append(f'<rect x="{fmt(x - w * 0.75)}" y="{fmt(top - w * 0.3)}" width="{fmt(w * 1.5)}" height="{fmt(w * 0.3)}" fill="{col}"/>')
    return "".join(out)


def arch(x, y, w, h, col):
    t = w * 0.22
    return (f'<path d="M{fmt(x - w / 2)} {fmt(y)} L{fmt(x - w / 2)} {fmt(y - h + w / 2)} A{fmt(w / 2)} {fmt(w / 2)} 0 0 1 '
            f'{fmt(x + w / 2)} {fmt(y - h + w / 2)} L{fmt(x + w / 2)} {fmt(y)} L{fmt(x + w / 2 - t)} {fmt(y)} '
            f'L{fmt(x + w / 2 - t)} {fmt(y - h + w / 2)} A{fmt(w / 2 - t)} {fmt(w / 2 - t)} 0 0 0 {fmt(x - w / 2 + t)} '
            f'{fmt(y - h + w / 2)} L{fmt(x - w / 2 + t)} {fmt(y)} Z" fill="{col}"/>')


def temple(x, y, w, h, col, steps=5):
    out = []
    for i in range(steps):
        sw = w * (1 - i / (steps + 1))
        sh = h / (steps + 1)
        out.append(f'<rect x="{fmt(x - sw / 2)}" y="{fmt(y - sh * (i + 1))}" width="{fmt(sw)}" height="{fmt(sh + 1)}" fill="{col}"/>')
    tw = w / (steps + 1) * 1.4
    out.append(f'<rect x="{fmt(x - tw / 2)}" y="{fmt(y - h)}" width="{fmt(tw)}" height="{fmt(h / (steps + 1))}" fill="{col}"/>')
    return "".join(out)


def spike(x, base, length, w, col, down):
    tip = base + length if down else base - length
    return (f'<path d="M{fmt(x - w / 2)} {fmt(base)} Q{fmt(x - w * 0.1)} {fmt((base + tip) / 2)} {fmt(x)} {fmt(tip)} '
            f'Q{fmt(x + w * 0.1)} {fmt((base + tip) / 2)} {fmt(x + w / 2)} {fmt(base)} Z" fill="{col}"/>')


def crystal(pic, rng, x, y, s, col, light):
    glow = pic.rgrad([(0, light, 0.55), (1, light, 0)])
    out = [f'<circle cx="{fmt(x)}" cy="{fmt(y - s * 0.6)}" r="{fmt(s * 1.6)}" fill="{glow}"/>']
    for _ in range(4):
        a = rng.uniform(-0.5, 0.5)
        ln = s * rng.uniform(0.7, 1.3)
        w = s * 0.22
        tx, ty = x + math.sin(a) * ln, y - math.cos(a) * ln
        out.append(f'<path d="M{fmt(x - w)} {fmt(y)} L{fmt(tx - w * 0.6)} {fmt(ty + w)} L{fmt(tx)} {fmt(ty)} '
                   f'L{fmt(tx + w * 0.6)} {fmt(ty + w)} L{fmt(x + w)} {fmt(y)} Z" fill="{col}"/>')
        out.append(f'<path d="M{fmt(x)} {fmt(y)} L{fmt(tx)} {fmt(ty)} L{fmt(tx + w * 0.6)} {fmt(ty + w)} L{fmt(x + w)} {fmt(y)} Z" '
                   f'fill="{light}" opacity="0.5"/>')
    return "".join(out)


def tent(x, y, w, h, col, door):
    return (f'<path d="M{fmt(x - w / 2)} {fmt(y)} L{fmt(x)} {fmt(y - h)} L{fmt(x + w / 2)} {fmt(y)} Z" fill="{col}"/>'
            f'<path d="M{fmt(x - w * 0.12)} {fmt(y)} L{fmt(x)} {fmt(y - h * 0.5)} L{fmt(x + w * 0.12)} {fmt(y)} Z" fill="{door}"/>'
            f'<path d="M{fmt(x - 3)} {fmt(y - h - 14)} L{fmt(x + 3)} {fmt(y - h - 14)} L{fmt(x + 2)} {fmt(y - h + 4)} L{fmt(x - 2)} {fmt(y - h + 4)} Z" fill="{col}"/>')


def rock(rng, x, y, r, col, shade):
    n = 7
    pts = []
    for i in range(n + 1):
        a = math.pi + math.pi * i / n
        rr = r * rng.uniform(0.75, 1.1)
        pts.append((x + math.cos(a) * rr * 1.3, y + math.sin(a) * rr))
    d = "M" + " L".join(f"{fmt(px)} {fmt(py)}" for px, py in pts) + " Z"
    return (f'<path d="{d}" fill="{col}"/>'
)


def vine(rng, x, top, length, col, leaf):
    sway = rng.uniform(-20, 20)
    out = [f'<path d="M{fmt(x)} {fmt(top)} Q{fmt(x + sway)} {fmt(top + length * 0.5)} {fmt(x + sway * 0.3)} {fmt(top + length)}" '
           f'stroke="{col}" stroke-width="4" fill="none"/>']
    for i in range(1, 6):
        t = i / 6
        px = x + sway * 2 * t * (1 - t) + sway * 0.3 * t * t
        py = top + length * t
        side = 1 if i % 2 else -1
        out.append(f'<ellipse cx="{fmt(px + side * 8)}" cy="{fmt(py)}" rx="9" ry="4" fill="{leaf}" '
                   f'transform="rotate({side * 30} {fmt(px + side * 8)} {fmt(py)})"/>')
    return "".join(out)


def cloud(rng, x, y, s, col, opacity):
    return "".join(f'<ellipse cx="{fmt(x + rng.uniform(-1.4, 1.4) * s)}" cy="{fmt(y + rng.uniform(-0.3, 0.3) * s)}" '
                   f'rx="{fmt(s * rng.uniform(0.6, 1.1))}" ry="{fmt(s * rng.uniform(0.35, 0.55))}" fill="{col}" opacity="{opacity}"/>'
                   for _ in range(6))


def waves(y, amp, k, col, width, opacity, phase=0.0):
    pts = " ".join(f"L{fmt(x)} {fmt(y + amp * math.sin(math.tau * k * x / W + phase))}" for x in range(0, W + 1, 8))
    return f'<path d="M0 {fmt(y + amp * math.sin(phase))} {pts}" stroke="{col}" stroke-width="{width}" fill="none" opacity="{opacity}"/>'


# ---- biomes ---------------------------------------------------------------------------------------

def sky(b, rng):
    p = Pic()
    p.add(f'<rect width="{W}" height="{H}" fill="{p.vgrad(b["sky"])}"/>')
    if "sun" in b:
        sx, sy, r, col = b["sun"]
        glow = p.rgrad([(0, col, 0.9), (0.25, col, 0.5), (1, col, 0)])
        p.add(f'<circle cx="{sx}" cy="{sy}" r="{r * 5}" fill="{glow}"/><circle cx="{sx}" cy="{sy}" r="{r}" fill="{col}"/>')
    for _ in range(b.get("clouds", 0)):
        x, y, s = rng.uniform(0, W), rng.uniform(60, 330), rng.uniform(28, 60)
        p.wrap(x, s * 2.6, lambda xx, y=y, s=s, seed=rng.random(): cloud(random.Random(seed), xx, y, s, b["cloud"], 0.85))
    if b.get("stars"):
        for _ in range(60):
            x, y = rng.uniform(0, W), rng.uniform(0, 300)
            p.add(f'<circle cx="{fmt(x)}" cy="{fmt(y)}" r="{fmt(rng.uniform(0.8, 2))}" fill="#fff8e0" opacity="{fmt(rng.uniform(0.3, 0.9))}"/>')
    return p


def layer(b, rng, name):
    spec = b[name]
    p = Pic()
    f = ridge(rng, spec["base"], spec["amp"], sharp=spec.get("sharp", False))
    p.add(f'<path d="{ridge_path(f)}" fill="{p.vgrad(spec["fill"])}"/>')
    for thing in spec.get("things", []):
        kind, count = thing[0], thing[1]
        size = thing[2] if len(thing) > 2 else spec.get("size", 1.0)
        xs = [W * (i + rng.uniform(0.15, 0.85)) / count for i in range(count)]
        for x in xs:
            y = f(x) + 6
            draw_thing(p, rng, b, spec, kind, x, y, size)
    if "haze" in spec:
        col, a = spec["haze"]
        p.add(f'<rect y="{spec["base"] - 40}" width="{W}" height="{H}" fill="{p.vgrad([(0, col, 0), (0.35, col, a), (1, col, a)])}"/>')
    return p


def draw_thing(p, rng, b, spec, kind, x, y, size):
    c = spec["ink"]
    rng = Scaled(rng, size)
    seed = rng.random()
    R = lambda: random.Random(seed)
    if kind == "palm":
        h = rng.uniform(150, 240)
        p.wrap(x, h * 0.5, lambda xx: palm(xx, y, h, (seed - 0.5) * 60, c, c))
    elif kind == "tree":
        h = rng.uniform(140, 230)
        p.wrap(x, h * 0.6, lambda xx: leafy_tree(R(), xx, y, h, c, c))
    elif kind == "bigtree":
        h = rng.uniform(330, 460)
        p.wrap(x, h * 0.6, lambda xx: leafy_tree(R(), xx, y, h, c, c))
    elif kind == "trunk":
        w = rng.uniform(40, 80)
        p.wrap(x, w, lambda xx: f'<path d="M{fmt(xx - w * 0.7)} {fmt(y)} L{fmt(xx - w / 2)} -10 L{fmt(xx + w / 2)} -10 L{fmt(xx + w * 0.7)} {fmt(y)} Z" fill="{c}"/>'
               f'<path d="M{fmt(xx + w * 0.1)} {fmt(y)} L{fmt(xx + w * 0.15)} -10 L{fmt(xx + w / 2)} -10 L{fmt(xx + w * 0.7)} {fmt(y)} Z" fill="{spec.get("shade", c)}" opacity="0.6"/>')
    elif kind == "pine":
        h = rng.uniform(90, 170)
        p.wrap(x, h * 0.4, lambda xx: pine(xx, y, h, c, spec.get("snow")))
    elif kind == "bush":
        r = rng.uniform(20, 40)
        p.wrap(x, r * 2.5, lambda xx: bush(R(), xx, y, r, c))
    elif kind == "column":
        h, w = rng.uniform(120, 230), rng.uniform(26, 38)
        p.wrap(x, w, lambda xx: column(R(), xx, y, h, w, c, spec.get("shade", c), broken=seed < 0.6))
    elif kind == "arch":
        w, h = rng.uniform(120, 170), rng.uniform(170, 240)
        p.wrap(x, w, lambda xx: arch(xx, y, w, h, c))
    elif kind == "temple":
        w, h = rng.uniform(220, 320), rng.uniform(150, 210)
        p.wrap(x, w * 0.6, lambda xx: temple(xx, y + 10, w, h, c))
    elif kind == "stalactite":
        ln, w = rng.uniform(80, 220), rng.uniform(24, 60)
        p.wrap(x, w, lambda xx: spike(xx, -5, ln, w, c, True))
    elif kind == "stalagmite":
        ln, w = rng.uniform(60, 170), rng.uniform(30, 70)
        p.wrap(x, w, lambda xx: spike(xx, y + 10, ln, w, c, False))
    elif kind == "crystal":
        s = rng.uniform(26, 48)
        col, light = spec["crystal"]
        p.wrap(x, s * 1.8, lambda xx: crystal(p, R(), xx, y, s, col, light))
    elif kind == "tent":
        w, h = rng.uniform(110, 160), rng.uniform(80, 110)
        p.wrap(x, w * 0.6, lambda xx: tent(xx, y, w, h, c, spec["door"]))
    elif kind == "fire":
        glow = p.rgrad([(0, "#ffb24a", 0.8), (0.3, "#ff7a2a", 0.45), (1, "#ff5a1a", 0)])
        p.wrap(x, 80, lambda xx: f'<circle cx="{fmt(xx)}" cy="{fmt(y - 12)}" r="70" fill="{glow}"/>'
               f'<path d="M{fmt(xx - 12)} {fmt(y)} Q{fmt(xx - 10)} {fmt(y - 22)} {fmt(xx)} {fmt(y - 38)} Q{fmt(xx + 10)} {fmt(y - 22)} {fmt(xx + 12)} {fmt(y)} Z" fill="#ffc24a"/>')
    elif kind == "stakes":
        n = 9
        p.wrap(x, 150, lambda xx: "".join(
            f'<path d="M{fmt(xx - 140 + i * 32)} {fmt(y + 20)} L{fmt(xx - 140 + i * 32)} {fmt(y - 110 - (i % 3) * 14)} '
            f'L{fmt(xx - 126 + i * 32)} {fmt(y - 135 - (i % 3) * 14)} L{fmt(xx - 112 + i * 32)} {fmt(y - 110 - (i % 3) * 14)} '
            f'L{fmt(xx - 112 + i * 32)} {fmt(y + 20)} Z" fill="{c}"/>' for i in range(n)))
    elif kind == "rock":
        r = rng.uniform(30, 70)
        p.wrap(x, r * 1.5, lambda xx: rock(R(), xx, y + 8, r, c, spec.get("shade", c)))
    elif kind == "ceiling":
        # A band of leaves along the picture's top, the canopy the vines hang from.
        r = rng.uniform(50, 80)
        p.wrap(x, r * 1.6, lambda xx: "".join(
            f'<ellipse cx="{fmt(xx + (i - 2) * r * 0.55)}" cy="{fmt(r * (0.2 + 0.25 * ((i * 7) % 3)))}" rx="{fmt(r * 0.9)}" ry="{fmt(r * 0.7)}" fill="{c}"/>'
            for i in range(5)))
    elif kind == "vine":
        ln = rng.uniform(120, 300)
        p.wrap(x, 40, lambda xx: vine(R(), xx, -5, ln, c, spec.get("leaf", c)))
    elif kind == "reeds":
        p.wrap(x, 60, lambda xx: "".join(
            f'<path d="M{fmt(xx + i * 9 - 30)} {fmt(y + 10)} Q{fmt(xx + i * 9 - 24)} {fmt(y - 40)} {fmt(xx + i * 11 - 20)} {fmt(y - 70 - (i * 37 % 30))}" '
            f'stroke="{c}" stroke-width="5" fill="none"/>' for i in range(7)))
    elif kind == "island":
        w = rng.uniform(160, 280)
        p.wrap(x, w * 0.6, lambda xx: f'<ellipse cx="{fmt(xx)}" cy="{fmt(y + 8)}" rx="{fmt(w / 2)}" ry="{fmt(w * 0.16)}" fill="{c}"/>'
               + palm(xx - w * 0.15, y, w * 0.55, -20, c, c) + palm(xx + w * 0.12, y + 4, w * 0.45, 25, c, c))
    elif kind == "peak":
        w, h = rng.uniform(260, 420), rng.uniform(220, 330)
        snow = spec.get("snow", "#ffffff")
        p.wrap(x, w * 0.55, lambda xx: f'<path d="M{fmt(xx - w / 2)} {fmt(y + 40)} L{fmt(xx)} {fmt(y - h)} L{fmt(xx + w / 2)} {fmt(y + 40)} Z" fill="{c}"/>'
               f'<path d="M{fmt(xx)} {fmt(y - h)} L{fmt(xx + w * 0.16)} {fmt(y - h * 0.62)} L{fmt(xx + w * 0.05)} {fmt(y - h * 0.68)} '
               f'L{fmt(xx - w * 0.04)} {fmt(y - h * 0.6)} L{fmt(xx - w * 0.15)} {fmt(y - h * 0.64)} Z" fill="{snow}"/>')
    elif kind == "ship":
        p.wrap(x, 60, lambda xx: f'<path d="M{fmt(xx - 40)} {fmt(y - 4)} L{fmt(xx + 40)} {fmt(y - 4)} L{fmt(xx + 30)} {fmt(y + 8)} L{fmt(xx - 30)} {fmt(y + 8)} Z" fill="{c}"/>'
               f'<path d="M{fmt(xx)} {fmt(y - 70)} L{fmt(xx + 30)} {fmt(y - 12)} L{fmt(xx)} {fmt(y - 12)} Z" fill="{c}"/>'
               f'<rect x="{fmt(xx - 2)}" y="{fmt(y - 74)}" width="3" height="70" fill="{c}"/>')
    elif kind == "waves":
        for i in range(5):
            p.add(waves(y + 20 + i * 38, 5 + i * 2, 6 + i * 3, spec["foam"], 3 + i, 0.35 + 0.1 * i, phase=seed * math.tau + i))


BIOMES = {
    # Chapter 1: green jungle hills under a bright, hazy sky.
    "Jungle": {
        "sky": [(0, "#5aa7e0", 1), (0.62, "#a9d8ee", 1), (1, "#e4f3e0", 1)],
        "sun": (980, 150, 42, "#fff4c8"), "clouds": 7, "cloud": "#ffffff",
        "far": {"base": 380, "amp": 55, "fill": [(0, "#8fbfae", 1), (1, "#6ea394", 1)], "ink": "#80b2a0",
                "things": [("tree", 16, 0.45), ("palm", 6, 0.5)], "haze": ("#cfe8e0", 0.25)},
        "mid": {"base": 480, "amp": 40, "fill": [(0, "#4f8f52", 1), (1, "#2f6a3a", 1)], "ink": "#3d7d45",
                "things": [("palm", 6, 0.8), ("tree", 6, 0.6), ("bush", 10, 0.7)]},
        "near": {"base": 600, "amp": 30, "fill": [(0, "#24532c", 1), (1, "#163a1f", 1)], "ink": "#1c4624", "leaf": "#2d6a35",
                 "things": [("palm", 3, 1.1), ("tree", 2, 0.9), ("bush", 12, 0.9)]},
        "factors": (0.9, 0.72, 0.5),
    },
    # Chapter 2: sandstone temple ruins in a warm afternoon.
    "Ruins": {
        "sky": [(0, "#79a9d6", 1), (0.6, "#e8d7b0", 1), (1, "#f3e2bc", 1)],
        "sun": (300, 190, 46, "#fff0c0"), "clouds": 5, "cloud": "#fffaf0",
        "far": {"size": 0.6, "base": 400, "amp": 45, "fill": [(0, "#b9b08e", 1), (1, "#9c9476", 1)], "ink": "#a9a081",
                "things": [("temple", 3), ("tree", 5)], "haze": ("#efe2c0", 0.25)},
        "mid": {"size": 0.8, "base": 500, "amp": 30, "fill": [(0, "#8d7d5c", 1), (1, "#6b5d43", 1)], "ink": "#7d6e50", "shade": "#6a5c41",
                "things": [("column", 7), ("arch", 2), ("tree", 4)]},
        "near": {"base": 600, "amp": 24, "fill": [(0, "#4d4530", 1), (1, "#322c1e", 1)], "ink": "#433b29", "shade": "#352e20", "leaf": "#4f7a3a",
                 "things": [("column", 4), ("rock", 6), ("bush", 8)]},
        "factors": (0.9, 0.7, 0.48),
    },
    # Chapter 2: deep forest canopy, green-gold light between giant trunks.
    "Canopy": {
        "sky": [(0, "#9fcf7a", 1), (0.5, "#d6e89a", 1), (1, "#eef0b8", 1)],
        "sun": (640, 120, 36, "#fffbd8"), "clouds": 0, "cloud": "#ffffff",
        "far": {"size": 0.6, "base": 430, "amp": 40, "fill": [(0, "#7da56a", 1), (1, "#5f8a55", 1)], "ink": "#83ab70",
                "things": [("trunk", 8), ("tree", 6)], "haze": ("#d8e8a8", 0.3)},
        "mid": {"size": 0.8, "base": 520, "amp": 30, "fill": [(0, "#3f7040", 1), (1, "#2b5430", 1)], "ink": "#36643a", "shade": "#244a2a",
                "things": [("trunk", 5), ("bigtree", 3), ("bush", 6)]},
        "near": {"base": 610, "amp": 26, "fill": [(0, "#1d3f22", 1), (1, "#112a16", 1)], "ink": "#183820", "shade": "#0e2412", "leaf": "#2c5c30",
                 "things": [("trunk", 3), ("ceiling", 9), ("vine", 8), ("bush", 9)]},
        "factors": (0.88, 0.68, 0.45),
    },
    # Chapter 3: dark caves with glowing crystals and dripstones.
    "Caves": {
        "sky": [(0, "#0d0a14", 1), (0.5, "#1d1726", 1), (1, "#2a2030", 1)], "drift": 0,
        "far": {"size": 0.6, "base": 360, "amp": 60, "fill": [(0, "#2e2836", 1), (1, "#221d29", 1)], "ink": "#26212d",
                "things": [("stalactite", 14), ("crystal", 3)], "crystal": ("#5fd0e0", "#9ff4ff")},
        "mid": {"size": 0.8, "base": 480, "amp": 45, "fill": [(0, "#2a2229", 1), (1, "#1b161c", 1)], "ink": "#221c22",
                "things": [("stalactite", 10), ("stalagmite", 7), ("crystal", 4)], "crystal": ("#b07ae0", "#e2c2ff")},
        "near": {"base": 600, "amp": 35, "fill": [(0, "#19141a", 1), (1, "#0e0b0f", 1)], "ink": "#151116", "shade": "#0b090c",
                 "things": [("stalactite", 7), ("stalagmite", 5), ("rock", 5)]},
        "factors": (0.9, 0.7, 0.5),
    },
    # Chapter 3: a cold mountain slope with snowy peaks and pines.
    "Mountain": {
        "sky": [(0, "#4e84c4", 1), (0.6, "#a9c6e4", 1), (1, "#e6eef6", 1)],
        "sun": (1050, 140, 34, "#ffffff"), "clouds": 6, "cloud": "#f4f8ff",
        "far": {"size": 0.6, "base": 430, "amp": 40, "fill": [(0, "#8ea3bd", 1), (1, "#7489a6", 1)], "ink": "#8499b4", "snow": "#f4f8ff",
                "things": [("peak", 5)], "haze": ("#dfe8f2", 0.25)},
        "mid": {"size": 0.8, "base": 500, "amp": 60, "sharp": True, "fill": [(0, "#5d7088", 1), (1, "#435468", 1)], "ink": "#2f4a45", "snow": "#e6eef4",
                "things": [("pine", 16, 0.6)]},
        "near": {"base": 610, "amp": 30, "fill": [(0, "#33443f", 1), (1, "#1f2c29", 1)], "ink": "#1f3530", "shade": "#18231f", "snow": "#dfe8ee",
                 "things": [("pine", 8), ("rock", 5)]},
        "factors": (0.9, 0.72, 0.5),
    },
    # Chapter 4: a bright lagoon with palm islands and mangrove reeds.
    "Lagoon": {
        "sky": [(0, "#3ea0e0", 1), (0.6, "#9fdcf0", 1), (1, "#dff6f4", 1)],
        "sun": (860, 160, 44, "#fffbe0"), "clouds": 6, "cloud": "#ffffff",
        "far": {"size": 0.6, "base": 470, "amp": 14, "fill": [(0, "#7ccfd2", 1), (1, "#5ab5c0", 1)], "ink": "#5e9e8c",
                "things": [("island", 3)]},
        "mid": {"size": 0.8, "base": 540, "amp": 10, "fill": [(0, "#3fa7b4", 1), (1, "#2a8a9c", 1)], "ink": "#2f6e50", "foam": "#e6fbff",
                "things": [("island", 2), ("waves", 1)]},
        "near": {"base": 630, "amp": 16, "fill": [(0, "#2d6a4a", 1), (1, "#1c4632", 1)], "ink": "#24583c", "shade": "#1a4230",
                 "things": [("reeds", 6), ("rock", 4), ("bush", 5)]},
        "factors": (0.92, 0.75, 0.52),
    },
    # Chapter 4: the open sea under a wide sky, islands and a ship on the horizon.
    "Sea": {
        "sky": [(0, "#2f7fc8", 1), (0.65, "#8cc4e8", 1), (1, "#d2eaf4", 1)],
        "sun": (400, 170, 40, "#fffbe8"), "clouds": 8, "cloud": "#ffffff",
        "far": {"size": 0.6, "base": 500, "amp": 4, "fill": [(0, "#4a8fbf", 1), (1, "#3a7cab", 1)], "ink": "#5f8fa8",
                "things": [("island", 2), ("ship", 1)]},
        "mid": {"size": 0.8, "base": 560, "amp": 8, "fill": [(0, "#2f72a6", 1), (1, "#235d8c", 1)], "ink": "#235d8c", "foam": "#d8f0ff",
                "things": [("waves", 1)]},
        "near": {"base": 640, "amp": 12, "fill": [(0, "#1d4f7c", 1), (1, "#123a5e", 1)], "ink": "#2a3a40", "shade": "#1c282c", "foam": "#cfeaff",
                 "things": [("waves", 1), ("rock", 3)]},
        "factors": (0.94, 0.78, 0.55),
    },
    # Chapter 5: the adversary's camp at dusk, tents and fires below dark hills.
    "Camp": {
        "sky": [(0, "#2c2450", 1), (0.45, "#a04a5a", 1), (0.8, "#f08a4a", 1), (1, "#ffc070", 1)],
        "sun": (700, 560, 60, "#ffd27a"), "clouds": 4, "cloud": "#c86a6a", "stars": True,
        "far": {"size": 0.6, "base": 420, "amp": 55, "fill": [(0, "#5a3a5a", 1), (1, "#432a48", 1)], "ink": "#4e3250",
                "things": [("tree", 6)]},
        "mid": {"size": 0.8, "base": 520, "amp": 30, "fill": [(0, "#33213a", 1), (1, "#22162a", 1)], "ink": "#2a1b30", "door": "#ffb25a",
                "things": [("tent", 4), ("fire", 3), ("pine", 8)]},
        "near": {"base": 620, "amp": 20, "fill": [(0, "#1c1220", 1), (1, "#100a14", 1)], "ink": "#160e1a", "shade": "#0c070e",
                 "things": [("stakes", 3), ("rock", 4), ("bush", 5)]},
        "factors": (0.9, 0.7, 0.48),
    },
}


class Scaled:
    """Draws sizes from a random source, scaled (a layer's smaller or larger things)."""
    def __init__(self, rng, k):
        self.rng, self.k = rng, k

    def uniform(self, a, b):
        return self.rng.uniform(a, b) * self.k

    def random(self):
        return self.rng.random()


def sprite_renderer(sprite, order):
    return {"type": "SpriteRenderer", "values": {"Sprite": sprite, "SortingLayer": "Background", "SortingOrder": order}}


def layer_object(name, sprite, order, factor_x, factor_y):
    tile = lambda n, x: {"name": n, "position": [x, 0], "components": [sprite_renderer(sprite, order)]}
    w = W / 100
    return {
        "name": name,
        "scale": SCALE,
        "components": [
            sprite_renderer(sprite, order),
            {"type": "ParallaxBackground", "values": {
                "parallaxEffectX": factor_x, "parallaxEffectY": factor_y,
                "affectUpperBound": True, "affectLowerBound": True, "offsetBounds": OFFSET_BOUNDS}},
        ],
        # Copies one picture width to each side, switched off while outside the view.
        "children": [tile("Left", -w), tile("Right", w)],
    }


# The sky's picture is 1.6 wide for 1 high and the screen 16:9: this much of its width fills the screen.
SKY_UV_WIDTH = round((16 / 9) / (W / H), 4)


def sky_canvas(sprite, drift):
    """A screen-filling sky beneath the world whose clouds drift (its picture repeats sideways)."""
    return {
        "name": "Sky",
        "components": [{"type": "Canvas", "values": {"BehindWorld": True, "SortingOrder": -100}}],
        "children": [{
            "name": "Picture",
            "components": [
                {"type": "UiRect", "values": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}},
                {"type": "UiImage", "values": {"Sprite": sprite, "AcceptsTouches": False, "UvRect": [0, 0, SKY_UV_WIDTH, 1]}},
                {"type": "SkyEffect", "values": {"x": drift, "y": 0, "parallax": False}},
            ],
        }],
    }


def template(biome, b):
    lo = biome.lower()
    fx = b["factors"]
    layers = [sky_canvas(f"backdrops/{lo}/sky", b.get("drift", 0.004))]
    for i, (name, f) in enumerate(zip(("Far", "Mid", "Near"), fx)):
        layers.append(layer_object(name, f"backdrops/{lo}/{name.lower()}", i + 1, f, min(1.0, f + 0.2)))
    return {"name": f"Backdrop_{biome}", "children": layers}


def main():
    os.makedirs(TEMPLATES, exist_ok=True)
    for n, (biome, b) in enumerate(BIOMES.items()):
        rng = random.Random(1000 + n)
        d = os.path.join(ART, biome.lower())
        os.makedirs(d, exist_ok=True)
        pics = {"sky": sky(b, rng)}
        for name in ("far", "mid", "near"):
            pics[name] = layer(b, rng, name)
        for name, pic in pics.items():
            with open(os.path.join(d, name + ".svg"), "w") as f:
                f.write(pic.svg())
        header = (f"// {biome} backdrop, drawn by tools/art/backdrops.py: a drifting sky beneath the world and three layers\n"
                  f"// that follow the camera at their own rates, repeat sideways and dock to the view's edges. Place it once per map.\n")
        with open(os.path.join(TEMPLATES, f"Backdrop_{biome}.json"), "w") as f:
            f.write(header + json.dumps(template(biome, b), indent=1) + "\n")


if __name__ == "__main__":
    main()
