# Lays out content/maps/chapter2/Map_3.tmj ("Canopy") as a first draft: branches, bridges and every object in
# named layers. Tune the map in Tiled afterwards; running this again overwrites those edits.
# Usage: python3 tools/maps/map3_canopy.py [EP requirement of the next map]
# Units: world units; a cell is 2 units; rows count down from the map's top.
import json, os, sys
W, H = 200, 30
PPU = 32
G = dict(branch=1, bark=2, bark_under=3, trunk_vine=4, plank=5, post=6, leaves=7, leaves_dark=8, vine=9, mushrooms=10, abyss=11, checkpoint=12)

def layer(): return [0]*(W*H)
back, trunks, deco, ground, bridges, fore = layer(), layer(), layer(), layer(), layer(), layer()
def put(l, c, r, gid):
    if 0 <= c < W and 0 <= r < H: l[r*W+c] = gid

def floor_top(row): return -2*row        # world y of the top of a floor row
def branch(c0, c1, row, depth=2):
    for c in range(c0, c1+1):
        put(ground, c, row, G['branch'])
        for d in range(1, depth): put(ground, c, row+d, G['bark'])
        put(deco, c, row+depth, G['bark_under'])
def wall(c, r0, r1, vine=False):
    for r in range(r0, r1+1): put(ground, c, r, G['trunk_vine'] if vine else G['bark'])
def bridge(c0, c1, row):
    for c in range(c0, c1+1): put(bridges, c, row, G['plank'])
    put(deco, c0-1, row-1, G['post']); put(deco, c1+1, row-1, G['post'])

# far shade below everything: the forest floor is far out of reach
for c in range(W):
    for r in range(22, H): put(back, c, r, G['abyss'])
# trunks behind the walkway (no collision), every so often
for c in (8, 22, 41, 58, 77, 96, 118, 139, 157, 178, 193):
    for r in range(0, 22): put(trunks, c, r, G['bark'])
    for r in range(0, 22): put(trunks, c+1, r, G['bark'])

# ---- the walkway ------------------------------------------------------------------------------
wall(0, 0, 29); wall(1, 0, 29, vine=True)        # left trunk: its face is the climb to the lookout
wall(198, 0, 29); wall(199, 0, 29)
branch(2, 24, 20)                                 # A: the first bird, over solid wood
for c in (2, 3): wall(c, 11, 19)
for c in (2, 3): put(ground, c, 11, G['branch'])                  # the lookout: a trunk stump to climb (hidden coins)
bridge(25, 36, 20)                                # the first rope bridge, a bird over it
branch(37, 62, 20)                                # B: the first bee nest, a chest
branch(40, 50, 13, 1)                             # the branch the nest hangs from
branch(63, 71, 20)                                # C: the spider hollow
branch(72, 75, 21)                                #    its dip
branch(76, 90, 20)
branch(91, 125, 20)                               # D: tarantulas
branch(129, 160, 19)                              # E: everything together (after the gap 126-128)
branch(164, 197, 19)                              # F: after the crumbling plank, to the end
# leaves hanging in front: they hide coins
for c, r in ((14, 19), (54, 19), (86, 19), (120, 19), (150, 18), (186, 18)): put(fore, c, r, G['leaves'])
for c, r in ((5, 19), (30, 14), (46, 18), (66, 19), (100, 19), (134, 18), (170, 18), (60, 5), (110, 6), (165, 4)):
    put(deco, c, r, G['leaves_dark'])
for c, r in ((12, 19), (59, 19), (105, 19), (145, 18), (181, 18)): put(deco, c, r, G['mushrooms'])
for c, r in ((44, 16), (150, 14), (29, 10), (33, 11), (131, 10)): put(deco, c, r, G['vine'])

# ---- objects -----------------------------------------------------------------------------------
nid = [1]
def obj(name, typ, x, y, props=None, w=0, h=0):
    o = {'id': nid[0], 'name': name, 'type': typ, 'x': round(x*PPU, 2), 'y': round(-y*PPU, 2), 'width': w*PPU, 'height': h*PPU,
         'rotation': 0, 'visible': True}
    if w == 0 and h == 0: o['point'] = True
    else: o['x'] = round((x - w/2)*PPU, 2); o['y'] = round((-y - h/2)*PPU, 2)
    if props: o['properties'] = props
    nid[0] += 1
    return o
def P(name, typ, value): return {'name': name, 'type': typ, 'value': value}

