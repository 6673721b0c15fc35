# Lays out content/maps/chapter2/Map_2.tmj ("Temple ruins"): terrain as columns of tiles, every object in named
# layers, placed in world units. Running it again overwrites edits made in Tiled.
# Usage: python3 tools/maps/map2_ruins.py   (NEXT, NEXTXP: the next map and its EP requirement;
#        START="x,y": move the start, OUT: write elsewhere, e.g. into a scratch copy of content/ to look at a section)
# Units: world units; a cell is 2 units (64 px at 32 px per unit); rows count down from the map's top.
import json, os
ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
W, H = 290, 30
PPU = 32
T_TOP, T_BLOCK, T_DEEP, T_COL, T_CAP, T_SPIKE, T_VINE, T_BROKEN, T_STATUE, T_ARCH, T_RUNE, T_STAB, T_SHOOT, T_TOTEM, T_CHAIN = range(15)
GID = lambda t: t + 1

ground = [[0] * W for _ in range(H)]
deco = [[0] * W for _ in range(H)]
hazard = [[0] * W for _ in range(H)]
fore = [[0] * W for _ in range(H)]

def fill_col(c, top_row, bottom_row=H - 1):
    for r in range(top_row, bottom_row + 1):
        ground[r][c] = GID(T_TOP if r == top_row else (T_BLOCK if r < top_row + 3 else T_DEEP))

def surface(c0, c1, row):
    for c in range(c0, c1 + 1): fill_col(c, row)

def pit(c0, c1):
    # a deadly pit: spikes on its floor, a dead zone over them
    for c in range(c0, c1 + 1):
        ground[H - 1][c] = GID(T_DEEP)
        hazard[H - 2][c] = GID(T_SPIKE)

def y_of(row): return -2 * row          # world y of the top of a tile row
def px(x): return x * PPU               # world x -> Tiled px
def py(y): return -y * PPU              # world y -> Tiled px

# ---- terrain --------------------------------------------------------------------------------
surface(0, 29, 22)              # A: start hall, floor y -44
surface(30, 44, 19)             # B: plateau after the lift, y -38
pit(45, 58)                     # C: pit under the swinging slab (x 90..118)
surface(59, 75, 19)             # D: y -38
pit(76, 91)                     # E: see-saw pit (x 152..184)
surface(92, 99, 21)             # F: y -42
surface(100, 113, 24)           # G: the passage under the crumbling run, y -48 (a floor, not a pit)
surface(114, 121, 21)           # H: landing ledge y -42 (climb face on its left, x 228)
pit(122, 131)                   # I: chasm of the hanging target (x 244..264)
surface(132, 147, 21)           # J
pit(148, 157)                   # K: chasm of the stab target (x 296..316)
surface(158, 199, 21)           # L: plates, gate, switch plate
for c in (164, 165, 172, 173, 195, 196):   # notches the plates sit in
    ground[21][c] = 0
    fill_col(c, 22)
pit(200, 209)                   # M: pit the switch plate's slab spans (x 400..420)
surface(210, 229, 21)           # N: the target puzzle's near side
pit(230, 239)                   # O: chasm of the target row (x 460..480)
surface(240, 257, 21)           # P: water pillars and the lever
surface(258, 288, 17)           # Q: upper terrace y -34
fill_col(0, 0); fill_col(W - 1, 0)          # the map's side walls
for c in range(186, 190):                   # the wall above the gate (x 372..380), down to y -34
    for r in range(0, 17): ground[r][c] = GID(T_BLOCK if r > 0 else T_DEEP)

# decoration: columns, statues, arches, vines, totems by checkpoints
def deco_tile(c, r, t): deco[r][c] = GID(t)
for c, r in [(6, 21), (20, 21), (36, 18), (64, 18), (96, 20), (136, 20), (168, 20), (214, 20), (246, 20), (270, 16), (282, 16)]:
    deco_tile(c, r, T_BROKEN if c % 2 == 0 else T_STATUE)
for c in (12, 26, 140, 180, 224, 276):
    deco_tile(c, 21 if c < 258 else 16, T_ARCH) if c != 276 else deco_tile(c, 16, T_ARCH)
for c in (79, 80, 87, 88):                  # the see-saws' stone posts, down into the pit
    for r in range(20, 28): deco_tile(c, r, T_COL)
for c in (31, 32, 33, 34):                  # vines hanging over the hidden coins on top of the lift
    fore[18][c] = GID(T_VINE)
for c in range(102, 113, 3): deco_tile(c, 22, T_VINE)

