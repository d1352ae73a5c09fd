#!/usr/bin/env python3
"""Writes the ten level pairs (game/content/scenes/LevelStatic{n} and LevelDynamic{n}) and the three level
themes' materials (game/content/assets/levels/themes/) from the compact descriptions below (standard library only).

Coordinates: metres, x across the arena (its middle at 0), z along it; the player starts at (0, 0, 0) looking
along +z and the goal area lies at the far end. A level is its ground (boxes whose tops are at y = 0, with the
pits left out), a border wall, inner walls and rocks on the solid layers (the navigation bake reads them),
trees and path strips for the eye, and the level objects, placed by their templates. The static scene holds
what a retry keeps; the dynamic scene what a retry restores (spawn, cameras, enemies, pillars, pickups,
interactables, path-piece piles and gaps).

Run it after changing a level and commit the scenes it writes; the game only reads the scenes.
"""
import json
import os
import re
from collections import Counter

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "game", "content")
SCENES = os.path.join(ROOT, "scenes")
TEMPLATES = os.path.join(ROOT, "templates")
THEME_DIR = "levels/themes"

GROUND_BOTTOM = -2.0
PIT_FLOOR = -1.6
WATER_SURFACE = -0.5
BORDER_HEIGHT = 1.4
WALL_HEIGHT = 1.4
GATE_WALL_HEIGHT = 2.6

# One art direction: soft, bright low-poly. Each theme is a palette of lit materials, a sky gradient, fog,
# ambient light and sun colour.
THEMES = {
    "Meadow": {
        "Ground": "#7BC86C", "Path": "#E8D3A2", "Wall": "#C9B48E", "Rock": "#9AA3AD", "Water": "#4FB3E8",
        "Leaves": "#4FA653", "Trunk": "#8A5A3B", "Accent": "#FFD45A", "Crate": "#C98B4E", "Field": "#6BB85E",
        "Sky": ("#5AA6E6", "#BFE6FA", "#F4F1E4"),
        "fog": "#D8EEF8", "ambient": "#4E5566", "sun": "#FFF4E0", "sun_rotation": [50, -30, 0], "sun_intensity": 0.9,
    },
    "Autumn": {
        "Ground": "#E2B57A", "Path": "#F6E6C4", "Wall": "#B8674A", "Rock": "#C9A27A", "Water": "#3FB8C4",
        "Leaves": "#E0702E", "Trunk": "#7A4A2C", "Accent": "#F25C54", "Crate": "#9E6A3C", "Field": "#D6A86C",
        "Sky": ("#E98E5A", "#FAD2A2", "#FFF1DC"),
        "fog": "#F6DDBB", "ambient": "#6A5548", "sun": "#FFE2B8", "sun_rotation": [40, -50, 0], "sun_intensity": 0.95,
    },
    "Frost": {
        "Ground": "#D3E1EE", "Path": "#BBA5DA", "Wall": "#6F86B2", "Rock": "#8E9CC0", "Water": "#2F6BD0",
        "Leaves": "#2F7A72", "Trunk": "#5A4A5A", "Accent": "#8CF0FF", "Crate": "#7C6A8A", "Field": "#C9D9E8",
        "Sky": ("#1E2A5A", "#4A5E9A", "#A9BEE6"),
        "fog": "#5B6C9C", "ambient": "#5A6690", "sun": "#D2DEFF", "sun_rotation": [55, 20, 0], "sun_intensity": 0.85,
    },
}

MATERIAL_PARTS = ["Ground", "Path", "Wall", "Rock", "Water", "Leaves", "Trunk", "Accent", "Crate", "Field"]


def mat(theme, part):
    return {"asset": f"{THEME_DIR}/{theme}/{part}"}


def have_template(name):
    return os.path.exists(os.path.join(TEMPLATES, name + ".template.json"))


def have_type(name):
    gameplay = os.path.join(ROOT, "..", "..", "gameplay")
    pattern = re.compile(r"\bclass\s+" + re.escape(name) + r"\b")
    for folder, _, files in os.walk(gameplay):
        if "/bin" in folder or "/obj" in folder:
            continue
        for f in files:
            if f.endswith(".cs"):
                with open(os.path.join(folder, f), encoding="utf-8") as src:
                    if pattern.search(src.read()):
                        return True
    return False


def r2(v):
    return round(v, 3) + 0.0


def vec(*values):
    return [r2(v) for v in values]


