"""Map_7 "Open sea": run `python3 tools/maps/map7.py` from the repository root to write content/maps/chapter4/Map_7.tmj."""
import os
from tiledmap import TiledMap, layer_props

SAND, SANDF, ROCK, ROCKT, WTOP, W, WDEEP, CORAL, SEAWEED, REEDS, SHELL, PLANKS, PALM, FERN, JROCK, BUSH, TOTEM = range(17)
WIDTH, HEIGHT = 170, 30
SEA_TOP = -42.0          # the water's top; a swimmer floats 0.4 below it
SWIM_LINE = SEA_TOP - 0.4
BOAT_Y = -41.6           # boat centre: its deck (the collider's top) lies at -41.0, a unit below the banks
HULL = 4.3               # half the boat's collider
GAP = 1.5                # between a parked boat and its bank (and the bank's climbing strip): more than the unit its wall rays see


def build(next_map="Menu", requirement=520):
    m = TiledMap(WIDTH, HEIGHT, "../tilesets/lagoon.tsj")
    deco = m.tile_layer("Decoration (palms, posts, coral; no collision)")
    water = m.tile_layer("Water (trigger, tag Water)", layer_props(collision=True, trigger=True, tag="Water", physicsLayer="Water", sortingOrder=40))
    ground = m.tile_layer("Ground (collision, tag Floor)", layer_props(collision=True, tag="Floor", physicsLayer="Ground"))
    front = m.tile_layer("Foreground (covers hidden coins)", layer_props(sortingOrder=45))

    def land(c0, c1, top, rock=False):
        m.fill(ground, c0, c1, top, HEIGHT - 1, ROCK if rock else SANDF, ROCKT if rock else SAND)

    def sea(c0, c1):
        m.fill(water, c0, c1, 21, 28, WDEEP, WTOP)
        land(c0, c1, 29, rock=True)

    m.fill(ground, 0, 0, 0, HEIGHT - 1, ROCK)
    m.fill(ground, WIDTH - 1, WIDTH - 1, 0, HEIGHT - 1, ROCK)
    land(1, 15, 20)              # the beach, its quay face at x 32
    sea(16, 59)                  # the shark sea
    land(60, 75, 20, rock=True)  # the island (x 120..152)
    sea(76, 100)                 # the whirlpools
    land(101, 106, 20, rock=True)  # the barrier rock (x 202..214)
    sea(107, 149)                # behind the barrier
    land(150, WIDTH - 2, 20)     # the far shore (from x 300)

    for c in (3, 11, 64, 71, 154, 162):
        m.put(deco, c, 19, PALM)
    for c in (7, 62, 68, 104, 157, 165):
        m.put(deco, c, 19, FERN if c % 2 else SHELL)
    for c in (22, 30, 41, 52, 84, 95, 112, 125, 140):
        m.put(deco, c, 27, SEAWEED)
    for c in (26, 47, 90, 131):
        m.put(deco, c, 28, CORAL)
    # The lock target's post.
    for r in (19, 20, 21, 22, 23, 24, 25, 26, 27, 28):
        m.put(deco, 116, r, PLANKS)
    m.put(front, 66, 19, BUSH)
    m.put(front, 158, 19, BUSH)

    kit = m.object_layer("Kit (player start, camera, canvas)")
    m.point(kit, "Start", "", 8, -37.4)
    m.point(kit, "MapKit", "MapKit", 8, -37.4, {
        "MapCanvas/LevelFlow/LevelManager.CurrentCheckpoint": m.ref("Start"),
        "MapCanvas/LevelFlow/LevelManager.NextMap": next_map,
        "MapCanvas/LevelFlow/LevelManager.NextMapXP_Requirement": requirement})
    m.point(kit, "Daylight", "Daylight", 8, -32, {"Light2D.Intensity": 1.0, "Light2D.Color": "#fff4f8ff"})
    scenery = m.object_layer("Backdrop")
    m.point(scenery, "Backdrop_Sea", "Backdrop_Sea", 0, -30)

    climb = m.object_layer("Climbing faces (Wall layer)")
    for name, x in (("Quay", 32), ("Island left", 120), ("Island right", 152), ("Rock left", 202), ("Rock right", 214), ("Far shore", 300)):
        m.rect(climb, f"{name} face", "ClimbWall", x - 0.2, SEA_TOP - 4, x + 0.2, -40)

    cps = m.object_layer("Checkpoints")
    m.point(cps, "Checkpoint Start", "Checkpoint", 4, -36)
    m.point(cps, "Checkpoint Island", "Checkpoint", 126, -36)
    m.point(cps, "Checkpoint Rock", "Checkpoint", 206, -36)
    m.point(cps, "Checkpoint Far shore", "Checkpoint", 306, -36)

    pick = m.object_layer("Pick-ups")
    for i, x in enumerate((12, 14, 16, 18, 20)):
        m.point(pick, f"Coin on the beach {i}", "Coin", x, -38.7)
    m.point(pick, "Arrows on the beach", "ArrowRewards", 24, -38.7)
    m.point(pick, "Energy on the beach", "EnergieFlash", 27, -36.6)
    for i, x in enumerate((60, 70, 80, 90, 100)):
        m.point(pick, f"Coin over the boat {i}", "Coin", x, -35.5)
    m.point(pick, "XP on the island", "XP", 130, -38.7)
    m.point(pick, "Ammunition on the island", "Ammunition", 134, -38.7)
    for i, x in enumerate((162, 172, 182, 192)):
        m.point(pick, f"Coin over the whirlpools {i}", "Coin", x, -40.0)
    m.point(pick, "Arrows on the rock", "ArrowRewards", 208, -38.7)
    m.point(pick, "Energy on the rock", "EnergieFlash", 210, -36.6)
    for i, x in enumerate((240, 250, 260, 270, 280)):
        m.point(pick, f"Coin past the barrier {i}", "Coin", x, -35.5)
    m.point(pick, "XP on the far shore", "XP", 312, -38.7)
    for i, x in enumerate((322, 324, 326)):
        m.point(pick, f"Coin on the far shore {i}", "Coin", x, -38.7)

    hidden = m.object_layer("Hidden coins")
    for i, x in enumerate((133.5, 134.5, 135.5)):
        m.point(hidden, f"Coin behind the island bush {i}", "Coin", x, -38.7)
    for i, x in enumerate((317.2, 318.8)):
        m.point(hidden, f"Coin behind the shore bush {i}", "Coin", x, -38.9)

    chests = m.object_layer("Chests")
    m.point(chests, "Chest on the island", "TreasureChest", 140, -39.44)
    m.point(chests, "Chest on the far shore", "TreasureChest", 314, -39.44)

    boats = m.object_layer("Boats")
    # The first boat starts at the island end and comes to the quay; it lies there a while for the player.
    quay1, island1 = 32 + GAP + HULL, 120 - GAP - HULL
    m.point(boats, "Boat to the island", "Boat", island1, BOAT_Y, {
        "Boat.leftLimit": quay1 - island1, "Boat.rightLimit": 0.0, "Boat.pauseDuration": 4.0})
    # The second waits at the rock: the closed barrier lies within a unit of its bow.
    rock2, shore2 = 214 + GAP + HULL, 300 - GAP - HULL
    m.point(boats, "Boat to the far shore", "Boat", rock2, BOAT_Y, {
        "Boat.leftLimit": 0.0, "Boat.rightLimit": shore2 - rock2, "Boat.pauseDuration": 4.0})

    barrier = m.object_layer("Ship barrier")
    boom = rock2 + HULL + 0.5
    m.point(barrier, "Barrier", "ShipBarrier", boom, BOAT_Y + 0.6)
    m.point(barrier, "Barrier lock", "ShipBarrierLockGate", 233.5, -37.1, {"ShipBarrierLockGate.bridgeObject": m.ref("Barrier")})

    sea_life = m.object_layer("Sharks and stingrays")
    m.point(sea_life, "Shark 1", "Shark", 60, SWIM_LINE)
    m.point(sea_life, "Stingray", "Stingray", 80, SWIM_LINE - 1.5)
    m.point(sea_life, "Shark 2", "Shark", 98, SWIM_LINE)
    m.point(sea_life, "Shark 3", "Shark", 262, SWIM_LINE)

    pools = m.object_layer("Whirlpools")
    m.point(pools, "Whirlpool 1", "Whirlpool", 166, SWIM_LINE)
    m.point(pools, "Whirlpool 2", "Whirlpool", 188, SWIM_LINE)

    end = m.object_layer("Map end")
    m.point(end, "MapEnd", "MapEnd", 330, -34.95)
    return m


if __name__ == "__main__":
    os.makedirs("content/maps/chapter4", exist_ok=True)
    build().save("content/maps/chapter4/Map_7.tmj")
    print("wrote content/maps/chapter4/Map_7.tmj")
