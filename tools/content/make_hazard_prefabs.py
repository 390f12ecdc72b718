#!/usr/bin/env python3
"""Writes the prefabs with many repeated parts: the mine's spikes and the bomb wall's bricks.

Run from the repository root: python3 tools/content/make_hazard_prefabs.py
"""
import json
import math


def up_to(d):
    """The quaternion [x, y, z, w] that turns +Y onto the unit vector d."""
    dx, dy, dz = d
    axis = (dz, 0.0, -dx)
    length = math.sqrt(axis[0] ** 2 + axis[2] ** 2)
    angle = math.acos(max(-1.0, min(1.0, dy)))
    if length < 1e-6:
        return [0, 0, 0, 1] if dy > 0 else [1, 0, 0, 0]
    s = math.sin(angle / 2) / length
    return [round(axis[0] * s, 5), 0, round(axis[2] * s, 5), round(math.cos(angle / 2), 5)]


def write(path, header, obj):
    # The editor's schema line comes first (the game skips it).
    obj = {"$schema": "../../docs/schema/prefab.schema.json", **obj}
    with open(path, "w") as f:
        for line in header.strip().splitlines():
            f.write("// " + line + "\n")
        f.write(compact(obj, 0) + "\n")


def compact(value, depth):
    """JSON with one object per line for leaves and short lists, nested objects indented."""
    pad = "  " * depth
    if isinstance(value, dict):
        flat = json.dumps(value)
        if len(flat) + len(pad) <= 118:
            return flat
        inner = [f'{pad}  {json.dumps(k)}: {compact(v, depth + 1)}' for k, v in value.items()]
        return "{\n" + ",\n".join(inner) + ",\n" + pad + "}"
    if isinstance(value, list):
        flat = json.dumps(value)
        if len(flat) + len(pad) <= 118:
            return flat
        inner = [pad + "  " + compact(v, depth + 1) for v in value]
        return "[\n" + ",\n".join(inner) + ",\n" + pad + "]"
    return json.dumps(value)


def mine():
    r = math.sqrt(0.5)
    dirs = [(1, 0, 0), (-1, 0, 0), (0, -1, 0), (r, r, 0), (-r, r, 0), (r, -r, 0), (-r, -r, 0),
            (0, 0, 1), (0, 0, -1), (0, r, r), (0, -r, r), (0, r, -r), (0, -r, -r)]
    spikes = [{
        "name": "Spike", "position": [round(x * 0.62, 4), round(y * 0.62, 4), round(z * 0.62, 4)],
        "rotation": up_to((x, y, z)), "scale": [0.15, 0.2, 0.15],
        "components": [{"type": "MeshFilter", "Primitive": "Cylinder"}, {"type": "MeshRenderer", "SharedMaterial": "Materials/Mine"}],
    } for (x, y, z) in dirs]
    obj = {
        "name": "Mine", "id": "mine", "layer": 8,
        "components": [
            # First collider: the trigger that finds bomb walls (a reference to the object takes the first one).
            {"type": "SphereCollider", "Radius": 0.72, "IsTrigger": True},
            # What the arms aim at; it goes off once an arm carries the mine.
            {"type": "SphereCollider", "Radius": 0.6},
            {"type": "MineManager", "checkCollider": "#mine", "boomEffect": "#boom", "fuseLight": "#light"},
        ],
        "children": [
            {"name": "Model", "scale": 1.2, "components": [{"type": "MeshFilter", "Primitive": "Sphere"}, {"type": "MeshRenderer", "SharedMaterial": "Materials/Mine"}]},
            {"name": "Bulb", "position": [0, 0.62, 0], "scale": 0.36, "components": [{"type": "MeshFilter", "Primitive": "Sphere"}, {"type": "MeshRenderer", "SharedMaterial": "Materials/MineBulb"}]},
            # Drawn in front of the mine (toward the camera), so a hero beside the mine does not hide the flashes.
            {"name": "Light", "id": "light", "position": [0, 0.64, 1.1],
             "children": [
                 {"name": "Core", "scale": 0.62, "components": [{"type": "MeshFilter", "Primitive": "Sphere"}, {"type": "MeshRenderer", "SharedMaterial": "Materials/MineLight"}]},
                 {"name": "Glow", "position": [0, -0.5, 0], "scale": 2.6, "components": [{"type": "MeshFilter", "Primitive": "Sphere"}, {"type": "MeshRenderer", "SharedMaterial": "Materials/MineGlow"}]},
             ]},
            {"name": "Boom", "id": "boom",
             "components": [{"type": "ParticleEffect", "PlayOnEnable": False, "BurstCount": 110, "MaxParticles": 128, "Duration": 0.05,
                             "StartSpeed": 16, "StartLifetime": 0.48, "LifetimeRandomness": 0.5, "StartSize": 0.55, "EndSizeFactor": 1.6,
                             "StartColor": "#FFF2A8", "EndColor": "#FF5A1A00", "Gravity": [0, -4, 0], "Seed": 7}]},
        ] + spikes,
    }
    write("content/Prefabs/Mine.json", """
A mine an arm can pick up and carry into a bomb wall: a dark spiked ball with a bulb on top. Its light flashes with
every beep of the fuse; the boom is the blast's burst of fire. Written by tools/content/make_hazard_prefabs.py.""", obj)