class Level:
    def __init__(self, n, title, theme, width, start_z, end_z, goal_z):
        self.n, self.title, self.theme = n, title, theme
        self.width, self.start_z, self.end_z, self.goal_z = width, start_z, end_z, goal_z
        self.walls, self.rocks, self.trees, self.paths, self.pits = [], [], [], [], []
        self.static_objects, self.dynamic_objects = [], []
        self.enemies = []
        self.hidden_rooms = []
        self.room = []
        self.summary = ""
        self.skipped = set()

    @property
    def half(self):
        return self.width / 2

    # ---- geometry -------------------------------------------------------------------------------------------
    def wall(self, x0, z0, x1, z1, height=WALL_HEIGHT, name=None):
        self.walls.append((min(x0, x1), min(z0, z1), max(x0, x1), max(z0, z1), height, name))

    def cross(self, z, openings, height=WALL_HEIGHT, thickness=1.0, name="Cross Wall"):
        """A wall across the whole arena at z with openings given as (middle x, width)."""
        edges = [-self.half]
        for x, w in sorted(openings):
            edges += [x - w / 2, x + w / 2]
        edges.append(self.half)
        for i in range(0, len(edges), 2):
            if edges[i + 1] - edges[i] > 0.01:
                self.wall(edges[i], z - thickness / 2, edges[i + 1], z + thickness / 2, height, f"{name} {i // 2 + 1}")

    def rock(self, x, z, size=1.4):
        self.rocks.append((x, z, size))

    def tree(self, *points):
        self.trees.extend(points)

    def path(self, *points, width=2.4):
        """Path strips along an axis-aligned polyline (for the eye: the ground under it is what is walked)."""
        for (ax, az), (bx, bz) in zip(points, points[1:]):
            x0, x1 = min(ax, bx) - width / 2, max(ax, bx) + width / 2
            z0, z1 = min(az, bz) - width / 2, max(az, bz) + width / 2
            self.paths.append((x0, z0, x1, z1))

    def pit(self, x0, z0, x1, z1, water=True):
        """A hole in the ground down to a floor at PIT_FLOOR; with water, a deadly pool fills it."""
        self.pits.append((min(x0, x1), min(z0, z1), max(x0, x1), max(z0, z1), water))

    # ---- level objects ----------------------------------------------------------------------------------------
    def place(self, scene, template, name, x, z, yaw=0, y=0.0, set_=None, components=None):
        """A template instance; components are added to its root."""
        if not have_template(template):
            self.skipped.add(template)
            return
        obj = {"template": template, "name": name, "position": vec(x, y, z)}
        if yaw:
            obj["rotation"] = vec(0, yaw, 0)
        if set_:
            obj["set"] = set_
        if components:
            obj["components"] = components
        (self.static_objects if scene == "static" else self.dynamic_objects).append(obj)

    def enemy(self, x, z, kind="Enemy", yaw=180, chase=False):
        """A guard watches its post with the template's vision; a chaser sees far and comes for the player."""
        self.enemies.append((kind, x, z, yaw, chase))

    def group(self, cx, cz, count, kind="Enemy", spacing=1.6, columns=4, yaw=180, chase=False, mages_every=0):
        rows = (count + columns - 1) // columns
        for i in range(count):
            row, col = divmod(i, columns)
            in_row = min(columns, count - row * columns)
            x = cx + (col - (in_row - 1) / 2) * spacing
            z = cz + (row - (rows - 1) / 2) * spacing
            k = "EnemyMage" if mages_every and i % mages_every == mages_every - 1 else kind
            self.enemy(x, z, k, yaw, chase)

    def trap_rotate(self, x, z, kind="ROT1", yaw=0):
        self.place("static", "TrapRotate", f"Trap Rotate {self.count('Trap Rotate') + 1}", x, z, yaw,
                   set_={"": {"KTrapRotate": {"m_Type": kind}}})

    def hammer(self, x, z, yaw):
        self.place("static", "TrapHammer", f"Trap Hammer {self.count('Trap Hammer') + 1}", x, z, yaw)

    def rolling_stone(self, x, z, yaw=0):
        self.place("static", "TrapRollingStone", f"Trap Rolling Stone {self.count('Trap Rolling Stone') + 1}", x, z, yaw)

    def spinner(self, x, z):
        self.place("static", "Spinner", f"Spinner {self.count('Spinner') + 1}", x, z)

    def push(self, x, z, yaw=0):
        """A push zone shoving along yaw (0: toward +z)."""
        self.place("static", "PushZone", f"Push Zone {self.count('Push Zone') + 1}", x, z, yaw)

    def cam_zone(self, x, z, w=4, d=4):
        self.place("static", "CamTypeZone", f"Camera Zone {self.count('Camera Zone') + 1}", x, z, 0, 0.0,
                   {"": {"BoxCollider": {"Size": vec(w, 2, d)}}})

    def pillar(self, x, z):
        self.place("dynamic", "MagicPillar", f"Magic Pillar {self.count('Magic Pillar') + 1}", x, z, 180)

    def pickup(self, x, z, item="items/Gem"):
        """A pickup; one inside a hidden room hides with the room (the player's reveal volume shows it)."""
        name = "Key" if item == "items/Key" else f"Gem {self.count('Gem') + 1}"
        set_ = None if item == "items/Key" else {"": {"KItemObject": {"m_ItemAsset": {"asset": item}}},
                                                   "Key Model": {"active": False}, "Gem Model": {"active": True}}
        hidden = [{"type": "KMaskViewObj"}] if self.in_hidden_room(x, z) else None
        self.place("dynamic", "ItemPickup", name, x, z, 0, 0.0, set_, hidden)

    def in_hidden_room(self, x, z):
        return any(x0 < x < x1 and z0 < z < z1 for x0, z0, x1, z1 in self.hidden_rooms)

    def door(self, x, z):
        self.place("dynamic", "Door", f"Door {self.count('Door') + 1}", x, z)

    def gate(self, x, z):
        self.place("dynamic", "Gate", f"Gate {self.count('Gate') + 1}", x, z)

    def pile(self, x, z):
        self.place("dynamic", "PathPile", f"Path Pile {self.count('Path Pile') + 1}", x, z)

    def chasm(self, z, gap_x=0.0, length=4.0):
        """Water across the whole arena from z to z + length, bridged by a path gap at gap_x."""
        self.pit(-self.half, z, self.half, z + length)
        self.place("dynamic", "PathGap", f"Path Gap {self.count('Path Gap') + 1}", gap_x, z)

    def hidden_room(self, x0, z0, x1, z1, door_side, door_at, door_width=2.0):
        """Walls around a room (the border may be one side) with one opening, a reveal volume over its inside and
        scenery that shows only while the player is inside."""
        self.hidden_rooms.append((x0, z0, x1, z1))
        sides = {
            "west": (x0, z0, x0, z1), "east": (x1, z0, x1, z1), "south": (x0, z0, x1, z0), "north": (x0, z1, x1, z1),
        }
        for side, (ax, az, bx, bz) in sides.items():
            if (side == "west" and x0 <= -self.half) or (side == "east" and x1 >= self.half):
                continue
            vertical = ax == bx
            lo, hi = (az, bz) if vertical else (ax, bx)
            spans = [(lo, hi)]
            if side == door_side:
                spans = [(lo, door_at - door_width / 2), (door_at + door_width / 2, hi)]
            for i, (s0, s1) in enumerate(spans):
                if s1 - s0 < 0.01:
                    continue
                if vertical:
                    self.wall(ax - 0.5, s0, ax + 0.5, s1, WALL_HEIGHT, f"Room Wall {side} {i + 1}")
                else:
                    self.wall(s0, az - 0.5, s1, az + 0.5, WALL_HEIGHT, f"Room Wall {side} {i + 1}")
        inner = (x0 + 0.5, z0 + 0.5, x1 - 0.5, z1 - 0.5)
        cx, cz = (inner[0] + inner[2]) / 2, (inner[1] + inner[3]) / 2
        # No volume of its own: the player carries the reveal volume, so the room shows as the player comes in.
        self.room_scenery(inner)
        return cx, cz

    def count(self, prefix):
        return sum(1 for o in self.static_objects + self.dynamic_objects if o["name"].startswith(prefix))

    # ---- hidden-room scenery -----------------------------------------------------------------------------------
    def room_scenery(self, inner):
        x0, z0, x1, z1 = inner
        masked = have_type("KMaskViewObj")
        if not masked:
            self.skipped.add("KMaskViewObj")
        items = [
            ("Rug", ((x0 + x1) / 2, 0.02, (z0 + z1) / 2), (x1 - x0 - 1.0, 0.04, z1 - z0 - 1.0), "Accent", True),
            ("Crate 1", (x0 + 0.7, 0.45, z1 - 0.7), (0.9, 0.9, 0.9), "Crate", True),
            ("Crate 2", (x0 + 1.7, 0.35, z1 - 0.6), (0.7, 0.7, 0.7), "Crate", True),
            ("Crate 3", (x1 - 0.7, 0.45, z0 + 0.7), (0.9, 0.9, 0.9), "Crate", True),
            ("Barrel", (x1 - 0.7, 0.5, z1 - 0.7), (0.8, 0.5, 0.8), "Wall", True),
        ]
        for name, pos, size, part, solid in items:
            comps = []
            if solid:
                comps.append({"type": "BoxCollider"})
            else:
                comps.append({"type": "BoxCollider", "IsTrigger": True})
            mesh = "cylinder" if name == "Barrel" else "cube"
            comps.append({"type": "MeshRenderer", "Mesh": mesh, "SharedMaterials": [mat(self.theme, part)]})
            if masked:
                comps.append({"type": "KMaskViewObj"})
            self.room.append({"name": f"Hidden {name}", "static": True, "position": vec(*pos), "scale": vec(*size),
                              "components": comps})


