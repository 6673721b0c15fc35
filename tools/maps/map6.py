"""Map_6 "Lagoon": run `python3 tools/maps/map6.py` from the repository root to write content/maps/chapter4/Map_6.tmj."""
import os
from coast import CoastMap, ROCK, ROCKT, WTOP, W, WDEEP, CORAL, SEAWEED, REEDS, SHELL, PLANKS, PALM, FERN, BUSH
WIDTH = 180


def y_of(row):
    """World y of a row's top edge."""
    return -2 * row


def build(next_map="Map_7", requirement=640):
    c = CoastMap(WIDTH, "Decoration (palms, reeds, coral; no collision)")
    m, deco, water, ground, front, land = c.m, c.deco, c.water, c.ground, c.front, c.land

    def pool(c0, c1, water_row, floor_row, deep=False):
        c.water_body(c0, c1, water_row, floor_row, WDEEP if deep else W)

    # A. The beach.
    land(1, 20, 20)
    # B. The log pool: deep on the left, a sandy shelf (the shallows) on the right.
    pool(21, 33, 21, 27)
    pool(34, 40, 21, 23)
    # C. Sand, the shallows (a sunken bed of water flush with the sand, a crocodile in it), the crocodile's beach.
    land(41, 49, 20)
    m.fill(water, 50, 56, 20, 20, W, WTOP)
    land(50, 56, 21)
    land(57, 76, 20)
    # D. Rocks with urchins on them; a tall rock with a chest on top.
    land(77, 96, 20)
    m.fill(ground, 80, 81, 19, 19, ROCK, ROCKT)
    m.fill(ground, 86, 88, 18, 19, ROCK, ROCKT)
    m.fill(ground, 92, 93, 17, 19, ROCK, ROCKT)
    # E. The deep pool of the piranhas.
    pool(97, 124, 21, 29, deep=True)
    # F. Steps up to the tide basin's rim.
    land(125, 127, 20)
    for i, col in enumerate(range(128, 133)):
        land(col, col, 19 - i, rock=True)
    land(133, 135, 15, rock=True)
    # G. The tide basin (its water is an object that rises and falls); floor at row 28.
    land(136, 147, 28, rock=True)
    # H. The high ledge and the way to the map end.
    land(148, WIDTH - 2, 15, rock=True)
    # I. Above the ledge: the shelf that the lever's third water pillar reaches, and a step down from it.
    m.fill(ground, 160, 161, 12, 12, ROCK, ROCKT)

    # Decoration.
    for col in (3, 14, 45, 62, 74):
        m.put(deco, col, 19, PALM)
    for col in (8, 18, 47, 59, 70, 79, 84, 126):
        m.put(deco, col, 19, REEDS if col % 2 else FERN)
    for col in (6, 11, 43, 66, 90):
        m.put(deco, col, 19, SHELL)
    for col in (24, 28, 31, 102, 108, 115, 121):
        m.put(deco, col, 26 if col < 40 else 28, SEAWEED)
    for col in (26, 36, 104, 112, 119):
        m.put(deco, col, 26 if col < 34 else (22 if col < 41 else 28), CORAL)
    for col in (140, 144):
        m.put(deco, col, 27, SEAWEED)
    for col in (166, 172):
        m.put(deco, col, 14, PALM)
    for col in (164, 175):
        m.put(deco, col, 14, BUSH)
    # The foreground bush that hides the coins behind the tall rock.
    m.put(front, 94, 19, BUSH)
    m.put(front, 1, 19, BUSH)
    m.put(front, 168, 14, BUSH)

    c.kit(8, -37.4, next_map, requirement, (0.95, "#fff2fbff"), "Backdrop_Lagoon")

    climb = m.object_layer("Climbing faces (Wall layer)")
    # Swimmers climb out of every pool at its banks.
    m.rect(climb, "Log pool left bank", "ClimbWall", 41.8, -46, 42.2, -40)
    m.rect(climb, "Log pool right bank", "ClimbWall", 81.8, -46, 82.2, -40)
    m.rect(climb, "Tall rock", "ClimbWall", 183.6, -40, 184.0, -34)
    m.rect(climb, "Deep pool left bank", "ClimbWall", 193.8, -46, 194.2, -40)
    m.rect(climb, "Deep pool right bank", "ClimbWall", 249.8, -46, 250.2, -40)
    # Only the top of the ledge can be climbed: the swimmer reaches it at high tide.
    m.rect(climb, "High ledge", "ClimbWall", 295.8, -35.5, 296.2, -30)
    m.rect(climb, "Basin back wall", "ClimbWall", 271.8, -35.5, 272.2, -30)

    cps = m.object_layer("Checkpoints")
    m.point(cps, "Checkpoint Start", "Checkpoint", 4, -36)
    m.point(cps, "Checkpoint Crocodiles", "Checkpoint", 88, -36)
    m.point(cps, "Checkpoint Deep pool", "Checkpoint", 190, -36)
    m.point(cps, "Checkpoint Tide", "Checkpoint", 268, -26)
    m.point(cps, "Checkpoint Ledge", "Checkpoint", 298, -26)

    pick = m.object_layer("Pick-ups")
    c.row(pick, "Coin beach", "Coin", (14, 16, 18, 20), -38.7)
    m.point(pick, "Arrows on the beach", "ArrowRewards", 24, -38.7)
    m.point(pick, "Arrows by the pool", "ArrowRewards", 36, -38.7)
    c.row(pick, "Coin over the log pool", "Coin", (52, 56, 60, 64, 68, 72), -38.0)
    c.row(pick, "Coin over the shallows", "Coin", (104, 108, 112), -35)
    m.point(pick, "Energy after the pool", "EnergieFlash", 94, -36.6)
    m.point(pick, "Ammunition before the rocks", "Ammunition", 150, -38.7)
    c.row(pick, "Coin on the rocks", "Coin", (160, 166, 172, 178), -34.5)
    m.point(pick, "XP on the tall rock", "XP", 187, -32.7)
    c.row(pick, "Coin over the deep pool", "Coin", (204, 212, 220, 228, 236), -40.5)
    m.point(pick, "Energy before the tide", "EnergieFlash", 262, -26.6)
    c.row(pick, "Coin at high tide", "Coin", (276, 282, 288), -31)
    m.point(pick, "XP on the shelf", "XP", 314, -18.9)
    c.row(pick, "Coin on the step", "Coin", (321, 323), -22.7)
    c.row(pick, "Coin by the map end", "Coin", (342, 344, 346), -28.7)

    hidden = m.object_layer("Hidden coins")
    c.row(hidden, "Coin behind the bush", "Coin", (188.5, 189.5, 190.5), -38.7)
    c.row(hidden, "Coin by the left wall", "Coin", (2.5, 3.5), -38.7)
    c.row(hidden, "Coin behind the ledge bush", "Coin", (336.5, 337.5), -28.7)

    chests = m.object_layer("Chests")
    m.point(chests, "Chest on the tall rock", "TreasureChest", 185.5, -33.44)
    m.point(chests, "Chest on the shelf", "TreasureChest", 318, -19.64)

    urchins = m.object_layer("Sea urchins")
    m.point(urchins, "Urchin on the beach", "SeaUrchin", 30, -39)
    m.point(urchins, "Urchin on the pool floor", "SeaUrchin", 56, -53)
    m.point(urchins, "Urchin on the low rock", "SeaUrchin", 162, -37)
    m.point(urchins, "Urchin on the big rock", "SeaUrchin", 174, -35)
    m.point(urchins, "Urchin on the deep floor", "SeaUrchin", 222, -57)

    crocs = m.object_layer("Crocodiles")
    m.point(crocs, "Crocodile in the shallows", "Crocodile", 107, -41.4, {"Crocodile.inWater": True, "Crocodile.health": 20, "Crocodile.maxXhealth": 20})
    m.point(crocs, "Crocodile on the beach", "Crocodile", 130, -39.4, {"Crocodile.health": 30, "Crocodile.maxXhealth": 30})
    m.point(crocs, "Crocodile on the ledge", "Crocodile", 334, -29.4, {"Crocodile.health": 30, "Crocodile.maxXhealth": 30})

    carriers = m.object_layer("Floating logs")
    m.point(carriers, "Log", "FloatingLog", 51.5, -41.8)

    swarms = m.object_layer("Piranhas")
    m.point(swarms, "Piranhas", "Piranhas", 222, -43.5, {"Piranhas.spawnAreaMinX": 8.0, "Piranhas.spawnAreaMaxX": 8.0})

    tide = m.object_layer("Tide (the basin's water rises and falls)")
    m.rect(tide, "Basin water", "WaterVolume", 272, -56, 296, -46, {"SpriteRenderer.Sprite": "tiles/water"})
    m.point(tide, "Tide", "TideLine", 284, -46.4, {
        "TidalWater.WaterObjeckt": m.ref("Basin water"),
        "TidalWater.upperLimit": 14.0, "TidalWater.lowerLimit": 0.0,
        "BoxCollider.Size": [24, 3], "SpriteRenderer.Size": [24, 1]})
    follow = m.object_layer("Water that follows the player")
    m.rect(follow, "Bubbles in the deep pool", "WaterFollow", 200, -58, 204, -42)
    m.rect(follow, "Bubbles in the basin", "WaterFollow", 278, -56, 282, -30)

    end = m.object_layer("Map end")
    pillars = m.object_layer("Water pillars")
    # A pull at the lever raises one of the three, never the same twice; the third, by the lever, reaches the shelf.
    for i, x in enumerate((298.5, 303.5, 309.5)):
        m.point(pillars, f"Pillar {i + 1}", "WaterPillar", x, -29.7)
    # The shelf is a block, not tiles: its top lies a step below the raised column's (-20.1), so he walks on.
    m.rect(pillars, "Shelf", "GroundBlock", 311.2, -22.2, 320, -20.2, {"SpriteRenderer.Sprite": "tiles/lagoon/rock_top"})
    m.point(pillars, "Lever", "WaterLever", 306.5, -30, {
        "WaterColumnPuzzle.WaterPillar1": m.ref("Pillar 1"),
        "WaterColumnPuzzle.WaterPillar2": m.ref("Pillar 2"),
        "WaterColumnPuzzle.WaterPillar3": m.ref("Pillar 3")})

    m.point(end, "MapEnd", "MapEnd", 350, -24.95)
    return m


if __name__ == "__main__":
    os.makedirs("content/maps/chapter4", exist_ok=True)
    build().save("content/maps/chapter4/Map_6.tmj")
    print("wrote content/maps/chapter4/Map_6.tmj")