def bomb_wall():
    columns, rows = 2, 20
    brick = [0.8, 0.5, 2.0]
    width, height = columns * brick[0], rows * brick[1]
    pieces = []
    for row in range(rows):
        for col in range(columns):
            x = -width / 2 + brick[0] * (col + 0.5)
            y = -height / 2 + brick[1] * (row + 0.5)
            dark = (row + col) % 2 == 1
            pieces.append({
                "name": f"Brick_{row:02d}_{col}", "layer": 8, "position": [round(x, 4), round(y, 4), 0],
                "components": [
                    {"type": "BoxCollider", "Size": brick},
                    {"type": "RigidBody", "IsKinematic": True, "Mass": 2, "Friction": 0.6, "Drag": 0.1},
                ],
                "children": [{"name": "Model", "scale": [brick[0] - 0.06, brick[1] - 0.06, brick[2] - 0.04],
                              "components": [{"type": "MeshFilter", "Primitive": "Box"},
                                             {"type": "MeshRenderer", "SharedMaterial": "Materials/BrickDark" if dark else "Materials/Brick"}]}],
            })
    # Yellow warning bands on the face, on the top and bottom bricks' models would fly off with them: keep them as
    # thin plates in front of two bricks of each column instead, children of those bricks.
    for row in (3, rows - 4):
        for col in range(columns):
            piece = pieces[row * columns + col]
            piece["children"].append({"name": "Band", "position": [0, 0, 1.0], "scale": [brick[0] - 0.06, brick[1] * 0.45, 0.04],
                                      "components": [{"type": "MeshFilter", "Primitive": "Box"}, {"type": "MeshRenderer", "SharedMaterial": "Materials/Hazard"}]})
    obj = {
        "name": "BombWall", "id": "wall",
        "components": [
            # What a carried mine touches: a little larger than the bricks all round.
            {"type": "BoxCollider", "Size": [width + 0.2, height + 0.2, brick[2] + 0.6], "IsTrigger": True},
            {"type": "WallManager", "trigger": "#wall", "smokeEffect": "#smoke"},
        ],
        "children": [
            {"name": "Smoke", "id": "smoke", "active": False,
             "components": [{"type": "ParticleEffect", "PlayOnEnable": False, "BurstCount": 60, "EmissionRate": 40, "Duration": 0.9,
                             "MaxParticles": 128, "StartSpeed": 4, "StartLifetime": 1.8, "LifetimeRandomness": 0.4, "StartSize": 1.3,
                             "EndSizeFactor": 2.4, "StartColor": "#9C9A96D0", "EndColor": "#77757200", "Gravity": [0, 1.5, 0], "Seed": 11}]},
        ] + pieces,
    }
    write("content/Prefabs/BombWall.json", f"""
A wall a mine can blow up: {columns} x {rows} bricks ({brick[0]} x {brick[1]} x {brick[2]}) on kinematic bodies, so it stands like
any wall and arms can grip it, until the blast makes them dynamic and throws them. {width:g} wide and {height:g} tall around
its origin; the trigger mines touch is on the top object. Written by tools/content/make_hazard_prefabs.py.""", obj)


mine()
bomb_wall()