# ---- objects ----------------------------------------------------------------------------------
oid = [0]
def obj(name, cls, x, y, w=0, h=0, props=None, visible=True, rotation=0, gid=None):
    oid[0] += 1
    o = {"id": oid[0], "name": name, "type": cls or "", "rotation": rotation, "visible": visible}
    if gid is not None:
        # tile objects: x, y is the bottom-left corner
        o.update({"gid": gid, "x": px(x - w / 2), "y": py(y - h / 2), "width": px(w), "height": px(h)})
    elif w or h:
        o.update({"x": px(x - w / 2), "y": py(y + h / 2), "width": px(w), "height": px(h)})
    else:
        o.update({"x": px(x), "y": py(y), "width": 0, "height": 0, "point": True})
    if props:
        o["properties"] = []
        for k, v in props.items():
            if isinstance(v, tuple) and v[0] == "object": o["properties"].append({"name": k, "type": "object", "value": v[1]})
            elif isinstance(v, bool): o["properties"].append({"name": k, "type": "bool", "value": v})
            elif isinstance(v, int): o["properties"].append({"name": k, "type": "int", "value": v})
            elif isinstance(v, float): o["properties"].append({"name": k, "type": "float", "value": v})
            else: o["properties"].append({"name": k, "type": "string", "value": v})
    return o

layers_obj = {}
def layer(name): return layers_obj.setdefault(name, [])
def add(lname, o): layer(lname).append(o); return o

KIT = "Kit (player start, camera, canvas)"
SX, SY = [float(v) for v in os.environ.get("START", "8,-41.5").split(",")]
start = add(KIT, obj("Start", None, SX, SY))
add(KIT, obj("MapKit", "MapKit", SX, SY, props={
    "MapCanvas/LevelFlow/LevelManager.CurrentCheckpoint": ("object", start["id"]),
    "MapCanvas/LevelFlow/LevelManager.NextMap": os.environ.get("NEXT", "Map_3"),
    "MapCanvas/LevelFlow/LevelManager.NextMapXP_Requirement": int(os.environ.get("NEXTXP", "230"))}))
add(KIT, obj("Daylight", "Daylight", 8, -8, props={"Light2D.Intensity": 0.72, "Light2D.Color": "#ffffe2b8"}))
add("Backdrop", obj("Backdrop_Ruins", "Backdrop_Ruins", 8, -30))

# checkpoints (box 2 x 8, centre 4 above the floor) with their totems
for name, x, fy in [("Start", 6, -44), ("Swing", 84, -38), ("See-saw", 146, -38), ("Crumbling run", 196, -42), ("Run end", 234, -42),
                    ("Stab chasm", 288, -42), ("Switch plate", 384, -42), ("Targets", 424, -42), ("Pillars", 484, -42), ("Terrace", 522, -34)]:
    add("Checkpoints", obj(f"Checkpoint {name}", "Checkpoint", x, fy + 4))
    add("Checkpoint totems", obj(f"Totem {name}", None, x, fy + 3.75, w=2.5, h=7.5, gid=GID(T_TOTEM)))

# dead zones over the spikes of every pit
for name, x0, x1 in [("Swing pit", 90, 118), ("See-saw pit", 152, 184), ("Hanging target chasm", 244, 264), ("Stab chasm", 296, 316), ("Switch pit", 400, 420), ("Target chasm", 460, 480)]:
    add("Dead zones", obj(f"DeadZone {name}", "DeadZone", (x0 + x1) / 2, -55, w=x1 - x0, h=2))

# platforms
add("Platforms", obj("Lift", "YMovingPlatform", 56.9, -44.5, props={"YMovingPlatform.distance": 6.3, "YMovingPlatform.speed": 2.0}))
add("Platforms", obj("Swing", "MovingPlatform", 104, -38.5, props={"MovingPlatform.moveSpeed": 0.9}))
add("Platforms", obj("See-saw 1", "BalancingPlatform", 160, -38.4))
add("Platforms", obj("See-saw 2", "BalancingPlatform", 176, -40.4))
for i, x in enumerate((203, 212, 221)):
    add("Platforms", obj(f"Crumbling ledge {i + 1}", "CollapsePlatform", x, -42.5, props={"CollapsePlatform.Breakingamount": 2, "CollapsePlatform.BreakingInterval": 1.5}))
add("Climbing faces (Wall layer)", obj("Run end face", "ClimbWall", 227.8, -45, w=0.4, h=6))

