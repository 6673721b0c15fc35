"""Lays out Map_8, the adversary's camp (content/maps/chapter5/Map_8.tmj): ground and palisade tiles, the
approach, the ridge, the arena and the way out. The .tmj it writes is a plain Tiled map; edit it in Tiled
from here on, or change this and run it again:  python3 tools/maps/map8_camp.py"""
import json
import os
R = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
W, H = 132, 30
A = 20            # the ridge section moves the arena and all after it this many columns on
S = 24            # the ground's top row
SPX = S * 64      # its top edge in Tiled pixels
T = {"ground": 1, "earth": 2, "earth_dark": 3, "palisade": 4, "planks": 5, "rock": 6, "bush": 7, "grass_tuft": 8, "stakes": 9, "tent": 10, "banner": 11}
def grid(): return [0] * (W * H)
def put(g, x, y, t):
    if 0 <= x < W and 0 <= y < H: g[y * W + x] = t
PIT = range(30, 35)          # the pit the raft crosses
PIT2 = range(60, 64)         # the ridge pit, with a crumbling plank in it
ground, deco, walls, fore = grid(), grid(), grid(), grid()
for x in range(W):
    if x in PIT or x in PIT2: continue
    put(ground, x, S, T["ground"])
    for y in range(S + 1, H): put(ground, x, y, T["earth"] if y < S + 3 else T["earth_dark"])
# the camp's outer palisade at both ends of the map
for y in range(S - 9, S):
    put(walls, 0, y, T["palisade"]); put(walls, W - 1, y, T["palisade"])
# pit stakes (deco; the dead zone does the harm)
for x in list(PIT) + list(PIT2): put(deco, x, H - 2, T["stakes"])
# decoration: bushes, tufts, rocks, tents and banners
for x in (6, 11, 19, 27, 43, 50, 58, 69, 98 + A, 104 + A): put(deco, x, S - 1, T["bush"] if x % 2 else T["grass_tuft"])
for x in (9, 22, 38, 47): put(deco, x, S - 1, T["rock"])
for x in (45, 65, 100 + A): put(deco, x, S - 1, T["tent"])     # a tent spans three cells upwards from its cell
for x in (56 + A, 95 + A): put(deco, x, S - 1, T["banner"])
for x in (12, 13): put(fore, x, S - 1, T["bush"])      # hides two coins
def tile_layer(id_, name, data, props=None, order=None):
    l = {"data": data, "height": H, "id": id_, "name": name, "opacity": 1, "type": "tilelayer", "visible": True, "width": W, "x": 0, "y": 0}
    if props: l["properties"] = props
    return l
def prop(n, t, v): return {"name": n, "type": t, "value": v}
COLL = [prop("collision", "bool", True), prop("tag", "string", "Floor"), prop("physicsLayer", "string", "Ground")]
oid = [0]
def obj(name, type_, x, y, w=0, h=0, props=None, visible=True):
    oid[0] += 1
    o = {"id": oid[0], "name": name, "type": type_, "x": x, "y": y, "width": w, "height": h, "rotation": 0, "visible": visible}
    if w == 0 and h == 0: o["point"] = True
    if props: o["properties"] = props
    return o
def cx(tile): return tile * 64 + 32            # centre of a column, in pixels
ON_GROUND = SPX - 80                            # a 5-unit figure standing on the ground (centre)
layers_objs = {}
def layer(name): return layers_objs.setdefault(name, [])
# kit
start = obj("Start", "", cx(4), ON_GROUND); layer("Kit (player start, camera, canvas)").append(start)
closing = None  # filled below, the kit points at it
kit = obj("MapKit", "MapKit", cx(4), ON_GROUND)
layer("Kit (player start, camera, canvas)").append(kit)
layer("Kit (player start, camera, canvas)").append(obj("Daylight", "Daylight", cx(4), 320,
    props=[prop("Light2D.Intensity", "float", 0.62), prop("Light2D.Color", "color", "#ffffb48c")]))