# ---- scene writing -------------------------------------------------------------------------------------------------
def box(name, layer, center, size, material, collider=True, static=True):
    obj = {"name": name}
    if layer:
        obj["layer"] = layer
    if static:
        obj["static"] = True
    obj["position"] = vec(*center)
    obj["scale"] = vec(*size)
    comps = []
    if collider:
        comps.append({"type": "BoxCollider"})
    comps.append({"type": "MeshRenderer", "Mesh": "cube", "SharedMaterials": [material]})
    obj["components"] = comps
    return obj


def plane(name, x0, z0, x1, z1, y, material):
    return {"name": name, "position": vec((x0 + x1) / 2, y, (z0 + z1) / 2), "scale": vec((x1 - x0) / 10, 1, (z1 - z0) / 10),
            "components": [{"type": "MeshRenderer", "Mesh": "plane", "SharedMaterials": [material]}]}


def subtract(rect, holes):
    """The rectangle less the holes, as up to four rectangles per hole (slivers under 5 cm dropped)."""
    pieces = [rect]
    for hx0, hz0, hx1, hz1 in holes:
        out = []
        for x0, z0, x1, z1 in pieces:
            if hx0 >= x1 or hx1 <= x0 or hz0 >= z1 or hz1 <= z0:
                out.append((x0, z0, x1, z1))
                continue
            out += [(x0, z0, x1, hz0), (x0, hz1, x1, z1),
                    (x0, max(z0, hz0), hx0, min(z1, hz1)), (hx1, max(z0, hz0), x1, min(z1, hz1))]
        pieces = [p for p in out if p[2] - p[0] > 0.05 and p[3] - p[1] > 0.05]
    return pieces