# the hanging target over chasm I, its bridge hinged on the far bank
bridge1 = add("Bridges", obj("Bridge hanging target", "Drawbridge", 264, -42.4, rotation=-90, props={
    "BoxCollider.Size": "[20, 0.8]", "BoxCollider.Offset": "[10, 0]", "SpriteRenderer.Size": "[20, 0.8]"}))
add("Lock targets", obj("Chain hanging target", None, 254, -33, w=1, h=8, gid=GID(T_CHAIN)))
add("Lock targets", obj("Hanging target", "Portcullis", 254, -38.1, props={"Portcullis.bridgeObject": ("object", bridge1["id"]), "Portcullis.bridgeRotation": 180.0}))
# the stab target over the near bank of chasm K
bridge2 = add("Bridges", obj("Bridge stab target", "Drawbridge", 316, -42.4, rotation=-90, props={
    "BoxCollider.Size": "[20, 0.8]", "BoxCollider.Offset": "[10, 0]", "SpriteRenderer.Size": "[20, 0.8]"}))
add("Lock targets", obj("Chain stab target", None, 292, -31.2, w=1, h=8, gid=GID(T_CHAIN)))
add("Lock targets", obj("Stab target", "Portcullis", 292, -36.2, props={"Portcullis.bridgeObject": ("object", bridge2["id"]), "Portcullis.bridgeRotation": 180.0}))

# plates, runes and the gate
rune_a = add("Runes (shown by the plates)", obj("Rune A", None, 366, -30, w=3, h=3, visible=False, gid=GID(T_RUNE)))
rune_b = add("Runes (shown by the plates)", obj("Rune B", None, 372, -30, w=3, h=3, visible=False, gid=GID(T_RUNE)))
plate_a = add("Plates and gates", obj("Plate A", "PressurePlate", 330, -42.25, w=4, h=0.5, props={"PressurePlate.objectToActivate": ("object", rune_a["id"])}))
plate_b = add("Plates and gates", obj("Plate B", "PressurePlate", 346, -42.25, w=4, h=0.5, props={"PressurePlate.objectToActivate": ("object", rune_b["id"])}))
add("Plates and gates", obj("Gate", "Gate", 377, -38, props={"GateController.pressurePlates": json.dumps(["Plates and gates/Plate A", "Plates and gates/Plate B"])}))
slab = add("Plates and gates", obj("Switch bridge", "RuinSlab", 410, -42.5, w=20, h=1, visible=False))
add("Plates and gates", obj("Switch plate", "SwitchPlate", 392, -42.25, w=4, h=0.5, props={"PressurePlate.objectToActivate": ("object", slab["id"])}))

# ramps out of the plates' notches: a pressed plate sits below the floor, and a box cannot walk up even a small lip
def ramp(name, x0, y0, x1, y1):
    oid[0] += 1
    return add("Plate ramps (collision)", {"id": oid[0], "name": name, "type": "", "rotation": 0, "visible": True, "x": px(x0), "y": py(y0),
                                            "width": 0, "height": 0, "polyline": [{"x": 0, "y": 0}, {"x": px(x1 - x0), "y": py(y1) - py(y0)}]})
for name, c in [("Plate A", 164), ("Plate B", 172), ("Switch plate", 195)]:
    left, right = 2 * c, 2 * c + 4
    ramp(f"{name} ramp left", left, -42.0, left + 0.9, -42.38)
    ramp(f"{name} ramp right", right - 0.9, -42.38, right, -42.0)

# the arrow-target puzzle: steps to shoot from, three hanging targets over chasm O
add("Platforms", obj("Shooting step 1", "RuinSlab", 447, -41.2, w=10, h=1.6))
add("Platforms", obj("Shooting step 2", "RuinSlab", 450, -39.6, w=4, h=1.6))
bridge3 = add("Bridges", obj("Bridge target row", "Drawbridge", 480, -42.4, rotation=-90, props={
    "BoxCollider.Size": "[20, 0.8]", "BoxCollider.Offset": "[10, 0]", "SpriteRenderer.Size": "[20, 0.8]"}))
spawn = add("Arrow targets", obj("Snake spawn", None, 438, -39.5))
heights = [-38.1, -36.6, -35.1]
xs = [466, 470, 474]
tgt = []
for i in range(3):
    add("Arrow targets", obj(f"Chain {i + 1}", None, xs[i], heights[i] + 5, w=1, h=8, gid=GID(T_CHAIN)))
    if i == 1:
        t = add("Arrow targets", obj("Target 2", "Portcullis", xs[i], heights[i], props={"Portcullis.bridgeObject": ("object", bridge3["id"]), "Portcullis.bridgeRotation": 180.0}))
    else:
        t = add("Arrow targets", obj(f"Target {i + 1}", "ArrowTargetTrap", xs[i], heights[i], props={"TargetSnakeTrap.snakeSpownTarget": ("object", spawn["id"])}))
    tgt.append(t)
