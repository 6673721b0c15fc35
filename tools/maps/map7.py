"""Map_7 "Open sea": run `python3 tools/maps/map7.py` from the repository root to write content/maps/chapter4/Map_7.tmj."""
import os
from coast import CoastMap, ROCK, ROCKT, WTOP, W, WDEEP, CORAL, SEAWEED, REEDS, SHELL, PLANKS, PALM, FERN, BUSH
WIDTH = 170
SEA_TOP = -42.0          # the water's top; a swimmer floats 0.4 below it
SWIM_LINE = SEA_TOP - 0.4
BOAT_Y = -41.6           # boat centre: its deck (the collider's top) lies at -41.0, a unit below the banks
HULL = 4.3               # half the boat's collider
GAP = 1.5                # between a parked boat and its bank (and the bank's climbing strip): more than the unit its wall rays see


def build(next_map="Map_8", requirement=720):
    c = CoastMap(WIDTH, "Decoration (palms, posts, coral; no collision)")
    m, deco, ground, front, land = c.m, c.deco, c.ground, c.front, c.land

    def sea(c0, c1):
        c.water_body(c0, c1, 21, 29, WDEEP)

    land(1, 15, 20)              # the beach, its quay face at x 32
    sea(16, 59)                  # the shark sea
    land(60, 75, 20, rock=True)  # the island (x 120..152)
    sea(76, 100)                 # the whirlpools
    land(101, 106, 20, rock=True)  # the barrier rock (x 202..214)
    sea(107, 149)                # behind the barrier
    land(150, WIDTH - 2, 20)     # the far shore (from x 300)

    for col in (3, 11, 64, 71, 154, 162):
        m.put(deco, col, 19, PALM)
    for col in (7, 62, 68, 104, 157, 165):
        m.put(deco, col, 19, FERN if col % 2 else SHELL)
    for col in (22, 30, 41, 52, 84, 95, 112, 125, 140):
        m.put(deco, col, 27, SEAWEED)
    for col in (26, 47, 90, 131):
        m.put(deco, col, 28, CORAL)
    # The lock target's post.
    for r in (19, 20, 21, 22, 23, 24, 25, 26, 27, 28):
        m.put(deco, 116, r, PLANKS)
    m.put(front, 66, 19, BUSH)
    m.put(front, 158, 19, BUSH)

    c.kit(8, -37.4, next_map, requirement, (1.0, "#fff4f8ff"), "Backdrop_Sea")

    climb = m.object_layer("Climbing faces (Wall layer)")
    for name, x in (("Quay", 32), ("Island left", 120), ("Island right", 152), ("Rock left", 202), ("Rock right", 214), ("Far shore", 300)):
        m.rect(climb, f"{name} face", "ClimbWall", x - 0.2, SEA_TOP - 4, x + 0.2, -40)

    cps = m.object_layer("Checkpoints")
    m.point(cps, "Checkpoint Start", "Checkpoint", 4, -36)
    m.point(cps, "Checkpoint Island", "Checkpoint", 126, -36)
    m.point(cps, "Checkpoint Rock", "Checkpoint", 206, -36)
    m.point(cps, "Checkpoint Far shore", "Checkpoint", 306, -36)

    pick = m.object_layer("Pick-ups")
    c.row(pick, "Coin on the beach", "Coin", (12, 14, 16, 18, 20), -38.7)
    m.point(pick, "Arrows on the beach", "ArrowRewards", 24, -38.7)
    m.point(pick, "Energy on the beach", "EnergieFlash", 27, -36.6)
    c.row(pick, "Coin over the boat", "Coin", (60, 70, 80, 90, 100), -35.5)
    m.point(pick, "XP on the island", "XP", 130, -38.7)
    m.point(pick, "Ammunition on the island", "Ammunition", 134, -38.7)
    c.row(pick, "Coin over the whirlpools", "Coin", (162, 172, 182, 192), -40.0)
    m.point(pick, "Arrows on the rock", "ArrowRewards", 208, -38.7)
    m.point(pick, "Energy on the rock", "EnergieFlash", 210, -36.6)
    c.row(pick, "Coin past the barrier", "Coin", (240, 250, 260, 270, 280), -35.5)
    m.point(pick, "XP on the far shore", "XP", 312, -38.7)
    c.row(pick, "Coin on the far shore", "Coin", (322, 324, 326), -38.7)

    hidden = m.object_layer("Hidden coins")
    c.row(hidden, "Coin behind the island bush", "Coin", (133.5, 134.5, 135.5), -38.7)
    c.row(hidden, "Coin behind the shore bush", "Coin", (317.2, 318.8), -38.9)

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