def ground_tiles(x0, z0, x1, z1, holes):
    """The rectangle less the holes, as few boxes as a sweep over the holes' edges gives."""
    xs = sorted({x0, x1, *[h[0] for h in holes], *[h[2] for h in holes]})
    zs = sorted({z0, z1, *[h[1] for h in holes], *[h[3] for h in holes]})
    xs = [x for x in xs if x0 <= x <= x1]
    zs = [z for z in zs if z0 <= z <= z1]

    def solid(cx, cz):
        return not any(h[0] <= cx <= h[2] and h[1] <= cz <= h[3] for h in holes)

    rows = []
    for za, zb in zip(zs, zs[1:]):
        runs, start = [], None
        for xa, xb in zip(xs, xs[1:]):
            if solid((xa + xb) / 2, (za + zb) / 2):
                start = xa if start is None else start
                end = xb
            elif start is not None:
                runs.append((start, end))
                start = None
        if start is not None:
            runs.append((start, end))
        rows.append((za, zb, runs))
    # Merge rows with the same runs.
    tiles = []
    open_tiles = {}
    for za, zb, runs in rows:
        next_open = {}
        for run in runs:
            if run in open_tiles:
                next_open[run] = (open_tiles[run][0], zb)
            else:
                next_open[run] = (za, zb)
        for run, (a, b) in open_tiles.items():
            if run not in next_open:
                tiles.append((run[0], a, run[1], b))
        open_tiles = next_open
    for run, (a, b) in open_tiles.items():
        tiles.append((run[0], a, run[1], b))
    return tiles


def rock_object(name, theme, x, z, size):
    h = size * 0.7
    return {
        "name": name, "layer": "Default", "static": True, "position": vec(x, 0, z),
        "components": [{"type": "BoxCollider", "Size": vec(size, h, size), "Center": vec(0, h / 2, 0)}],
        "children": [
            {"name": "Shadow", "position": [0, 0.05, 0], "rotation": [90, 0, 0], "scale": vec(size * 1.2, size * 1.2, 1),
             "components": [{"type": "SpriteRenderer", "Sprite": {"file": "pictures/shadow.png"}}]},
            {"name": "Stone", "position": vec(0, h * 0.43, 0), "scale": vec(size, h, size),
             "components": [{"type": "MeshRenderer", "Mesh": "sphere", "SharedMaterials": [mat(theme, "Rock")]}]},
        ],
    }


def static_scene(lv):
    t = THEMES[lv.theme]
    half = lv.half
    objs = [
        {"name": "Environment", "components": [{
            "type": "SceneEnvironment", "Skybox": mat(lv.theme, "Sky"), "AmbientColor": t["ambient"], "Fog": True,
            "FogColor": t["fog"], "FogStartDistance": 30, "FogEndDistance": 90}]},
        {"name": "Sun", "rotation": t["sun_rotation"],
         "components": [{"type": "Light", "Type": "Directional", "Color": t["sun"], "Intensity": t["sun_intensity"]}]},
        {"name": "Level Param", "components": [{"type": "KLevelSceneParam"}]},
    ]
    holes = [p[:4] for p in lv.pits]
    for i, (x0, z0, x1, z1) in enumerate(ground_tiles(-half, lv.start_z, half, lv.end_z, holes)):
        objs.append(box(f"Ground {i + 1}", "Ground", ((x0 + x1) / 2, GROUND_BOTTOM / 2, (z0 + z1) / 2),
                        (x1 - x0, -GROUND_BOTTOM, z1 - z0), mat(lv.theme, "Ground")))
    for i, (x0, z0, x1, z1, water) in enumerate(lv.pits):
        floor_top = PIT_FLOOR
        objs.append(box(f"Pit Floor {i + 1}", "Ground", ((x0 + x1) / 2, (floor_top + GROUND_BOTTOM - 0.5) / 2, (z0 + z1) / 2),
                        (x1 - x0, floor_top - GROUND_BOTTOM + 0.5, z1 - z0), mat(lv.theme, "Rock")))
        if water:
            sx, sz = x1 - x0, z1 - z0
            placed = len(lv.static_objects)
            lv.place("static", "Water", f"Water {i + 1}", (x0 + x1) / 2, (z0 + z1) / 2, 0, WATER_SURFACE, {
                "": {"BoxCollider": {"Size": vec(sx, 2, sz), "Center": [0, -1, 0]}},
                "Surface": {"scale": vec(sx, 0.02, sz), "MeshRenderer": {"SharedMaterials": [mat(lv.theme, "Water")]}},
            })
            if len(lv.static_objects) == placed:
                # Until the water template exists, the pool is drawn only.
                objs.append(plane(f"Water {i + 1}", x0, z0, x1, z1, WATER_SURFACE, mat(lv.theme, "Water")))
    # The field around the arena, for the eye only.
    far = 60
    objs.append(plane("Field South", -far, lv.start_z - far, far, lv.start_z - 1, -0.02, mat(lv.theme, "Field")))
    objs.append(plane("Field North", -far, lv.end_z + 1, far, lv.end_z + far, -0.02, mat(lv.theme, "Field")))
    objs.append(plane("Field West", -far, lv.start_z - 1, -half - 1, lv.end_z + 1, -0.02, mat(lv.theme, "Field")))
    objs.append(plane("Field East", half + 1, lv.start_z - 1, far, lv.end_z + 1, -0.02, mat(lv.theme, "Field")))
    length = lv.end_z - lv.start_z
    mid = (lv.start_z + lv.end_z) / 2
    objs += [
        box("Border South", "Default", (0, BORDER_HEIGHT / 2, lv.start_z - 0.5), (lv.width + 2, BORDER_HEIGHT, 1), mat(lv.theme, "Wall")),
        box("Border North", "Default", (0, BORDER_HEIGHT / 2, lv.end_z + 0.5), (lv.width + 2, BORDER_HEIGHT, 1), mat(lv.theme, "Wall")),
        box("Border West", "Default", (-half - 0.5, BORDER_HEIGHT / 2, mid), (1, BORDER_HEIGHT, length), mat(lv.theme, "Wall")),
        box("Border East", "Default", (half + 0.5, BORDER_HEIGHT / 2, mid), (1, BORDER_HEIGHT, length), mat(lv.theme, "Wall")),
    ]
    used = set()
    for i, (x0, z0, x1, z1, h, name) in enumerate(lv.walls):
        label = name or f"Wall {i + 1}"
        while label in used:
            label += "b"
        used.add(label)
        objs.append(box(label, "Default", ((x0 + x1) / 2, h / 2, (z0 + z1) / 2), (x1 - x0, h, z1 - z0), mat(lv.theme, "Wall")))
    # The path stops at a pool's or a gap's edge and goes on beyond it (the planks, once laid, are the way across).
    strips = [piece for rect in lv.paths for piece in subtract(rect, holes)]
    for i, (x0, z0, x1, z1) in enumerate(strips):
        objs.append(plane(f"Path {i + 1}", x0, z0, x1, z1, 0.01 + 0.001 * (i % 3), mat(lv.theme, "Path")))
    for name, rect, y in (("Start Area", (-2, -2, 2, 2), 0.015), ("Goal Area", (-3, lv.goal_z - 3, 3, lv.goal_z + 3), 0.016)):
        for j, (x0, z0, x1, z1) in enumerate(subtract(rect, holes)):
            objs.append(plane(name if j == 0 else f"{name} {j + 1}", x0, z0, x1, z1, y, mat(lv.theme, "Path")))
    objs.append(plane("Goal Mark", -1.2, lv.goal_z - 1.2, 1.2, lv.goal_z + 1.2, 0.02, mat(lv.theme, "Accent")))
    objs.append({"name": "Goal Flag", "position": vec(2.2, 0, lv.goal_z + 2.2), "children": [
        {"name": "Pole", "position": [0, 1.2, 0], "scale": [0.12, 1.2, 0.12],
         "components": [{"type": "MeshRenderer", "Mesh": "cylinder", "SharedMaterials": [mat(lv.theme, "Trunk")]}]},
        {"name": "Cloth", "position": [0.45, 2.05, 0], "scale": [0.8, 0.5, 0.06],
         "components": [{"type": "MeshRenderer", "Mesh": "cube", "SharedMaterials": [mat(lv.theme, "Accent")]}]},
    ]})
    for i, (x, z, size) in enumerate(lv.rocks):
        objs.append(rock_object(f"Rock {i + 1}", lv.theme, x, z, size))
    for i, (x, z) in enumerate(lv.trees):
        objs.append({"template": "Tree", "name": f"Tree {i + 1}", "position": vec(x, 0, z), "set": {
            "Sway/Trunk": {"MeshRenderer": {"SharedMaterials": [mat(lv.theme, "Trunk")]}},
            "Sway/Crown": {"MeshRenderer": {"SharedMaterials": [mat(lv.theme, "Leaves")]}}}})
    objs += lv.room
    objs += lv.static_objects
    return objs


