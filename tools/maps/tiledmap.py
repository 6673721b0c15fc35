"""A small builder for the game's Tiled maps: cells of 2 units (64 px at 32 px per unit), tile layers painted
by column ranges, object layers placed in world units (y up, the map's top edge at y = 0)."""
import json

PPU = 32
CELL = 64  # px; one cell is 2 units


class TiledMap:
    def __init__(self, width, height, tileset, props=None):
        self.w, self.h = width, height
        self.tileset = tileset
        self.layers = []
        self.next_id = 1
        self.props = props or []
        self.ids = {}

    # ---- tile layers ----------------------------------------------------------------------------

    def tile_layer(self, name, props=None, visible=True):
        layer = {"name": name, "type": "tilelayer", "width": self.w, "height": self.h, "x": 0, "y": 0,
                 "opacity": 1, "visible": visible, "data": [0] * (self.w * self.h)}
        if props:
            layer["properties"] = props
        self.layers.append(layer)
        return layer

    def put(self, layer, col, row, tile):
        if 0 <= col < self.w and 0 <= row < self.h:
            layer["data"][row * self.w + col] = 0 if tile is None else tile + 1

    def fill(self, layer, c0, c1, r0, r1, tile, top=None):
        """Cells c0..c1, r0..r1 inclusive; the first row gets `top` when given."""
        for c in range(c0, c1 + 1):
            for r in range(r0, r1 + 1):
                self.put(layer, c, r, top if (top is not None and r == r0) else tile)

    # ---- object layers --------------------------------------------------------------------------

    def object_layer(self, name, props=None, offset=None):
        layer = {"name": name, "type": "objectgroup", "draworder": "topdown", "opacity": 1, "visible": True,
                 "x": 0, "y": 0, "objects": []}
        if props:
            layer["properties"] = props
        if offset:
            layer["offsetx"], layer["offsety"] = offset[0] * PPU, -offset[1] * PPU
        self.layers.append(layer)
        return layer

    def point(self, layer, name, cls, x, y, props=None):
        return self._obj(layer, name, cls, x * PPU, -y * PPU, 0, 0, True, props)

    def rect(self, layer, name, cls, x0, y0, x1, y1, props=None):
        """A rectangle from world (x0, y0) to (x1, y1), any corner order."""
        left, right = min(x0, x1), max(x0, x1)
        top = max(y0, y1)
        return self._obj(layer, name, cls, left * PPU, -top * PPU, (right - left) * PPU, abs(y1 - y0) * PPU, False, props)

    def _obj(self, layer, name, cls, x, y, w, h, point, props):
        o = {"id": self.next_id, "name": name, "type": cls, "x": round(x, 3), "y": round(y, 3),
             "width": round(w, 3), "height": round(h, 3), "rotation": 0, "visible": True}
        if point:
            o["point"] = True
        plist = [prop(k, v) for k, v in (props or {}).items()]
        if plist:
            o["properties"] = plist
        self.ids[name] = self.next_id
        self.next_id += 1
        layer["objects"].append(o)
        return o

    def ref(self, name):
        return {"__ref__": self.ids[name]}

    def save(self, path):
        m = {"compressionlevel": -1, "infinite": False, "orientation": "orthogonal", "renderorder": "right-down",
             "tiledversion": "1.10.2", "version": "1.10", "type": "map", "tilewidth": CELL, "tileheight": CELL,
             "width": self.w, "height": self.h, "nextlayerid": len(self.layers) + 1, "nextobjectid": self.next_id,
             "properties": [prop("pixelsPerUnit", PPU)] + self.props,
             "tilesets": [{"firstgid": 1, "source": self.tileset}], "layers": []}
        for i, l in enumerate(self.layers):
            l = dict(l)
            l["id"] = i + 1
            m["layers"].append(l)
        with open(path, "w") as f:
            json.dump(m, f, indent=1)
            f.write("\n")


def prop(name, value):
    if isinstance(value, dict) and "__ref__" in value:
        return {"name": name, "type": "object", "value": value["__ref__"]}
    if isinstance(value, bool):
        return {"name": name, "type": "bool", "value": value}
    if isinstance(value, int):
        return {"name": name, "type": "int", "value": value}
    if isinstance(value, float):
        return {"name": name, "type": "float", "value": value}
    if isinstance(value, (list, tuple)):
        return {"name": name, "type": "string", "value": json.dumps(list(value))}
    if isinstance(value, str) and value.startswith("#") and len(value) == 9:
        return {"name": name, "type": "color", "value": value}
    return {"name": name, "type": "string", "value": str(value)}


def layer_props(**kw):
    return [prop(k, v) for k, v in kw.items()]