music = obj("Map music", "MapMusic", cx(4), 320); layer("Kit (player start, camera, canvas)").append(music)
layer("Backdrop").append(obj("Backdrop_Camp", "Backdrop_Camp", 0, 0))
closing = obj("ClosingScreen", "ClosingScreen", 0, 0, visible=False); layer("Kit (player start, camera, canvas)").append(closing)
# checkpoints before every hard part
cps = [("Checkpoint Start", 5), ("Checkpoint Pit", 28), ("Checkpoint Ridge", 56), ("Checkpoint Arena", 54 + A)]
for n, x in cps: layer("Checkpoints").append(obj(n, "Checkpoint", cx(x), SPX - 128))
layer("Dead zones").append(obj("Dead zone pit", "DeadZone", PIT[0] * 64 + len(PIT) * 32, (H - 1) * 64, len(PIT) * 64, 64))
layer("Dead zones").append(obj("Dead zone ridge pit", "DeadZone", PIT2[0] * 64 + len(PIT2) * 32, (H - 1) * 64, len(PIT2) * 64, 64))
# the approach: two snakes, a spike trap, a moving platform over the pit
for n, x in [("Snake Gate 1", 17), ("Snake Gate 2", 24), ("Snake Ridge 1", 54), ("Snake Ridge 2", 72)]:
    layer("Snakes").append(obj(n, "Snake", cx(x), SPX - 78.4, props=[prop("Snake.health", "int", 20), prop("Snake.maxXhealth", "int", 20)]))
layer("Traps").append(obj("Spikes", "GroundSpikeTrap", cx(40), SPX + 32))
layer("Traps").append(obj("Ridge spikes", "GroundSpikeTrap", cx(67), SPX + 32))
layer("Platforms").append(obj("Pit raft", "MovingPlatform", PIT[0] * 64 + len(PIT) * 32, SPX + 16,
    props=[prop("MovingPlatform.leftLimit", "float", -3), prop("MovingPlatform.rightLimit", "float", 3)]))
layer("Platforms").append(obj("Ridge plank", "CollapsePlatform", PIT2[0] * 64 + len(PIT2) * 32, SPX + 16))
# pick-ups that reward looking around, arrows before the fight
pick = layer("Pick-ups")
for i, x in enumerate((7, 8, 9, 20, 21, 36, 37, 42, 43, 58, 59, 70, 71)): pick.append(obj(f"Coin {i + 1}", "Coin", cx(x), SPX - 48))
pick.append(obj("XP Camp", "XP", cx(48), SPX - 64))
pick.append(obj("Arrows Camp", "ArrowRewards", cx(51), SPX - 48))
pick.append(obj("Arrows Arena West", "ArrowRewards", cx(63 + A), SPX - 48))
pick.append(obj("Energy Arena", "EnergieFlash", cx(71 + A), SPX - 48, props=[prop("EnergieFlash.energyValue", "int", 40)]))
pick.append(obj("Arrows Arena East", "ArrowRewards", cx(86 + A), SPX - 48))
pick.append(obj("Energy Arena East", "EnergieFlash", cx(89 + A), SPX - 48, props=[prop("EnergieFlash.energyValue", "int", 40)]))
hidden = layer("Hidden coins")
for i, x in enumerate((12, 13)): hidden.append(obj(f"Hidden coin {i + 1}", "Coin", cx(x), SPX - 40))
layer("Chests").append(obj("Chest Camp", "TreasureChest", cx(46), SPX - 17.92))
# the arena: gates close behind the player while the fight is on, cover to crouch behind
arena = layer("Arena")
GATE = [prop("SpriteRenderer.Sprite", "string", "tiles/camp/gate")]
west = obj("West gate", "GroundBlock", (57 + A) * 64 + 32, SPX - 9 * 32, 64, 18 * 32, props=GATE, visible=False)
east = obj("East gate", "GroundBlock", (93 + A) * 64 + 32, SPX - 9 * 32, 64, 18 * 32, props=GATE)
arena += [west, east]
arena.append(obj("Cover west", "BoltScreen", cx(67 + A), SPX - 64))
arena.append(obj("Cover east", "BoltScreen", cx(77 + A), SPX - 64))
adversary = obj("Adversary", "Antagonist", cx(84 + A), SPX - 83.2, visible=False)
arena.append(adversary)
fight_end = obj("Fight end", "Cutscene", cx(84 + A), SPX - 160, visible=False)
arena.append(fight_end)
intro = obj("Arena intro", "Cutscene", cx(84 + A), SPX - 160, visible=False)
arena.append(intro)
arena.append(obj("Arena trigger", "CutsceneTrigger", cx(60 + A), SPX - 128, 64, 256, props=[prop("CutscenesTrigger.cutsceneObject", "object", intro["id"])]))
adversary["properties"] = [prop("Antagonist.MapSound", "object", music["id"]), prop("Antagonist.cutsceneFightEnd", "object", fight_end["id"]),
                           prop("Antagonist.batlefildDistance", "float", 40), prop("Antagonist.enemyMoveDistance", "float", 28)]