add("Arrow targets", obj("Target puzzle", "ArrowTargetPuzzle", 438, -41, props={"TrapOnMistakePuzzle.targets": json.dumps(["Arrow targets/Target 1", "Arrow targets/Target 2", "Arrow targets/Target 3"]),
                                                                          "TrapOnMistakePuzzle.detectionRadius": 6.0}))

# water pillars: two decoys and the one by the terrace wall; the lever between; a rune switch on the terrace
p1 = add("Water pillars", obj("Pillar 1", "WaterPillar", 487, -41.7))
p2 = add("Water pillars", obj("Pillar 2", "WaterPillar", 494, -41.7))
p3 = add("Water pillars", obj("Pillar 3", "WaterPillar", 514.5, -41.7))
add("Water pillars", obj("Lever", "WaterLever", 511.5, -42, props={"WaterColumnPuzzle.WaterPillar1": ("object", p1["id"]), "WaterColumnPuzzle.WaterPillar2": ("object", p2["id"]), "WaterColumnPuzzle.WaterPillar3": ("object", p3["id"])}))
add("Platforms", obj("Pillar 2 shelf", "RuinSlab", 497.9, -34.5, w=5, h=1))
p4 = add("Water pillars", obj("Terrace pillar", "WaterPillar", 540, -33.7))
add("Water pillars", obj("Rune switch", "WaterPillarSwitch", 542.1, -33.4, w=1.6, h=1.2, props={"WaterPillarHit.WaterPillar": ("object", p4["id"])}))
add("Platforms", obj("Alcove shelf", "RuinSlab", 544, -25, w=5, h=1))

# camera zones
add("Camera zones", obj("Zone hanging target", "CameraZone", 250, -38, w=36, h=24))
add("Camera zones", obj("Zone target row", "CameraZone", 458, -37, w=30, h=22))
add("Camera zones", obj("Zone pillars", "CameraZone", 498, -36, w=34, h=22))

# pick-ups
coins = [(20, -42.7), (22, -42.7), (24, -42.7), (40, -36.7), (42, -36.7), (124, -36.7), (126, -36.7), (128, -36.7),
         (186, -40.7), (188, -40.7), (203, -40.7), (212, -40.7), (221, -40.7), (270, -40.7), (272, -40.7), (274, -40.7),
         (352, -40.7), (354, -40.7), (356, -40.7), (430, -40.7), (432, -40.7), (520, -32.7), (524, -32.7), (560, -32.7), (564, -32.7)]
for i, (x, y) in enumerate(coins): add("Pick-ups", obj(f"Coin {i + 1}", "Coin", x, y))
for i, (x, y) in enumerate([(62.5, -36.7), (64, -36.7), (65.5, -36.7), (67, -36.7), (212, -46.7), (214, -46.7), (542.5, -22.7), (544, -22.7), (545.5, -22.7)]):
    add("Hidden coins", obj(f"Hidden coin {i + 1}", "Coin", x, y))
add("Hidden coins", obj("XP in the alcove", "XP", 546, -22.7))
add("Hidden coins", obj("XP under the run", "XP", 208, -46.7))
add("Pick-ups", obj("Arrow 1", "ArrowRewards", 14, -42.7))
add("Pick-ups", obj("Arrow 2", "ArrowRewards", 16, -42.7))
add("Pick-ups", obj("Arrow 3", "ArrowRewards", 426, -40.7))
add("Pick-ups", obj("Arrow 4", "ArrowRewards", 428, -40.7))
add("Pick-ups", obj("Ammunition crate", "Ammunition", 432, -40.7))
add("Pick-ups", obj("Energy 1", "EnergieFlash", 140, -36.7, props={"EnergieFlash.energyValue": 40}))
add("Pick-ups", obj("Energy 2", "EnergieFlash", 280, -40.7, props={"EnergieFlash.energyValue": 40}))
add("Pick-ups", obj("Energy 3", "EnergieFlash", 440, -40.7, props={"EnergieFlash.energyValue": 40}))
add("Pick-ups", obj("XP after the gate", "XP", 388, -40.7))
add("Chests", obj("Chest run end", "TreasureChest", 238, -41.44))
add("Chests", obj("Chest pillar shelf", "TreasureChest", 498.5, -33.44))

