#!/usr/bin/env python3
"""Dresses a jungle map's play layer: paints its Ground layer's soil with built tiles (grass tops and
corners, side and bottom rims, soil and deep soil in variants, chosen by each cell's open neighbours)
and places the jungle props (ferns, grass, glowing flowers, boulders, hanging roots, big trees) in the
object layers "Props (behind)", "Props (in front)" and "Large scenery". Running it again gives the same
map: choices come from the cell's place, props from a random source seeded by the map's name.

    python3 tools/maps/dress_jungle.py content/maps/chapter1/Map_1.tmj
"""
import json
import os
import random
import sys

GROUND_TILES = [
    "ground_top_a", "ground_top_b", "ground_top_c", "ground_top_left", "ground_top_right", "ground_top_both",
    "ground_left", "ground_right", "ground_bottom", "ground_bottom_left", "ground_bottom_right",
    "ground_fill_a", "ground_fill_b", "ground_fill_c", "ground_deep_a", "ground_deep_b",
]
SOIL_IMAGES = {"grass", "dirt", "dirt_dark"}
PROP_LAYERS = ("Props (behind)", "Props (in front)", "Large scenery")
# Cells (2 units each) kept clear around flow objects so nothing hides a checkpoint, chest or sign.
CLEAR_CELLS = 2


def tileset_path(map_path, source):
    return os.path.normpath(os.path.join(os.path.dirname(map_path), source))


def ensure_tiles(ts_path):
    """Adds the built ground tiles to the tileset once; returns {image name: tile id}."""
    with open(ts_path) as f:
        ts = json.load(f)
    have = {os.path.splitext(os.path.basename(t["image"]))[0]: t["id"] for t in ts["tiles"]}
    next_id = max(t["id"] for t in ts["tiles"]) + 1
    for name in GROUND_TILES:
        if name in have:
            continue
        ts["tiles"].append({"id": next_id, "image": f"../../art/tiles/jungle/{name}.svg", "imagewidth": 64, "imageheight": 64})
        have[name] = next_id
        next_id += 1
    ts["tilecount"] = len(ts["tiles"])
    with open(ts_path, "w") as f:
        f.write(json.dumps(ts, indent=1) + "\n")
    return have


def pick(options, x, y):
    # The cell's place chooses the variant (a mixed hash, so no pattern lines up along a row or a
    # diagonal), and the same cell always gets the same tile.
    h = (x * 0x9E3779B1 ^ y * 0x85EBCA77) & 0xFFFFFFFF
    h ^= h >> 15
    h = (h * 0x2C1B3C6D) & 0xFFFFFFFF
    h ^= h >> 12
    return options[h % len(options)]