def dynamic_scene(lv):
    objs = [
        {"name": "Player Spawn", "position": [0, 0, 0],
         "components": [{"type": "KPlayerSpawn", "m_PlayerTemplate": {"template": "Player"}}]},
        {"name": "Cameras", "components": [{"type": "KCameraTypeManager"}], "children": [
            {"name": "Play Camera", "position": [0, 9, -6], "components": [
                {"type": "VirtualCamera", "Priority": 0},
                {"type": "KCameraTypeComp", "m_LstCamType": [{"asset": "levels/PlayCam"}]},
                {"type": "KCamShake"}]},
            {"name": "Death Camera", "position": [-6, 6, -6], "components": [
                {"type": "VirtualCamera", "Priority": 0},
                {"type": "KCameraTypeComp", "m_LstCamType": [{"asset": "cameras/Static"}]},
                {"type": "KCamShake"}]},
        ]},
    ]
    counts = {}
    for kind, x, z, yaw, chase in lv.enemies:
        counts[kind] = counts.get(kind, 0) + 1
        label = "Enemy" if kind == "Enemy" else "Mage"
        obj = {"template": kind, "name": f"{label} {counts[kind]}", "position": vec(x, 0, z), "rotation": vec(0, yaw, 0)}
        if chase:
            obj["set"] = {"Sensors/Vision": {"KVisionCone": {"m_visionRange": 18, "m_visionNearRange": 10, "m_visionAngle": 120}}}
        objs.append(obj)
    objs += lv.dynamic_objects
    return objs


def header(lines):
    return "".join("// " + line + "\n" for line in lines)


def write_scene(name, comment, objs):
    path = os.path.join(SCENES, name + ".scene.json")
    with open(path, "w", encoding="utf-8") as f:
        f.write(header(comment))
        # One object a line: small to load, and a change to a level shows as a change to its lines.
        f.write('{\n "objects": [\n')
        f.write(",\n".join("  " + json.dumps(o, separators=(", ", ": ")) for o in objs))
        f.write("\n ]\n}\n")


