"""What the chapter-4 maps share: the lagoon tileset's tiles, the four tile layers, land and the map kit."""
from tiledmap import TiledMap, layer_props

SAND, SANDF, ROCK, ROCKT, WTOP, W, WDEEP, CORAL, SEAWEED, REEDS, SHELL, PLANKS, PALM, FERN, JROCK, BUSH, TOTEM = range(17)
HEIGHT = 30


class CoastMap:
    """A map on the lagoon tileset with its side walls, decoration, water, ground and foreground layers."""

    def __init__(self, width, deco_name):
        self.m = m = TiledMap(width, HEIGHT, "../tilesets/lagoon.tsj")
        self.deco = m.tile_layer(deco_name)
        self.water = m.tile_layer("Water (trigger, tag Water)", layer_props(collision=True, trigger=True, tag="Water", physicsLayer="Water", sortingOrder=40))
        self.ground = m.tile_layer("Ground (collision, tag Floor)", layer_props(collision=True, tag="Floor", physicsLayer="Ground"))
        self.front = m.tile_layer("Foreground (covers hidden coins)", layer_props(sortingOrder=45))
        m.fill(self.ground, 0, 0, 0, HEIGHT - 1, ROCK)
        m.fill(self.ground, width - 1, width - 1, 0, HEIGHT - 1, ROCK)

    def land(self, c0, c1, top, rock=False):
        """Columns c0..c1 solid from row `top` down: sand, or rock with a mossy top."""
        self.m.fill(self.ground, c0, c1, top, HEIGHT - 1, ROCK if rock else SANDF, ROCKT if rock else SAND)

    def water_body(self, c0, c1, top_row, floor_row, tile=W):
        """Water from `top_row` down to the rock floor at `floor_row`."""
        self.m.fill(self.water, c0, c1, top_row, floor_row - 1, tile, WTOP)
        self.land(c0, c1, floor_row, rock=True)

    def kit(self, x, y, next_map, requirement, light, backdrop):
        """Start, map kit (next map and its EP requirement), daylight and the biome's backdrop."""
        m = self.m
        kit = m.object_layer("Kit (player start, camera, canvas)")
        m.point(kit, "Start", "", x, y)
        m.point(kit, "MapKit", "MapKit", x, y, {
            "MapCanvas/LevelFlow/LevelManager.CurrentCheckpoint": m.ref("Start"),
            "MapCanvas/LevelFlow/LevelManager.NextMap": next_map,
            "MapCanvas/LevelFlow/LevelManager.NextMapXP_Requirement": requirement})
        m.point(kit, "Daylight", "Daylight", x, y + 5.4, {"Light2D.Intensity": light[0], "Light2D.Color": light[1]})
        scenery = m.object_layer("Backdrop")
        m.point(scenery, backdrop, backdrop, 0, -30)

    def row(self, layer, prefix, cls, xs, y):
        """One object per x, named `prefix 0`, `prefix 1`, ..."""
        for i, x in enumerate(xs):
            self.m.point(layer, f"{prefix} {i}", cls, x, y)