def main(path):
    with open(path) as f:
        m = json.load(f)
    ts_ref = next(t for t in m["tilesets"] if t.get("source", "").endswith("jungle.tsj"))
    first = ts_ref["firstgid"]
    ids = ensure_tiles(tileset_path(path, ts_ref["source"]))
    gid = {name: first + i for name, i in ids.items()}
    soil = {gid[n] for n in SOIL_IMAGES} | {gid[n] for n in GROUND_TILES}
    W, H = m["width"], m["height"]
    ground = next(l for l in m["layers"] if l["type"] == "tilelayer" and l["name"].startswith("Ground"))
    data = ground["data"]

    def at(x, y):
        if x < 0 or x >= W or y < 0 or y >= H:
            return -1  # beyond the map counts as solid
        return data[y * W + x]

    def open_(x, y):
        return at(x, y) == 0

    new = list(data)
    surface = []  # (x, y) of soil cells open above: where things stand
    undersides = []
    for y in range(H):
        for x in range(W):
            g = data[y * W + x]
            if g not in soil:
                continue
            up, down, left, right = open_(x, y - 1), open_(x, y + 1), open_(x - 1, y), open_(x + 1, y)
            if up:
                surface.append((x, y))
                name = ("ground_top_both" if left and right else "ground_top_left" if left else
                        "ground_top_right" if right else pick(["ground_top_a", "ground_top_b", "ground_top_c"], x, y))
            elif down:
                undersides.append((x, y))
                name = "ground_bottom_left" if left else "ground_bottom_right" if right else "ground_bottom"
            elif left:
                name = "ground_left"
            elif right:
                name = "ground_right"
            else:
                depth = 0
                while depth < 3 and at(x, y - depth - 1) in soil:
                    depth += 1
                name = pick(["ground_deep_a", "ground_deep_b"], x, y) if depth >= 3 else pick(["ground_fill_a", "ground_fill_b", "ground_fill_c"], x, y)
            new[y * W + x] = gid[name]
    ground["data"] = new

    # Where props must not go: under and beside flow objects and decoration already painted.
    blocked = set()
    for l in m["layers"]:
        if l["type"] == "objectgroup" and l["name"] not in PROP_LAYERS:
            for o in l["objects"]:
                cx, cy = int(o["x"] // 64), int(o["y"] // 64)
                for dx in range(-CLEAR_CELLS, CLEAR_CELLS + 1):
                    for dy in range(-2, 3):
                        blocked.add((cx + dx, cy + dy))
        if l["type"] == "tilelayer" and l is not ground:
            for i, g in enumerate(l["data"]):
                if g:
                    blocked.add((i % W, i // W + 1))

    rng = random.Random(os.path.basename(path))
    layers = {}
    for name in PROP_LAYERS:
        layer = next((l for l in m["layers"] if l["type"] == "objectgroup" and l["name"] == name), None)
        if layer is None:
            layer = {"id": m["nextlayerid"], "name": name, "type": "objectgroup", "draworder": "topdown",
                     "x": 0, "y": 0, "opacity": 1, "visible": True, "objects": []}
            m["nextlayerid"] += 1
            # Behind things come first in the list, the front ones last (Tiled draws in list order too).
            if name == "Props (in front)":
                m["layers"].append(layer)
            else:
                idx = next(i for i, l in enumerate(m["layers"]) if l is ground)
                m["layers"].insert(idx, layer)
        layer["objects"] = []
        layers[name] = layer

    def place(layer, template, x, y, sprite=None, name=None):
        o = {"id": m["nextobjectid"], "name": name or f"{template} {m['nextobjectid']}", "type": template,
             "x": round(x, 2), "y": round(y, 2), "width": 0, "height": 0, "rotation": 0, "visible": True, "point": True}
        if sprite:
            o["properties"] = [{"name": "SpriteRenderer.Sprite", "type": "string", "value": sprite}]
        m["nextobjectid"] += 1
        layers[layer]["objects"].append(o)
        return o

    behind = [("JungleFern", "props/jungle/fern"), ("JungleFern", "props/jungle/fern_b"), ("JungleGrass", None),
              ("JungleGrass", "props/jungle/grass_b"), ("JungleGlowFlower", None), ("JungleGlowFlower", "props/jungle/glow_flower_b"),
              ("JungleBoulder", None), ("JungleBoulder", "props/jungle/boulder_b")]
    surface_set = set(surface)
    last_tree = -99
    trees = []
    for (x, y) in surface:
        if (x, y) in blocked:
            continue
        px, py = x * 64 + 32 + rng.uniform(-14, 14), y * 64
        roll = rng.random()
        # A big tree where the ground runs on for a while, every twenty cells or so.
        if x - last_tree > 18 and roll < 0.12 and all((x + d, y) in surface_set for d in (-2, -1, 1, 2)):
            last_tree = x
            trees.append(place("Large scenery", "JungleTree", px, py + 6, "props/jungle/tree_b" if len(trees) % 2 else None, f"Tree {len(trees) + 1}"))
            continue
        if roll < 0.45:
            template, sprite = behind[rng.randrange(len(behind))]
            place("Props (behind)", template, px, py + 4, sprite)
        elif roll < 0.55:
            place("Props (in front)", "JungleGrassFront", px, py + 10)
    for (x, y) in undersides:
        if (x, y + 1) not in blocked and rng.random() < 0.35:
            place("Props (behind)", "JungleRoots", x * 64 + 32, (y + 1) * 64)

    if trees:
        paths = [f"Large scenery/{t['name']}" for t in trees]
        kit = next((f"{l['name']}/MapKit/PlayerParent/Player" for l in m["layers"] if l["type"] == "objectgroup"
                    for o in l["objects"] if o.get("type") == "MapKit"), None)
        o = place("Large scenery", "LargeObjectDeactivator", 0, 0, name="LargeObjectDeactivator")
        o["properties"] = [
            {"name": "LargeObjectDeactivator.target", "type": "string", "value": kit},
            {"name": "LargeObjectDeactivator.LargeObjects", "type": "string", "value": json.dumps(paths)},
            # Half a view (27 units) and a tree's half width on either side; trees are tall, so more in y.
            {"name": "LargeObjectDeactivator.LoadDistanceX", "type": "float", "value": 45},
            {"name": "LargeObjectDeactivator.LoadDistanceY", "type": "float", "value": 40},
        ]

    with open(path, "w") as f:
        f.write(json.dumps(m, indent=1) + "\n")


if __name__ == "__main__":
    main(sys.argv[1])