F20, F19 = floor_top(20), floor_top(19)
start = obj('Start', '', 10, F20 + 2.6)
kit = [start,
       obj('MapKit', 'MapKit', 10, F20 + 2.6, [P('MapCanvas/LevelFlow/LevelManager.CurrentCheckpoint', 'object', start['id']),
                                              P('MapCanvas/LevelFlow/LevelManager.NextMap', 'string', 'Map_4'),
                                              P('MapCanvas/LevelFlow/LevelManager.NextMapXP_Requirement', 'int', int(sys.argv[1]) if len(sys.argv) > 1 else 300)]),
       obj('Daylight', 'Daylight', 10, -10, [P('Light2D.Intensity', 'float', 0.78), P('Light2D.Color', 'color', '#ffd8ecc4')])]
climb = [obj('Lookout face', 'ClimbWall', 8.2, -31, w=0.4, h=18)]
cps = [obj('Checkpoint Start', 'Checkpoint', 12, F20 + 4),
       obj('Checkpoint Bridge', 'Checkpoint', 46, F20 + 4),
       obj('Checkpoint Nest', 'Checkpoint', 76, F20 + 4),
       obj('Checkpoint Spiders', 'Checkpoint', 128, F20 + 4),
       obj('Checkpoint Tarantulas', 'Checkpoint', 184, F20 + 4),
       obj('Checkpoint Gap', 'Checkpoint', 250, F20 + 4),
       obj('Checkpoint Together', 'Checkpoint', 262, F19 + 4),
       obj('Checkpoint Last', 'Checkpoint', 332, F19 + 4)]
dz = [obj('DeadZone Bridge', 'DeadZone', 62, -58, w=26, h=2),
      obj('DeadZone Gap', 'DeadZone', 254, -58, w=8, h=2),
      obj('DeadZone Plank', 'DeadZone', 325, -58, w=8, h=2)]
BIRD = [P('Birds.health', 'int', 36), P('Birds.maxXhealth', 'int', 36)]
birds = [obj('Bird Meadow', 'Bird', 36, F20 + 7, BIRD),
         obj('Bird Bridge', 'Bird', 62, F20 + 7, BIRD),
         obj('Bird Gap', 'Bird', 254, F20 + 8, BIRD),
         obj('Bird Together', 'Bird', 292, F19 + 7, BIRD)]
swarm1 = obj('Bees 1', 'BeeSwarm', 89, F20 + 4.5)
swarm2 = obj('Bees 2', 'BeeSwarm', 276, F19 + 4.5)
bees = [swarm1, swarm2,
        obj('Nest 1', 'BeeNest', 89, F20 + 2.3, [P('BeeNestDestroy.bees', 'object', swarm1['id'])]),
        obj('Nest 2', 'BeeNest', 276, F19 + 2.3, [P('BeeNestDestroy.bees', 'object', swarm2['id'])])]
spiders = [obj('SpiderWarning', 'SpiderWarning', 134, F20),
           obj('Spider Hollow', 'SpiderSwarm', 148, floor_top(21) + 0.9)]
TAR = [P('Tarantula.health', 'int', 20), P('Tarantula.maxXhealth', 'int', 20)]
tarantulas = [obj('Tarantula Pair 1', 'Tarantula', 204, F20 + 1.5, TAR),
              obj('Tarantula Pair 2', 'Tarantula', 212, F20 + 1.5, TAR),
              obj('Tarantula Guard', 'Tarantula', 236, F20 + 1.5, TAR),
              obj('Tarantula Together', 'Tarantula', 300, F19 + 1.5, TAR),
              obj('Tarantula Last', 'Tarantula', 356, F19 + 1.5, TAR)]
plank = [obj('Crumbling plank', 'CollapsePlatform', 325, F19 - 0.5, [P('CollapsePlatform.BreakingInterval', 'float', 2), P('SpriteRenderer.Sprite', 'string', 'tiles/canopy/rotten_plank_0'),
     P('CollapsePlatform.BruchSprite', 'string', 'tiles/canopy/rotten_plank_1'), P('CollapsePlatform.BruchSprite2', 'string', 'tiles/canopy/rotten_plank_2'),
     P('CollapsePlatform.BruchSprite3', 'string', 'tiles/canopy/rotten_plank_3'), P('Dust/ParticleEmitter.StartColor', 'string', '#8a6a3a')])]
chests = [obj('Chest 1', 'TreasureChest', 114, F20 + 0.56), obj('Chest 2', 'TreasureChest', 246, F20 + 0.56),
          obj('Chest 3', 'TreasureChest', 370, F19 + 0.56)]