def write_themes():
    for theme, t in THEMES.items():
        folder = os.path.join(ROOT, "assets", THEME_DIR, theme)
        os.makedirs(folder, exist_ok=True)
        for part in MATERIAL_PARTS:
            with open(os.path.join(folder, part + ".asset.json"), "w", encoding="utf-8") as f:
                f.write('{ "type": "Material", "Shader": "Lit", "Colors": [{ "Name": "_Color", "Value": "%s" }] }\n' % t[part])
        top, middle, horizon = t["Sky"]
        with open(os.path.join(folder, "Sky.asset.json"), "w", encoding="utf-8") as f:
            f.write('{\n  "type": "Material",\n  "Shader": "Sky",\n  "Colors": [\n'
                    f'    {{ "Name": "_SkyColor1", "Value": "{top}" }},\n'
                    f'    {{ "Name": "_SkyColor2", "Value": "{middle}" }},\n'
                    f'    {{ "Name": "_SkyColor3", "Value": "{horizon}" }}\n  ]\n}}\n')


# The player's aim zone reaches 7 m: an enemy inside it at the spawn is reported before the player listens.
SPAWN_CLEARANCE = 8.5


def build(lv):
    for kind, x, z, _, _ in lv.enemies:
        if (x * x + z * z) ** 0.5 < SPAWN_CLEARANCE:
            raise SystemExit(f"level {lv.n}: the {kind} at ({x}, {z}) stands within {SPAWN_CLEARANCE} m of the spawn point")
    static = static_scene(lv)
    dynamic = dynamic_scene(lv)
    enemies = len(lv.enemies)
    write_scene(f"LevelStatic{lv.n}", [
        f"Level {lv.n}, \"{lv.title}\" ({lv.theme}), the part that stays through a retry: written by tools/make-levels.py.",
        lv.summary,
    ], static)
    write_scene(f"LevelDynamic{lv.n}", [
        f"Level {lv.n}, \"{lv.title}\", the part a retry reloads: written by tools/make-levels.py.",
        f"The spawn point, the play and death cameras, {enemies} {'enemy' if enemies == 1 else 'enemies'}"
        + "".join(f", {n} x {t}" for t, n in sorted(Counter(o["template"] for o in lv.dynamic_objects).items())) + ".",
    ], dynamic)
    if lv.skipped:
        print(f"level {lv.n}: not placed yet (no template or type): {', '.join(sorted(lv.skipped))}")


