#!/usr/bin/env python3
"""Places a biome's backdrop in a map: one point object of the backdrop's class in an object layer
named "Backdrop" (made at the bottom of the layer list when missing; a placeholder layer whose name
starts with "Backdrop" is taken over and renamed), at the player's start.

    python3 tools/maps/place_backdrop.py content/maps/chapter1/Map_1.tmj Jungle
"""
import json
import sys


def main(path, biome):
    with open(path) as f:
        m = json.load(f)
    layer = next((l for l in m["layers"] if l["type"] == "objectgroup" and l["name"].startswith("Backdrop")), None)
    if layer is None:
        layer = {"id": m["nextlayerid"], "name": "Backdrop", "type": "objectgroup", "draworder": "topdown",
                 "x": 0, "y": 0, "opacity": 1, "visible": True, "objects": []}
        m["nextlayerid"] += 1
        m["layers"].insert(0, layer)
    layer["name"] = "Backdrop"
    kit = next((o for l in m["layers"] if l["type"] == "objectgroup" for o in l["objects"] if o.get("type") == "MapKit"), None)
    x, y = (kit["x"], kit["y"]) if kit else (0, 0)
    layer["objects"] = [o for o in layer["objects"] if not str(o.get("type", "")).startswith("Backdrop_")]
    layer["objects"].append({"id": m["nextobjectid"], "name": f"Backdrop_{biome}", "type": f"Backdrop_{biome}",
                             "x": x, "y": y, "width": 0, "height": 0, "rotation": 0, "visible": True, "point": True})
    m["nextobjectid"] += 1
    with open(path, "w") as f:
        f.write(json.dumps(m, indent=1) + "\n")


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2])
