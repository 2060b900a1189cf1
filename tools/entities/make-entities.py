#!/usr/bin/env python3
"""Writes the actors' templates, Assets/GameMain/Entities/*.tmpl.json, as the Entity table names
them: the doctor with its wheelchair and medical bed, six characters that serve as patients and
passers-by, the interaction point and the ambulance.

Every figure is built from the same low-poly parts (body, head, two legs and two arms hanging
from hip and shoulder pivots under a "Model" node), so the CharacterPose component can swing the
legs while "isRunning" holds, lay the figure down at "idleState" 1 and seat it on a push object.
The characters differ in colour, build and a few props (hair, hats, a skirt, a bag). Models face
+Z (forward) with +Y up; sizes are in metres. Run it again after editing:

    python3 tools/entities/make-entities.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "Assets", "GameMain", "Entities")

SKIN = ["#f1c9a5", "#d9a47a", "#a8714f", "#f5d6c0", "#7d4e34", "#e8b894"]
ARROW = "#ffd23f"
MARKER = "#35e07a"
MARKER_RIM = "#f4fff0"


def r(v):
    return [round(float(x), 4) for x in v]


def node(name, position=None, rotation=None, scale=None, components=None, children=None, tag=None, active=True):
    n = {"name": name}
    if tag:
        n["tag"] = tag
    if not active:
        n["active"] = False
    if position is not None and any(abs(x) > 1e-9 for x in position):
        n["position"] = r(position)
    if rotation is not None and any(abs(x) > 1e-9 for x in rotation):
        n["rotation"] = r(rotation)
    if scale is not None:
        n["scale"] = scale if isinstance(scale, (int, float)) else r(scale)
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def mesh(shape, size, colour, offset=None, segments=None, shadow=False, unlit=False):
    m = {"type": "Mesh", "shape": shape, "size": r(size), "color": colour}
    if offset is not None:
        m["offset"] = r(offset)
    if segments is not None:
        m["segments"] = segments
    if shadow:
        m["shadow"] = True
    if unlit:
        m["unlit"] = True
    return m


def figure(shirt, trousers, skin, hair=None, hair_shape="sphere", props=(), build=1.0, height=1.0, skirt=None, shoes="#2b2b2b"):
    """The parts of one person under "Model": pivots at the hips and shoulders, meshes hanging below."""
    w = 0.46 * build
    hip, shoulder = 0.82, 1.42
    parts = [
        node("Body", (0, 1.12, 0), components=[mesh("capsule", (w, 0.78, 0.3 * build), shirt, segments=8, shadow=True)]),
        node("Head", (0, 1.68, 0), components=[mesh("sphere", (0.27, 0.3, 0.28), skin, segments=8)]),
    ]
    if hair is not None:
        if hair_shape == "sphere":
            parts.append(node("Hair", (0, 1.76, -0.03), components=[mesh("sphere", (0.3, 0.2, 0.3), hair, segments=8)]))
        elif hair_shape == "bun":
            parts.append(node("Hair", (0, 1.76, -0.03), components=[mesh("sphere", (0.3, 0.2, 0.3), hair, segments=8)]))
            parts.append(node("Bun", (0, 1.8, -0.17), components=[mesh("sphere", (0.14, 0.14, 0.14), hair, segments=6)]))
        elif hair_shape == "cap":
            parts.append(node("Cap", (0, 1.8, 0), components=[mesh("cylinder", (0.3, 0.12, 0.3), hair, segments=8)]))
            parts.append(node("Peak", (0, 1.76, 0.16), components=[mesh("box", (0.24, 0.03, 0.14), hair)]))
        elif hair_shape == "hat":
            parts.append(node("Brim", (0, 1.8, 0), components=[mesh("cylinder", (0.46, 0.03, 0.46), hair, segments=10)]))
            parts.append(node("Crown", (0, 1.9, 0), components=[mesh("cylinder", (0.28, 0.18, 0.28), hair, segments=8)]))
    if skirt is not None:
        parts.append(node("Skirt", (0, 0.72, 0), components=[mesh("cone", (0.62 * build, 0.6, 0.5 * build), skirt, segments=8)]))
    parts.extend(props)
    leg = lambda side: node(
        "Leg" + side, (-0.12 * build if side == "L" else 0.12 * build, hip, 0),
        components=[
            mesh("capsule", (0.16 * build, 0.78, 0.18 * build), trousers, offset=(0, -0.38, 0), segments=6),
            mesh("box", (0.15 * build, 0.08, 0.26), shoes, offset=(0, -0.78, 0.05)),
        ])
    arm = lambda side: node(
        "Arm" + side, ((-w / 2 - 0.07) if side == "L" else (w / 2 + 0.07), shoulder, 0),
        components=[mesh("capsule", (0.12, 0.62, 0.12), shirt, offset=(0, -0.3, 0), segments=6)],
        children=[node("Hand", (0, -0.62, 0), components=[mesh("sphere", (0.1, 0.1, 0.1), skin, segments=6)])])
    parts.extend([leg("L"), leg("R"), arm("L"), arm("R")])
    return node("Model", scale=None if height == 1.0 else [height, height, height], children=parts)


def arrow(name, position, size):
    """The guidance arrow: a flat arrow in the local XY plane with its tip along local -Y, which
    the Arrow component lays on the ground pointing at the goal."""
    length = 1.0 * size
    return node(name, position, components=[{"type": "Arrow"}], children=[
        node("Shaft", (0, 0.15 * size, 0), components=[mesh("box", (0.28 * size, 0.7 * size, 0.08 * size), ARROW, unlit=True)]),
        node("Tip", (0, -0.4 * size, 0), rotation=(0, 0, 180), components=[mesh("cone", (0.7 * size, 0.5 * size, 0.1 * size), ARROW, segments=3, unlit=True)]),
    ])


def character(name, **look):
    return node(name, components=[
        {"type": "AnimationController", "int": ["idleState"]},
        {"type": "CharacterPose"},
    ], children=[figure(**look)])


def wheelchair():
    frame, seat, tyre = "#8a9099", "#2f5f8f", "#222222"
    return node("Wheelchair", (0, 0, 0.85), active=False, children=[
        node("Seat", (0, 0.5, 0), components=[mesh("box", (0.5, 0.08, 0.46), seat)]),
        node("Back", (0, 0.8, -0.24), components=[mesh("box", (0.5, 0.55, 0.06), seat)]),
        node("Handles", (0, 1.02, -0.3), components=[mesh("box", (0.56, 0.05, 0.12), frame)]),
        node("Footrest", (0, 0.14, 0.34), components=[mesh("box", (0.42, 0.04, 0.16), frame)]),
        node("WheelL", (-0.3, 0.32, -0.05), rotation=(0, 0, 90), components=[mesh("cylinder", (0.62, 0.05, 0.62), tyre, segments=12)]),
        node("WheelR", (0.3, 0.32, -0.05), rotation=(0, 0, 90), components=[mesh("cylinder", (0.62, 0.05, 0.62), tyre, segments=12)]),
        node("Caster", (0, 0.07, 0.3), components=[mesh("box", (0.4, 0.14, 0.08), tyre)]),
        # The seated patient: the patient turns itself by (90, 0, 0) on this point, which this
        # point's own (-90, 0, 0) turns back upright, facing forward.
        node("PutPatientPosition", (0, 0.54, 0.02), rotation=(-90, 0, 0)),
    ])


def medicine_bed():
    frame, mattress, sheet, tyre = "#b8bec6", "#e8eef4", "#9fd3e6", "#333333"
    legs = [node(f"Leg{i}", (x, 0.4, z), components=[mesh("box", (0.05, 0.72, 0.05), frame)])
            for i, (x, z) in enumerate([(-0.36, -0.9), (0.36, -0.9), (-0.36, 0.9), (0.36, 0.9)])]
    wheels = [node(f"Wheel{i}", (x, 0.06, z), components=[mesh("sphere", (0.12, 0.12, 0.12), tyre, segments=6)])
              for i, (x, z) in enumerate([(-0.36, -0.9), (0.36, -0.9), (-0.36, 0.9), (0.36, 0.9)])]
    return node("MedicineBed", (0, 0, 1.45), active=False, children=[
        node("Frame", (0, 0.76, 0), components=[mesh("box", (0.82, 0.06, 2.0), frame)]),
        node("Mattress", (0, 0.84, 0), components=[mesh("box", (0.76, 0.1, 1.92), mattress, shadow=True)]),
        node("Sheet", (0, 0.86, 0.35), components=[mesh("box", (0.78, 0.1, 1.1), sheet)]),
        node("Pillow", (0, 0.92, -0.75), components=[mesh("box", (0.5, 0.08, 0.3), "#ffffff")]),
        node("Handle", (0, 1.0, -1.0), components=[mesh("box", (0.7, 0.05, 0.05), frame)]),
        *legs, *wheels,
        # The lying patient turns itself by (0, 90, 0) here; this point's (0, -90, 0) turns it
        # back so it lies along the bed, head at the pillow.
        node("PutPatientPosition", (0, 0.9, 0), rotation=(0, -90, 0)),
    ])


def doctor():
    coat, scrubs, skin, hair = "#f7f9fb", "#3f9fa0", SKIN[0], "#3a2a1e"
    stethoscope = node("Stethoscope", (0, 1.38, 0.14), components=[mesh("box", (0.3, 0.03, 0.03), "#4a4a4a")])
    cross = node("Badge", (0.12, 1.3, 0.16), components=[mesh("box", (0.08, 0.08, 0.02), "#d62f2f", unlit=True)])
    dust = [node(f"Puff{i}", (x, 0.12, -0.35), components=[mesh("sphere", (0.22, 0.16, 0.22), "#d8d2c4", segments=6)])
            for i, x in enumerate((-0.15, 0.15))]
    return node("Doctor", tag="Player", components=[
        # Covers the doctor and the longer push object (the bed) in front, so neither pokes into
        # a wall; the body moves with this shape.
        {"type": "Collider", "shape": "box", "center": [0, 0.9, 1.05], "size": [0.9, 1.8, 2.8]},
        # A walker slides along a wall or a kerb pushed into at any slant short of head-on, as a
        # person would; stopping dead at 30 degrees left a player stuck against the hospital.
        {"type": "Body", "slideAngle": 85},
        {"type": "AnimationController", "bool": ["isRunning"], "int": ["pushObject"]},
        {"type": "JoystickTarget"},
        {"type": "CharacterPose"},
    ], children=[
        figure(coat, scrubs, skin, hair=hair, props=[stethoscope, cross]),
        wheelchair(),
        medicine_bed(),
        node("RunEffect", active=False, children=dust),
        arrow("Arrow", (0, 2.35, 0), 0.8),
    ])


def ambulance():
    white, red, glass, tyre, blue = "#fafafa", "#d62f2f", "#7fb3d5", "#222222", "#3b7dd8"
    wheels = [node(f"Wheel{i}", (x, 0.42, z), rotation=(0, 0, 90), components=[mesh("cylinder", (0.84, 0.32, 0.84), tyre, segments=12)])
              for i, (x, z) in enumerate([(-1.02, 1.45), (1.02, 1.45), (-1.02, -1.5), (1.02, -1.5)])]
    return node("Ambulance", tag="Car", components=[
        # Solid for a walking doctor while it stands; its tag turns "Player" while it is driven.
        {"type": "Collider", "shape": "box", "center": [0, 1.15, 0], "size": [2.2, 2.3, 5.0], "solid": True},
        # Driven, it moves through its body and stops at the town's solids.
        {"type": "Body"},
    ], children=[
        node("Model", children=[
            node("Box", (0, 1.35, -0.6), components=[mesh("box", (2.1, 2.1, 3.7), white, shadow=True)]),
            node("Cab", (0, 1.0, 1.85), components=[mesh("box", (2.0, 1.4, 1.3), white, shadow=True)]),
            node("Bonnet", (0, 0.75, 2.6), components=[mesh("box", (1.9, 0.8, 0.4), white)]),
            node("Windshield", (0, 1.45, 2.47), rotation=(-15, 0, 0), components=[mesh("box", (1.7, 0.55, 0.05), glass)]),
            node("WindowL", (-1.01, 1.35, 1.85), components=[mesh("box", (0.04, 0.5, 0.8), glass)]),
            node("WindowR", (1.01, 1.35, 1.85), components=[mesh("box", (0.04, 0.5, 0.8), glass)]),
            node("StripeL", (-1.06, 1.0, 0), components=[mesh("box", (0.03, 0.28, 5.0), red)]),
            node("StripeR", (1.06, 1.0, 0), components=[mesh("box", (0.03, 0.28, 5.0), red)]),
            node("CrossV", (0, 2.42, -0.6), components=[mesh("box", (0.35, 0.03, 1.2), red, unlit=True)]),
            node("CrossH", (0, 2.42, -0.6), components=[mesh("box", (1.2, 0.03, 0.35), red, unlit=True)]),
            node("BackCrossV", (0, 1.6, -2.46), components=[mesh("box", (0.25, 0.8, 0.03), red)]),
            node("BackCrossH", (0, 1.6, -2.47), components=[mesh("box", (0.8, 0.25, 0.03), red)]),
            node("SirenL", (-0.4, 1.8, 1.9), components=[mesh("box", (0.6, 0.18, 0.35), blue, unlit=True)]),
            node("SirenR", (0.4, 1.8, 1.9), components=[mesh("box", (0.6, 0.18, 0.35), red, unlit=True)]),
            node("Bumper", (0, 0.35, 2.82), components=[mesh("box", (2.0, 0.22, 0.1), "#9aa0a6")]),
            node("LightL", (-0.7, 0.8, 2.81), components=[mesh("box", (0.3, 0.16, 0.04), "#fff6c8", unlit=True)]),
            node("LightR", (0.7, 0.8, 2.81), components=[mesh("box", (0.3, 0.16, 0.04), "#fff6c8", unlit=True)]),
            *wheels,
        ]),
        # The driver's view: above and behind, looking down the road ahead; high enough that
        # the arrow, lying flat over the roof, is seen from above and reads at a glance.
        node("Camera", (0, 6.8, -10.5), rotation=(22, 0, 0), components=[
            {"type": "Camera", "depth": 10, "fov": 60, "near": 0.3, "far": 400}, {"type": "DriveCamera"}]),
        arrow("Arrow", (0, 3.6, 0.4), 2.0),
        # Where the doctor gets in and out: beside the driver's door, clear of the body's solid.
        node("DriveCarPos", (-2.4, 0, 1.2)),
    ])


def interact():
    # The point lays itself flat at its show by turning (-90, 0, 0): its local +Z is then up,
    # so the trigger reaches along +Z and the ring is turned to lie in the local XY plane.
    return node("Interact", components=[
        {"type": "Collider", "shape": "box", "center": [0, 0, 1.0], "size": [2.4, 2.4, 2.0], "trigger": True},
    ], children=[
        node("Marker", (0, 0, 0.03), rotation=(90, 0, 0), components=[{"type": "Pulse", "amplitude": 0.12, "period": 1.2}], children=[
            node("Rim", components=[mesh("cylinder", (2.4, 0.03, 2.4), MARKER_RIM, segments=20, unlit=True)]),
            node("Disc", (0, 0.02, 0), components=[mesh("cylinder", (2.0, 0.03, 2.0), MARKER, segments=20, unlit=True)]),
        ]),
        node("Beacon", (0, 0, 2.3), rotation=(-90, 0, 0), components=[{"type": "Pulse", "amplitude": 0.2, "period": 0.8}], children=[
            node("Cone", components=[mesh("cone", (0.6, 0.7, 0.6), MARKER, segments=8, unlit=True)]),
        ]),
    ])


CHARACTERS = {
    # A man in a blue shirt and jeans.
    "Patient1": dict(shirt="#3d6fb6", trousers="#2e3c55", skin=SKIN[0], hair="#2b1d12"),
    # A woman in a yellow top and a green skirt, hair in a bun.
    "Patient2": dict(shirt="#f2c14e", trousers=SKIN[3], skin=SKIN[3], hair="#7a4a24", hair_shape="bun", skirt="#2f8f5b", build=0.9),
    # An old man with white hair, a grey cardigan and a walking stick.
    "Patient3": dict(shirt="#8d8f93", trousers="#4a4036", skin=SKIN[5], hair="#eeeeee", build=1.05,
                     props=[node("Stick", (0.38, 0.48, 0.12), components=[mesh("cylinder", (0.05, 0.95, 0.05), "#6b4a2a", segments=5)])]),
    # A child in a red hoodie: smaller all over.
    "Patient4": dict(shirt="#d64545", trousers="#36508a", skin=SKIN[1], hair="#1e1a16", height=0.68),
    # A broad worker in an orange vest and a cap.
    "Patient5": dict(shirt="#ef7d21", trousers="#3b3b3b", skin=SKIN[2], hair="#1f4e8c", hair_shape="cap", build=1.25),
    # A woman in purple with a sun hat and a bag.
    "Patient6": dict(shirt="#8b5fbf", trousers="#2a2440", skin=SKIN[4], hair="#e9d8a6", hair_shape="hat",
                     props=[node("Bag", (0.34, 1.0, 0.05), components=[mesh("box", (0.14, 0.26, 0.3), "#6b3e26")])]),
}


def main():
    os.makedirs(OUT, exist_ok=True)
    templates = {"Doctor": doctor(), "Ambulance": ambulance(), "Interact": interact()}
    for name, look in CHARACTERS.items():
        templates[name] = character(name, **look)
    for name, template in sorted(templates.items()):
        path = os.path.join(OUT, name + ".tmpl.json")
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            json.dump(template, f, indent=2, ensure_ascii=False)
            f.write("\n")
        print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