# ---- the ten levels ----------------------------------------------------------------------------------------------
def levels():
    out = []

    # 1: the joystick. One enemy up a straight path, a gem on the way, no traps.
    lv = Level(1, "First Steps", "Meadow", 12, -3, 26, 20)
    lv.summary = "A straight path past rocks and trees to one enemy guarding the goal; a gem on the way; no traps."
    lv.path((0, 0), (0, 20))
    lv.pickup(0, 4)
    lv.enemy(-1.3, 10.3)
    lv.wall(3, 7, 6, 8)
    lv.wall(-6, 15, -3.5, 16)
    lv.rock(-3.5, 5, 1.6)
    lv.rock(3.8, 12, 1.3)
    lv.rock(-4.4, 24, 1.2)
    lv.tree((-4.8, 1), (4.6, 3), (-5, 10), (4.8, 17), (-4.6, 19.5), (4.4, 23.5))
    out.append(lv)

    # 2: water beside the path on both sides in turn; three blade enemies, the last two chasing.
    lv = Level(2, "Pond Walk", "Meadow", 12, -3, 34, 30)
    lv.summary = "Two deadly ponds beside a winding path; a guard by the first pond, two chasers at the second; gems."
    lv.path((0, 0), (0, 4), (2, 4), (2, 17), (-2, 17), (-2, 27), (0, 27), (0, 30))
    lv.pit(-6, 7, -0.8, 15)
    lv.pit(0.6, 19, 6, 26)
    lv.enemy(2.5, 12)
    lv.enemy(-2.5, 23.5, chase=True)
    lv.enemy(0.5, 29, chase=True)
    lv.pickup(2, 8.5)
    lv.pickup(-2, 20)
    lv.wall(3.5, 4, 6, 5)
    lv.wall(-6, 17, -4, 18)
    lv.rock(4.6, 15.5, 1.3)
    lv.rock(-4.5, 28.5, 1.5)
    lv.tree((-4.5, 2), (4.8, 1), (4.8, 9), (-4.8, 16.5), (-4.8, 31), (4.5, 31))
    out.append(lv)

    # 3: rotating traps sweep the path; spinners; a hidden store room on the right; a caster among the guards.
    lv = Level(3, "Windmill Yard", "Meadow", 12, -3, 42, 37)
    lv.summary = "Two rotating traps sweep the path by spinning windmills; a hidden store room with a gem; five enemies, one a caster."
    lv.path((0, 0), (0, 37))
    lv.trap_rotate(0, 11, "ROT1")
    lv.trap_rotate(-1.5, 27, "ROT2")
    lv.spinner(-4.8, 6)
    lv.spinner(4.8, 31)
    lv.wall(-6, 17.5, -1.8, 18.5)
    rx, rz = lv.hidden_room(2, 14, 6, 22, "west", 18)
    lv.pickup(rx + 0.3, rz)
    lv.enemy(-3, 8)
    lv.enemy(3, 26, "EnemyMage")
    lv.enemy(-2, 33, chase=True)
    lv.enemy(2, 34.5)
    lv.enemy(0, 38.5)
    lv.rock(-4.5, 14, 1.4)
    lv.tree((-4.8, 1), (4.6, 2), (-5, 22), (-4.8, 39.5), (4.6, 39))
    out.append(lv)

    # 4: a hammer corridor under a camera zone, a door into a courtyard, a magic pillar and casters.
    lv = Level(4, "Gatehouse", "Autumn", 12, -3, 44, 38)
    lv.summary = "Two hammers strike across a narrow corridor (camera zone), a door into a courtyard with a magic pillar and seven enemies."
    lv.path((0, 0), (0, 38))
    lv.wall(-6, 8, -2.2, 17)
    lv.wall(2.2, 8, 6, 17)
    lv.hammer(-1.7, 10, 90)
    lv.hammer(1.7, 14.5, -90)
    lv.cam_zone(0, 12.5, 4, 9)
    lv.cross(22, [(0, 2)], GATE_WALL_HEIGHT, name="Gatehouse Wall")
    lv.door(0, 22)
    lv.pillar(0, 35)
    lv.enemy(0, 19)
    lv.enemy(-2.5, 27)
    lv.enemy(2.5, 28, chase=True)
    lv.enemy(-4, 33, "EnemyMage")
    lv.enemy(4, 33, "EnemyMage")
    lv.enemy(-3, 40)
    lv.enemy(3, 40.5, chase=True)
    lv.pickup(-4.5, 25)
    lv.rock(4.4, 3.5, 1.4)
    lv.rock(-4.3, 37.5, 1.2)
    lv.tree((-4.8, 2), (4.8, 20), (-4.8, 20), (4.6, 42))
    out.append(lv)

    # 5: rolling stones, a push zone toward a pool, and a chasm bridged with the planks of a pile.
    lv = Level(5, "Canyon Run", "Autumn", 12, -3, 52, 47)
    lv.summary = "Two rolling stones cross the path, a push zone shoves toward a pool, planks from a pile bridge a chasm; nine enemies."
    lv.path((0, 0), (0, 47))
    lv.rolling_stone(-5, 9)
    lv.rolling_stone(5, 16, 180)
    lv.pit(2.5, 23, 6, 29)
    lv.push(-0.5, 26, 90)
    lv.pile(-3.5, 31)
    lv.chasm(34)
    lv.enemy(-2.5, 12)
    lv.enemy(3, 20)
    lv.enemy(-3.5, 22, "EnemyMage")
    lv.group(0, 43, 6, columns=3, spacing=2.2, mages_every=3)
    lv.pickup(4, 12)
    lv.wall(-6, 13, -4, 14)
    lv.rock(4.5, 4, 1.4)
    lv.rock(-4.5, 48.5, 1.4)
    lv.tree((-4.8, 1), (4.8, 32), (-4.8, 40), (4.8, 49))
    out.append(lv)

    # 6: every level object at once: the proving ground.
    lv = Level(6, "Proving Ground", "Autumn", 14, -3, 62, 57)
    lv.summary = ("Every level object: a key and a gate, a rotating trap with spinners, a door, a hidden room, a hammer, a push zone, "
                  "a rolling stone, water beside the path, a pile and a gap under a camera zone, two pillars and one enemy.")
    # Past the gate its opened wing lies along x = -1.5 up to z = 17: the path turns west beyond it, clear of the
    # rotating trap's circle east of the path.
    lv.path((0, 0), (0, 18), (-3, 18), (-3, 36), (0, 36), (0, 57))
    lv.pit(-7, 3, -3, 12)
    lv.pickup(3.5, 7, "items/Key")
    lv.pickup(-4.8, 16.2)
    lv.cross(14, [(0, 3)], GATE_WALL_HEIGHT, name="Gate Wall")
    lv.gate(0, 14)
    lv.trap_rotate(1.8, 21.5, "ROT1")
    lv.spinner(-6, 24)
    lv.spinner(5.5, 23)
    lv.cross(27, [(-3, 2)], GATE_WALL_HEIGHT, name="Door Wall")
    lv.door(-3, 27)
    rx, rz = lv.hidden_room(2, 28, 7, 36, "west", 33)
    lv.pickup(rx + 0.5, rz - 1)
    lv.hammer(-6, 31.5, 90)
    lv.push(-1, 39)
    lv.rolling_stone(-6.5, 43)
    lv.pile(4, 45)
    lv.cam_zone(0, 47, 10, 6)
    lv.chasm(49)
    lv.pillar(-3.5, 56)
    lv.pillar(3.5, 56)
    lv.enemy(0, 59)
    lv.rock(5, 2, 1.4)
    lv.rock(-5.5, 45, 1.3)
    lv.tree((5.5, 10), (-5.5, 23.5), (5.5, 60), (-5.5, 60))
    out.append(lv)

    # 7: the key lies in a hidden vault; a gate; two pillars cover a dozen enemies.
    lv = Level(7, "Frozen Vault", "Frost", 14, -3, 58, 52)
    lv.summary = "The key lies in a hidden vault off the path; the gate opens on a hall held by two pillars and twelve enemies."
    # The way runs east of the vault's wall to the gate, with a short spur to the vault's door.
    lv.path((0, 0), (0, 20), (2, 20), (2, 52))
    lv.path((0, 12), (-1.5, 12), width=2.0)
    rx, rz = lv.hidden_room(-7, 9, -2, 19, "east", 12)
    lv.pickup(rx - 0.5, rz + 1.5, "items/Key")
    lv.pickup(rx + 0.5, rz - 2)
    lv.cross(24, [(2, 3)], GATE_WALL_HEIGHT, name="Gate Wall")
    lv.gate(2, 24)
    lv.pillar(-4, 33)
    lv.pillar(4.5, 44)
    lv.enemy(2.5, 9)
    lv.enemy(3, 15, chase=True)
    lv.enemy(0, 20)
    lv.enemy(4.5, 21, "EnemyMage")
    lv.group(0, 31, 4, columns=2, spacing=2.5, mages_every=2)
    lv.group(-1, 48, 4, columns=4, spacing=2.2, chase=True, mages_every=4)
    lv.wall(-7, 38, -3, 39)
    lv.wall(3.5, 36, 7, 37)
    lv.rock(4.5, 3, 1.5)
    lv.rock(-4.5, 54, 1.5)
    lv.tree((-5.5, 2), (5.5, 11), (5.5, 28), (-5.5, 44), (5.5, 55))
    out.append(lv)

    # 8: along an icy lake, through two rotating traps, planks across a chasm; sixteen enemies.
    lv = Level(8, "Ice Bridge", "Frost", 14, -3, 62, 56)
    lv.summary = "A path between a frozen lake and two rotating traps, spinners, a pile to bridge a chasm, sixteen enemies in three groups."
    lv.path((0, 0), (0, 6), (-1.5, 6), (-1.5, 30), (0, 30), (0, 56))
    lv.pit(1.5, 6, 7, 22)
    lv.trap_rotate(-4, 12, "ROT2")
    lv.trap_rotate(0, 27, "ROT1")
    lv.spinner(-5.8, 20)
    lv.spinner(5.8, 30)
    lv.pile(4, 34)
    lv.chasm(38)
    lv.enemy(-2, 9)
    lv.enemy(-1, 17, "EnemyMage")
    lv.group(-0.5, 32, 4, columns=2, spacing=2.2)
    lv.group(0, 47, 6, columns=3, spacing=2.2, mages_every=3)
    lv.group(0, 55, 4, columns=4, spacing=2.2, chase=True, mages_every=2)
    lv.pickup(-5.5, 22.5)
    lv.pickup(5, 44)
    lv.wall(-7, 24, -4.5, 25)
    lv.rock(-5, 4, 1.4)
    lv.rock(5.5, 58, 1.4)
    lv.tree((-5.5, 1), (5.5, 26), (-5.5, 36), (-5.5, 58))
    out.append(lv)

    # 9: a door, a hammer corridor, a push zone into a rolling stone's lane, a hidden room, twenty-two enemies.
    lv = Level(9, "Night Hall", "Frost", 14, -3, 68, 62)
    lv.summary = ("A door into a hammer corridor, a push zone that shoves into a rolling stone's lane, "
                  "a hidden armoury, twenty-two enemies in groups.")
    lv.path((0, 0), (0, 62))
    lv.group(0, 8.5, 2, columns=2, spacing=3)
    lv.cross(10, [(0, 2)], GATE_WALL_HEIGHT, name="Door Wall")
    lv.door(0, 10)
    lv.wall(-7, 14, -2.2, 24)
    lv.wall(2.2, 14, 7, 24)
    lv.hammer(-1.7, 16.5, 90)
    lv.hammer(1.7, 21, -90)
    lv.push(0, 27.5)
    lv.rolling_stone(-6.5, 31)
    rx, rz = lv.hidden_room(2, 36, 7, 45, "west", 40)
    lv.pickup(rx + 0.5, rz)
    lv.group(-3, 39, 4, columns=2, spacing=2, mages_every=2)
    lv.group(0, 51, 8, columns=4, spacing=2.2, mages_every=4)
    lv.group(0, 61, 8, columns=4, spacing=2.2, chase=True, mages_every=3)
    lv.rock(-5, 4, 1.4)
    lv.rock(5.5, 29, 1.2)
    lv.tree((5.5, 3), (-5.5, 26), (-5.5, 47), (5.5, 56))
    out.append(lv)

    # 10: the last stand: a guarded key, a gate, traps and pillars, and the largest host.
    lv = Level(10, "Last Stand", "Frost", 16, -3, 78, 70)
    lv.summary = "A guarded key opens the gate to a rotating trap, a rolling stone and two pillars; a camera zone over the arena of thirty enemies."
    lv.path((0, 0), (0, 5), (-4, 5), (-4, 12), (0, 12), (0, 70))
    lv.pickup(-5.5, 9, "items/Key")
    lv.group(-3, 13, 2, columns=2, spacing=2.5)
    lv.cross(17, [(0, 3)], GATE_WALL_HEIGHT, name="Gate Wall")
    lv.gate(0, 17)
    lv.trap_rotate(0, 23, "ROT2")
    lv.rolling_stone(-7.5, 29)
    lv.group(0, 35, 6, columns=3, spacing=2.4, mages_every=3)
    lv.pillar(-5, 44)
    lv.pillar(5, 44)
    lv.group(0, 48, 8, columns=4, spacing=2.2, mages_every=4)
    lv.cam_zone(0, 58, 14, 10)
    lv.group(0, 66, 14, columns=5, spacing=2, chase=True, mages_every=4)
    lv.pickup(6, 38)
    lv.wall(-8, 20, -4.5, 21)
    lv.wall(4.5, 26, 8, 27)
    lv.rock(6, 3, 1.5)
    lv.rock(-6, 52, 1.4)
    lv.tree((-6.5, 1), (6.5, 14), (-6.5, 40), (6.5, 74), (-6.5, 74))
    out.append(lv)
    return out


def main():
    write_themes()
    for lv in levels():
        build(lv)


if __name__ == "__main__":
    main()