intro["properties"] = [prop("TimelineDirector.Timeline", "string", "map8_arena")]
fight_end["properties"] = [prop("TimelineDirector.Timeline", "string", "map8_fight_end"), prop("TimelineDirector.PlayOnEnable", "bool", True),
                           prop("CutscenesManager.SceneObjectsToDestroy", "string", json.dumps(["Arena/West gate", "Arena/East gate"]))]
layer("Map end").append(obj("Map end", "MapEnd", cx(106 + A), SPX - 161.6))
kit["properties"] = [prop("MapCanvas/LevelFlow/LevelManager.CurrentCheckpoint", "object", start["id"]),
                     prop("MapCanvas/LevelFlow/LevelManager.NextMap", "string", "Map_8"),
                     prop("MapCanvas/LevelFlow/LevelManager.NextMapXP_Requirement", "int", 0),
                     prop("MapCanvas/LevelFlow/PopupManager.MapEndDisplayObjekt", "object", closing["id"])]
order = ["Backdrop", None, "Kit (player start, camera, canvas)", "Checkpoints", "Dead zones", "Pick-ups", "Hidden coins", "Chests",
         "Snakes", "Traps", "Platforms", "Arena", "Map end"]
layers = []
lid = [0]
def nid(): lid[0] += 1; return lid[0]
for name in order:
    if name is None:
        layers.append(tile_layer(nid(), "Decoration (tents, banners, no collision)", deco))
        layers.append(tile_layer(nid(), "Camp walls (palisade, collision)", walls, COLL))
        layers.append(tile_layer(nid(), "Ground (collision, tag Floor)", ground, COLL))
        continue
    layers.append({"draworder": "topdown", "id": nid(), "name": name, "objects": layers_objs[name], "opacity": 1, "type": "objectgroup", "visible": True, "x": 0, "y": 0})
layers.append(tile_layer(nid(), "Foreground (covers hidden coins)", fore, [prop("sortingOrder", "int", 30)]))
m = {"compressionlevel": -1, "height": H, "infinite": False, "layers": layers, "nextlayerid": lid[0] + 1, "nextobjectid": oid[0] + 1,
     "orientation": "orthogonal", "properties": [prop("pixelsPerUnit", "int", 32)], "renderorder": "right-down",
     "tiledversion": "1.10.2", "tileheight": 64, "tilesets": [{"firstgid": 1, "source": "../tilesets/camp.tsj"}], "tilewidth": 64,
     "type": "map", "version": "1.10", "width": W}
os.makedirs(f"{R}/maps/chapter5", exist_ok=True)
with open(f"{R}/maps/chapter5/Map_8.tmj", "w") as f:
    f.write(json.dumps(m, indent=1).replace("\n  ", "\n  ") + "\n")
print("objects", oid[0], "arena trigger x", (60 + A) * 2, "adversary x", (84 + A) * 2 + 1, "map end x", (106 + A) * 2 + 1)