# snakes
for name, x, fy in [("Snake plateau", 136, -38), ("Snake passage", 216, -48), ("Snake far bank", 276, -42), ("Snake stab bank", 283, -42),
                    ("Snake terrace 1", 552, -34), ("Snake terrace 2", 562, -34)]:
    add("Snakes", obj(name, "Snake", x, fy + 2.44, props={"Snake.health": 20, "Snake.maxXhealth": 20}))

add("Map end", obj("MapEnd", "MapEnd", 574, -34 + 5.06))

# signs and torches
add("Signs", obj("Sign stab", None, 286, -41, w=2.5, h=3.1, gid=GID(T_STAB)))
add("Signs", obj("Sign shoot", None, 228.5 + 2, -38.9, w=2.5, h=3.1, gid=GID(T_SHOOT)))
add("Signs", obj("Sign shoot targets", None, 436, -40.5, w=2.5, h=3.1, gid=GID(T_SHOOT)))
for i, (x, y) in enumerate([(10, -44), (48, -38), (130, -38), (190, -42), (236, -42), (300, -42), (380, -42), (452, -42), (500, -42), (556, -34)]):
    add("Torches", obj(f"Torch {i + 1}", "Torch", x, y))

# ---- write -------------------------------------------------------------------------------------
lid = [0]
def tilelayer(name, data, props=None, visible=True):
    lid[0] += 1
    l = {"id": lid[0], "name": name, "type": "tilelayer", "width": W, "height": H, "x": 0, "y": 0, "opacity": 1, "visible": visible,
         "data": [v for row in data for v in row]}
    if props: l["properties"] = props
    return l
def objlayer(name, objs, props=None):
    lid[0] += 1
    l = {"id": lid[0], "name": name, "type": "objectgroup", "draworder": "topdown", "x": 0, "y": 0, "opacity": 1, "visible": True, "objects": objs}
    if props: l["properties"] = props
    return l

L = [objlayer("Backdrop", layer("Backdrop")),
     tilelayer("Decoration (no collision)", deco),
     objlayer("Checkpoint totems", layer("Checkpoint totems")),
     objlayer("Signs", layer("Signs")),
     tilelayer("Hazards (pit spikes, no collision)", hazard),
     tilelayer("Ground (collision, tag Floor)", ground, [{"name": "collision", "type": "bool", "value": True}, {"name": "tag", "type": "string", "value": "Floor"}, {"name": "physicsLayer", "type": "string", "value": "Ground"}]),
     objlayer(KIT, layer(KIT)),
     objlayer("Climbing faces (Wall layer)", layer("Climbing faces (Wall layer)")),
     objlayer("Platforms", layer("Platforms")),
     objlayer("Bridges", layer("Bridges")),
     objlayer("Lock targets", layer("Lock targets")),
     objlayer("Runes (shown by the plates)", layer("Runes (shown by the plates)")),
     objlayer("Plates and gates", layer("Plates and gates")),
     objlayer("Plate ramps (collision)", layer("Plate ramps (collision)"), [{"name": "collision", "type": "bool", "value": True}, {"name": "tag", "type": "string", "value": "Floor"}, {"name": "physicsLayer", "type": "string", "value": "Ground"}]),
     objlayer("Arrow targets", layer("Arrow targets")),
     objlayer("Water pillars", layer("Water pillars")),
     objlayer("Camera zones", layer("Camera zones")),
     objlayer("Checkpoints", layer("Checkpoints")),
     objlayer("Dead zones", layer("Dead zones")),
     objlayer("Torches", layer("Torches")),
     objlayer("Pick-ups", layer("Pick-ups")),
     objlayer("Hidden coins", layer("Hidden coins")),
     objlayer("Chests", layer("Chests")),
     objlayer("Snakes", layer("Snakes")),
     objlayer("Map end", layer("Map end")),
     tilelayer("Foreground (covers hidden coins)", fore, [{"name": "sortingOrder", "type": "int", "value": 30}])]
m = {"compressionlevel": -1, "infinite": False, "orientation": "orthogonal", "renderorder": "right-down", "tiledversion": "1.10.2",
     "version": "1.10", "type": "map", "tilewidth": 64, "tileheight": 64, "width": W, "height": H, "nextlayerid": lid[0] + 1,
     "nextobjectid": oid[0] + 1, "properties": [{"name": "pixelsPerUnit", "type": "int", "value": PPU}],
     "tilesets": [{"firstgid": 1, "source": "../tilesets/ruins.tsj"}], "layers": L}
json.dump(m, open(os.environ.get("OUT", os.path.join(ROOT, "content/maps/chapter2/Map_2.tmj")), "w"), indent=1)
print("objects", oid[0])