def coins(x0, n, y, dx=2.4): return [obj(f'Coin {x0:.0f}-{i}', 'Coin', x0 + i*dx, y) for i in range(n)]
pick = (coins(18, 4, F20 + 1.3) + coins(52, 5, F20 + 1.3) + coins(96, 3, F20 + 1.3) + coins(160, 4, F20 + 1.3)
        + coins(266, 3, F19 + 1.3) + coins(340, 4, F19 + 1.3)
        + [obj('XP after the meadow bird', 'XP', 44, F20 + 1.5), obj('XP by the nest', 'XP', 100, F20 + 1.5),
           obj('XP before the tarantulas', 'XP', 190, F20 + 1.5), obj('XP at the end', 'XP', 372, F19 + 1.5),
           obj('Energy after the bees', 'EnergieFlash', 104, F20 + 3.4, [P('EnergieFlash.energyValue', 'int', 40)]),
           obj('Energy after the tarantulas', 'EnergieFlash', 244, F20 + 3.4, [P('EnergieFlash.energyValue', 'int', 40)]),
           obj('Energy before the last', 'EnergieFlash', 336, F19 + 3.4, [P('EnergieFlash.energyValue', 'int', 40)]),
           obj('Arrow 1', 'ArrowRewards', 120, F20 + 1.3), obj('Arrow 2', 'ArrowRewards', 122, F20 + 1.3),
           obj('Ammunition crate', 'Ammunition', 196, F20 + 1.3)])
hidden = (coins(4.8, 2, floor_top(11) + 1.3, 2.4) + [obj('Neckerchief on the lookout', 'Neckerchief', 6, floor_top(11) + 2.8)]
          + coins(28.5, 2, F20 + 1.3, 1.2) + coins(108.5, 2, F20 + 1.3, 1.2) + coins(172.5, 2, F20 + 1.3, 1.2)
          + coins(300.5, 2, F19 + 2.3, 1.2) + coins(372.5, 2, F19 + 2.5, 1.2))
end = [obj('MapEnd', 'MapEnd', 386, F19 + 5)]

def tl(name, data, props=None, visible=True):
    d = {'id': nid[0], 'name': name, 'type': 'tilelayer', 'width': W, 'height': H, 'x': 0, 'y': 0, 'opacity': 1, 'visible': visible, 'data': data}
    if props: d['properties'] = props
    nid[0] += 1
    return d
def og(name, objs, props=None):
    d = {'id': nid[0], 'name': name, 'type': 'objectgroup', 'draworder': 'topdown', 'x': 0, 'y': 0, 'opacity': 1, 'visible': True, 'objects': objs}
    if props: d['properties'] = props
    nid[0] += 1
    return d

layers = [
    og('Backdrop', [obj('Backdrop_Canopy', 'Backdrop_Canopy', 100, -30)]),
    tl('Far shade (the forest floor far below, no collision)', back),
    tl('Trunks (behind the walkway, no collision)', trunks),
    tl('Decoration (no collision)', deco),
    tl('Ground (branches and trunks, collision, tag Floor)', ground, [P('collision', 'bool', True), P('tag', 'string', 'Floor'), P('physicsLayer', 'string', 'Ground')]),
    tl('Rope bridges (collision, tag Floor)', bridges, [P('collision', 'bool', True), P('tag', 'string', 'Floor'), P('physicsLayer', 'string', 'Ground')]),
    og('Kit (player start, camera, canvas)', kit),
    og('Climbing faces (Wall layer)', climb),
    og('Checkpoints', cps), og('Dead zones', dz),
    og('Pick-ups', pick), og('Hidden coins', hidden), og('Chests', chests),
    og('Birds', birds), og('Bees and nests', bees), og('Spider hollow (keep out)', spiders),
    og('Tarantulas', tarantulas), og('Platforms', plank), og('Map end', end),
    tl('Foreground (leaves in front, cover hidden coins)', fore, [P('sortingOrder', 'int', 30)]),
]
m = {'compressionlevel': -1, 'infinite': False, 'orientation': 'orthogonal', 'renderorder': 'right-down', 'tiledversion': '1.10.2',
     'version': '1.10', 'type': 'map', 'tilewidth': 64, 'tileheight': 64, 'width': W, 'height': H, 'nextlayerid': len(layers)+1,
     'nextobjectid': nid[0], 'properties': [P('pixelsPerUnit', 'int', PPU)], 'tilesets': [{'firstgid': 1, 'source': '../tilesets/canopy.tsj'}],
     'layers': layers}
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..')
json.dump(m, open(os.path.join(root, 'content', 'maps', 'chapter2', 'Map_3.tmj'), 'w'), indent=1)
print('ok', nid[0])
