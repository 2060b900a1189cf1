#!/usr/bin/env python3
"""Writes the level scene, Assets/GameMain/Scenes/Main.scene.json, from tools/town/layout.txt.

The town is a lattice of crossings joined by the streets the layout lists. Around them the
script lays pavements and lane marks, puts the hospital where the layout says, lines the streets
with houses and trees (solid, so nobody walks or drives through them), fences the town in, and
writes the named points the level set-up reads (the born points, each level's patient point with
its two goals, the hospital's goals, the passers-by's places) and the road graph the pilot drives
along. The same layout and seed give the same file; run it again after editing the layout:

    python3 tools/town/make-town.py
"""
import json
import math
import os
import random
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
LAYOUT = os.path.join(ROOT, "tools", "town", "layout.txt")
OUT = os.path.join(ROOT, "Assets", "GameMain", "Scenes", "Main.scene.json")

ASPHALT = "#4a4e56"
PAVEMENT = "#c9c4b8"
LANE = "#f2f2f2"
GRASS = "#86c06a"
HOUSE_COLOURS = ["#e8c39e", "#d98e73", "#b7c9d9", "#f0e2b6", "#c8d5b9", "#e6b8b8", "#d7cfc4", "#a9b8c9"]
ROOF_COLOURS = ["#7a4b3a", "#5d6470", "#8a5a44", "#6b4f4f"]
WINDOW = "#3a5a7a"
TRUNK = "#7a5636"
BAY_PAINT = "#ffd23f"
BAY_SIGN = "#1f6fd1"

# A stopping bay is longer than the ambulance needs from top speed: braking (12² / (2 × 6) = 12),
# 0.3 s of a driver's reaction at 12 a second (3.6) and the ambulance's own length (5).
BAY_LENGTH = 24.0
BAY_WIDTH = 5.2
BAY_SIGN_HEIGHT = 5.0
BOLLARD_STEP = 2.2
# How far from a street's middle a patient's walk goal lies. An ambulance at the asphalt's edge
# (7 - 1.1) lets the doctor out 2.4 to its side, and turned 15 degrees he reaches about 9.6 from
# the middle; the goal's square reaches 1.2 round its point.
WALK_GOAL_ACROSS = 11.2
LEAVES = ["#3f8f3f", "#4c9a45", "#2f7d3a"]

def read_layout(path):
    spec = {"streets": [], "patients": {}, "spacing": 48.0, "road-width": 14.0, "pavement": 3.0}
    section = None
    with open(path, encoding="utf-8") as f:
        for number, raw in enumerate(f, 1):
            line = raw.split("#", 1)[0].strip()
            if not line:
                continue
            words = line.split()
            try:
                if section == "streets":
                    if words == ["end"]:
                        section = None
                        continue
                    for w in words:
                        a, b = w.split("-")
                        spec["streets"].append((tuple(map(int, a.split(","))), tuple(map(int, b.split(",")))))
                elif section == "patients":
                    if words == ["end"]:
                        section = None
                        continue
                    level, street, t, side = words
                    a, b = street.split("-")
                    spec["patients"][int(level)] = (tuple(map(int, a.split(","))), tuple(map(int, b.split(","))), float(t), side)
                elif words[0] in ("streets", "patients"):
                    section = words[0]
                elif words[0] in ("spacing", "road-width", "pavement"):
                    spec[words[0]] = float(words[1])
                elif words[0] == "hospital":
                    a, b = words[1].split("-")
                    spec["hospital"] = (tuple(map(int, a.split(","))), tuple(map(int, b.split(","))), words[2])
                else:
                    raise ValueError(f"unknown word {words[0]!r}")
            except (ValueError, IndexError) as e:
                sys.exit(f"{path}:{number}: {e}")
    for a, b in spec["streets"]:
        if abs(a[0] - b[0]) + abs(a[1] - b[1]) != 1:
            sys.exit(f"{path}: the street {a}-{b} does not join two neighbouring crossings")
    return spec

def r3(v):
    return [round(float(x), 3) for x in v]

def node(name, position=None, rotation=None, components=None, children=None, tag=None, static=False):
    n = {"name": name}
    if tag:
        n["tag"] = tag
    if static:
        # Scenery that never moves: the renderer merges it into a few meshes per material.
        n["static"] = True
    if position is not None:
        n["position"] = r3(position)
    if rotation is not None and any(abs(x) > 1e-9 for x in rotation):
        n["rotation"] = r3(rotation)
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n

def mesh(shape, size, colour, offset=None, segments=None, shadow=False, unlit=False):
    m = {"type": "Mesh", "shape": shape, "size": r3(size), "color": colour}
    if offset is not None:
        m["offset"] = r3(offset)
    if segments is not None:
        m["segments"] = segments
    if shadow:
        m["shadow"] = True
    if unlit:
        m["unlit"] = True
    return m

# Tall scenery that stops nobody (a bay's sign, a tree's crown): the walking view does not draw it
# while it stands between the camera and the doctor.
SEE_THROUGH = {"type": "SeeThrough"}

def solid(size, center=None):
    c = {"type": "Collider", "shape": "box", "size": r3(size)}
    if center is not None:
        c["center"] = r3(center)
    if SOLID_FIELD:
        c["solid"] = True
    return c

# Houses, trees, the hospital and the town's edge are solid; --no-solid writes a look-only town.
SOLID_FIELD = "--no-solid" not in sys.argv

class Rect:
    """An axis-aligned rectangle on the ground, for keeping houses off streets and points."""
    def __init__(self, x0, z0, x1, z1):
        self.x0, self.z0, self.x1, self.z1 = min(x0, x1), min(z0, z1), max(x0, x1), max(z0, z1)

    def overlaps(self, o, margin=0.0):
        return not (self.x1 + margin <= o.x0 or o.x1 + margin <= self.x0 or self.z1 + margin <= o.z0 or o.z1 + margin <= self.z0)

def build(spec, seed=7):
    rnd = random.Random(seed)
    arrivals = {level: arrive for level, (arrive, _, _) in drives(spec).items()}
    S, W, P = spec["spacing"], spec["road-width"], spec["pavement"]
    streets = spec["streets"]
    crossings = sorted({c for s in streets for c in s})
    def pos(c):
        return (c[0] * S, c[1] * S)

    xs = [pos(c)[0] for c in crossings]
    zs = [pos(c)[1] for c in crossings]
    margin = 30.0
    minx, maxx, minz, maxz = min(xs) - margin, max(xs) + margin, min(zs) - margin, max(zs) + margin

    taken = []          # ground no house may stand on
    ground = []         # streets and pavements
    lanes = []
    for a, b in streets:
        (ax, az), (bx, bz) = pos(a), pos(b)
        cx, cz = (ax + bx) / 2, (az + bz) / 2
        horizontal = az == bz
        length = abs(bx - ax) if horizontal else abs(bz - az)
        size_road = (length + W, 0.04, W) if horizontal else (W, 0.04, length + W)
        size_pave = (length + W + 2 * P, 0.1, W + 2 * P) if horizontal else (W + 2 * P, 0.1, length + W + 2 * P)
        name = f"Street_{a[0]}{a[1]}_{b[0]}{b[1]}"
        ground.append(node(name, (cx, 0, cz), components=[
            mesh("box", size_pave, PAVEMENT, offset=(0, 0.05, 0)),
            mesh("box", size_road, ASPHALT, offset=(0, 0.1 + 0.02, 0)),
        ]))
        half = size_pave[0] / 2, size_pave[2] / 2
        taken.append(Rect(cx - half[0], cz - half[1], cx + half[0], cz + half[1]))
        # Dashes along the centre line, clear of the crossings.
        usable = length - W - 2
        n = max(0, int(usable // 7))
        for k in range(n):
            d = -usable / 2 + 3.5 + k * 7 if n > 0 else 0
            if d > usable / 2 - 1:
                break
            p = (cx + d, 0.145, cz) if horizontal else (cx, 0.145, cz + d)
            lanes.append(mesh("box", (3, 0.01, 0.3) if horizontal else (0.3, 0.01, 3), LANE, offset=(p[0] - cx, 0.145, p[2] - cz), unlit=True))
        if lanes:
            ground.append(node(name + "_Lanes", (cx, 0, cz), components=lanes))
            lanes = []

    def street_point(a, b, t, side, across):
        """A point t along the street a-b, `across` units from its centre toward side n/s/e/w."""
        (ax, az), (bx, bz) = pos(a), pos(b)
        x, z = ax + (bx - ax) * t, az + (bz - az) * t
        dx, dz = {"n": (0, 1), "s": (0, -1), "e": (1, 0), "w": (-1, 0)}[side]
        return x + dx * across, z + dz * across

    def facing(side):
        # Yaw (degrees) that turns forward (+z) to face the street from the given side.
        return {"n": 180.0, "s": 0.0, "e": 270.0, "w": 90.0}[side]

    bays = []
    signs = []

    def bay(name, a, b, t, side, approaches, corner=False):
        """A marked stopping bay in the lane on `side` of the street a-b, centred t along it, with a
        tall sign on the pavement at each end, the first ("Marker") at the end a driver comes in by
        (approaches: +1 from a, -1 from b, in that order). The sign at the far end is the one in
        view while the ambulance closes in, once the near one has slipped out to the side. With
        `corner`, a third sign ("Marker3") stands on the same pavement at the start of the street,
        just past the crossing the driver comes in by: seen from the street before, and through
        the turn where the road turns into this one."""
        across = W / 2 - BAY_WIDTH / 2 - 0.1
        x, z = street_point(a, b, t, side, across)
        yaw = facing(side)
        (ax, az), (bx, bz) = pos(a), pos(b)
        ux, uz = (bx - ax) / S, (bz - az) / S
        # The bay's own frame: x along the street (from a to b), z across it toward the centre.
        half_l, half_w = BAY_LENGTH / 2, BAY_WIDTH / 2
        rx, rz = local((x + ux, 0, z + uz), (x, 0, z), yaw)[0::2]
        along = 1.0 if rx > 0 else -1.0   # the bay's local x that points from a to b
        paint = [
            mesh("box", (BAY_LENGTH, 0.012, 0.28), BAY_PAINT, offset=(0, 0.152, -half_w + 0.14), unlit=True),
            mesh("box", (BAY_LENGTH, 0.012, 0.28), BAY_PAINT, offset=(0, 0.152, half_w - 0.14), unlit=True),
            mesh("box", (0.28, 0.012, BAY_WIDTH), BAY_PAINT, offset=(-half_l + 0.14, 0.152, 0), unlit=True),
            mesh("box", (0.28, 0.012, BAY_WIDTH), BAY_PAINT, offset=(half_l - 0.14, 0.152, 0), unlit=True),
        ]
        # Chevrons across the bay, pointing the way a driver comes in, so it reads as a bay from afar.
        for k in (-0.3, 0.0, 0.3):
            paint.append(mesh("box", (0.28, 0.012, BAY_WIDTH * 0.7), BAY_PAINT, offset=(k * BAY_LENGTH, 0.152, 0), unlit=True))
        children = [node("Paint", components=paint)]
        # Where each sign stands along the street from the bay's middle (toward b positive).
        places = [-d * half_l for d in approaches]
        if corner:
            d = approaches[0]
            to_crossing = t * S if d > 0 else (1 - t) * S
            places.append(-d * (to_crossing - (W / 2 + P * 0.5)))
        for i, off in enumerate(places):
            # The sign stands on the pavement, beyond the kerb.
            sx = off * along
            sz = -(half_w + 0.1 + P * 0.5)
            children.append(node("Marker" if i == 0 else f"Marker{i + 1}", (sx, 0, sz), components=[
                mesh("cylinder", (0.18, BAY_SIGN_HEIGHT, 0.18), "#8c939c", offset=(0, BAY_SIGN_HEIGHT / 2, 0), segments=6),
                mesh("box", (0.12, 1.8, 1.8), BAY_SIGN, offset=(0, BAY_SIGN_HEIGHT + 0.6, 0), unlit=True),
                mesh("box", (0.16, 1.2, 0.36), "#ffffff", offset=(0, BAY_SIGN_HEIGHT + 0.6, 0), unlit=True),
                mesh("box", (0.16, 0.36, 1.2), "#ffffff", offset=(0, BAY_SIGN_HEIGHT + 0.6, 0), unlit=True),
                SEE_THROUGH,
            ]))
            wx_, wz_ = local((sx, 0, sz), (0, 0, 0), -yaw)[0::2]
            signs.append((x + wx_, z + wz_))
        bays.append(node(name, (x, 0, z), (0, yaw, 0), components=[{"type": "StopBay", "length": BAY_LENGTH, "width": BAY_WIDTH}], children=children))

    points = []
    keep_clear = []
    # Hospital, its forecourt and its two goals.
    ha, hb, hside = spec["hospital"]
    hx, hz = street_point(ha, hb, 0.5, hside, 0)
    dz = -1 if hside == "s" else 1
    front = hz + dz * (W / 2 + P)           # the pavement's outer edge on the hospital's side
    court_depth, hosp_depth, hosp_width, hosp_height = 8.0, 18.0, 30.0, 13.0
    court_z = front + dz * court_depth / 2
    hosp_z = front + dz * (court_depth + hosp_depth / 2)
    door_z = front + dz * court_depth
    hospital = node("Hospital", (hx, 0, hosp_z), components=[
        mesh("box", (hosp_width, hosp_height, hosp_depth), "#f4f6f8", offset=(0, hosp_height / 2, 0)),
        mesh("box", (hosp_width + 0.6, 0.6, hosp_depth + 0.6), "#c9d3dc", offset=(0, hosp_height + 0.3, 0)),
        solid((hosp_width, hosp_height, hosp_depth), center=(0, hosp_height / 2, 0)),
    ], children=[
        node("Door", (0, 0, -dz * (hosp_depth / 2 + 0.05)), components=[
            mesh("box", (5, 3.2, 0.1), "#7fb7e6", offset=(0, 1.6, 0)),
            mesh("box", (7, 0.3, 3.2), "#e0e4e8", offset=(0, 3.6, -dz * 1.6)),
            # The canopy is solid overhead (everyone passes under it), so a camera keeps out of it.
            solid((7, 0.3, 3.2), center=(0, 3.6, -dz * 1.6)),
        ]),
        node("Cross", (0, hosp_height - 3.5, -dz * (hosp_depth / 2 + 0.1)), components=[
            mesh("box", (1.2, 4, 0.15), "#d62828", unlit=True),
            mesh("box", (4, 1.2, 0.15), "#d62828", unlit=True),
        ]),
        node("RoofSign", (0, hosp_height + 0.6, 0), components=[
            mesh("box", (0.7, 3, 0.7), "#d62828", offset=(-1.2, 1.5, 0)),
            mesh("box", (0.7, 3, 0.7), "#d62828", offset=(1.2, 1.5, 0)),
            mesh("box", (1.7, 0.7, 0.7), "#d62828", offset=(0, 1.5, 0)),
        ]),
        node("Windows", (0, 0, -dz * (hosp_depth / 2 + 0.04)), components=[
            mesh("box", (hosp_width - 4, 1.4, 0.06), WINDOW, offset=(0, y, 0)) for y in (6.0, 9.5)
        ]),
    ])
    forecourt = node("Forecourt", (hx, 0, court_z), components=[mesh("box", (16, 0.1, court_depth), PAVEMENT, offset=(0, 0.05, 0))])
    taken.append(Rect(hx - hosp_width / 2 - 2, front, hx + hosp_width / 2 + 2, front + dz * (court_depth + hosp_depth + 2)))

    walk_to_hospital = (hx, 0.1, door_z - dz * 2.0)
    drive_to_hospital = street_point(ha, hb, 0.5, hside, W / 4)
    car_born = street_point(ha, hb, 0.25, hside, W / 4)
    player_born = (hx - 5, 0.1, door_z - dz * 2.5)
    keep_clear += [(walk_to_hospital[0], walk_to_hospital[2]), drive_to_hospital, car_born, (player_born[0], player_born[2])]
    bay("BayHospital", ha, hb, 0.5, hside, [-1, +1])

    # Patients: the point faces the street; its goals are on the road and on the pavement.
    patient_nodes = []
    for level in sorted(spec["patients"]):
        a, b, t, side = spec["patients"][level]
        if (a, b) not in streets and (b, a) not in streets:
            sys.exit(f"level {level}: the street {a}-{b} is not in the layout")
        # The drive goal lies in the patient's bay, in the middle of the lane (the whole bay is
        # the stop). The patient lies on the grass past the pavement, and the walk goal is on the
        # grass beside it, WALK_GOAL_ACROSS from the street's middle: out of reach of a doctor let
        # out of an ambulance stopped anywhere in the bay, even at the asphalt's edge, and a few
        # steps from where he gets out.
        px, pz = street_point(a, b, t, side, WALK_GOAL_ACROSS + 1.6)
        yaw = facing(side)
        dx, dz2 = street_point(a, b, t, side, W / 4)
        wx, wz = street_point(a, b, t, side, WALK_GOAL_ACROSS)
        keep_clear += [(px, pz), (dx, dz2)]
        bay(f"Bay{level}", a, b, t, side, [arrivals[level], -arrivals[level]], corner=True)
        patient_nodes.append(node(f"point{level}", (px, 0.1, pz), (0, yaw, 0), children=[
            node("DriveToPatient", local((dx, 0.1, dz2), (px, 0.1, pz), yaw)),
            node("WalkToPatient", local((wx, 0.1, wz), (px, 0.1, pz), yaw)),
        ]))

    # Passers-by: on pavements, facing the street, away from the goals.
    passerby = []
    candidates = []
    for a, b in streets:
        for t in (0.3, 0.7):
            for side in (("n", "s") if a[1] == b[1] else ("e", "w")):
                candidates.append((a, b, t, side))
    rnd.shuffle(candidates)
    for a, b, t, side in candidates:
        x, z = street_point(a, b, t, side, W / 2 + P * 0.6)
        if all(math.hypot(x - cx, z - cz) > 7 for cx, cz in keep_clear) and all(math.hypot(x - q[0], z - q[1]) > 6 for q in passerby):
            passerby.append((x, z, facing(side)))
        if len(passerby) >= 24:
            break
    passerby_nodes = [node(f"passerby{i + 1}", (x, 0.1, z), (0, yaw, 0)) for i, (x, z, yaw) in enumerate(passerby)]

    born = node("BornPoints", tag="BornPoint", children=[
        node("PlayerBornPoint", player_born, (0, 0 if dz < 0 else 180, 0)),
        node("CarBornPoint", (car_born[0], 0.1, car_born[1]), (0, 90, 0)),
        node("PatientBornPoints", children=patient_nodes),
        node("InteractPos", children=[
            node("DriveToHospital", (drive_to_hospital[0], 0.1, drive_to_hospital[1])),
            node("WalkWithPatientToHospital", walk_to_hospital),
        ]),
        node("PasserbyBornPoints", children=passerby_nodes),
    ])

    # Bollards round the corners of the crossings, on the pavement's outer edge, where two
    # streets meet at a right angle: a driver cutting the corner slides along them instead of
    # running out over the grass. Solid, low enough to look over.
    bollards = []
    placed = list(taken)
    street_set = {frozenset(s) for s in streets}
    edge = W / 2 + P - 0.25
    for c in crossings:
        cx, cz = pos(c)
        for sx, sz in ((1, 1), (1, -1), (-1, 1), (-1, -1)):
            # The corner between the street going sx along x and the one going sz along z.
            along_x = frozenset((c, (c[0] + sx, c[1])))
            along_z = frozenset((c, (c[0], c[1] + sz)))
            if along_x not in street_set or along_z not in street_set:
                continue
            corner = (cx + sx * edge, cz + sz * edge)
            for ox, oz in ((0, 0), (BOLLARD_STEP, 0), (0, BOLLARD_STEP)):
                bx, bz = corner[0] + sx * ox, corner[1] + sz * oz
                if any(math.hypot(bx - kx, bz - kz) < 3 for kx, kz in keep_clear + signs):
                    continue
                bollards.append(node(f"Bollard{len(bollards) + 1}", (bx, 0, bz), components=[
                    mesh("cylinder", (0.34, 0.9, 0.34), "#e8e8e8", offset=(0, 0.45, 0), segments=6),
                    solid((0.34, 1.0, 0.34), center=(0, 0.5, 0)),
                ]))
                placed.append(Rect(bx - 0.5, bz - 0.5, bx + 0.5, bz + 0.5))

    # Houses along every street side, trees between them.
    houses, trees = [], []
    clear_rects = [Rect(x - 4, z - 4, x + 4, z + 4) for x, z in keep_clear]
    for a, b in streets:
        (ax, az), (bx, bz) = pos(a), pos(b)
        horizontal = az == bz
        length = abs(bx - ax) if horizontal else abs(bz - az)
        for side in ((1, -1)):
            d = -length / 2 + W / 2 + P + 1
            while d < length / 2 - W / 2 - P - 4:
                kind = rnd.choice(sorted(HOUSE_TYPES))
                width, height, depth = HOUSE_TYPES[kind]
                setback = W / 2 + P + 1.5 + depth / 2
                cx, cz = (ax + bx) / 2, (az + bz) / 2
                if horizontal:
                    x, z = cx + d + width / 2, cz + side * setback
                    rect = Rect(x - width / 2, z - depth / 2, x + width / 2, z + depth / 2)
                    yaw = 180 if side < 0 else 0
                else:
                    x, z = cx + side * setback, cz + d + width / 2
                    rect = Rect(x - depth / 2, z - width / 2, x + depth / 2, z + width / 2)
                    yaw = 270 if side < 0 else 90
                inside = rect.x0 > minx + 2 and rect.x1 < maxx - 2 and rect.z0 > minz + 2 and rect.z1 < maxz - 2
                if inside and not any(rect.overlaps(o, 1.0) for o in placed) and not any(rect.overlaps(o) for o in clear_rects):
                    placed.append(rect)
                    houses.append(house(len(houses) + 1, (x, z), yaw, kind, rnd))
                    d += width + 1.5
                else:
                    # No room for a house: a tree on the grass behind the pavement, if it fits.
                    tx = cx + d + 2 if horizontal else cx + side * (W / 2 + P + 2.5)
                    tz = cz + side * (W / 2 + P + 2.5) if horizontal else cz + d + 2
                    tr = Rect(tx - 1.5, tz - 1.5, tx + 1.5, tz + 1.5)
                    if not any(tr.overlaps(o) for o in placed) and not any(tr.overlaps(o) for o in clear_rects):
                        placed.append(tr)
                        trees.append(tree(len(trees) + 1, (tx, tz), rnd))
                    d += 4
    # Fill the inside of blocks with trees, so the town reads as green between the houses.
    for _ in range(400):
        tx, tz = rnd.uniform(minx + 4, maxx - 4), rnd.uniform(minz + 4, maxz - 4)
        tr = Rect(tx - 2, tz - 2, tx + 2, tz + 2)
        if len(trees) < 90 and not any(tr.overlaps(o, 1.0) for o in placed):
            placed.append(tr)
            trees.append(tree(len(trees) + 1, (tx, tz), rnd))

    # The town's edge: a hedge all round, solid.
    edge = []
    for name, (x, z, sx, sz) in {
        "EdgeNorth": ((minx + maxx) / 2, maxz, maxx - minx + 2, 1.5),
        "EdgeSouth": ((minx + maxx) / 2, minz, maxx - minx + 2, 1.5),
        "EdgeWest": (minx, (minz + maxz) / 2, 1.5, maxz - minz + 2),
        "EdgeEast": (maxx, (minz + maxz) / 2, 1.5, maxz - minz + 2),
    }.items():
        edge.append(node(name, (x, 0, z), components=[mesh("box", (sx, 1.6, sz), "#2f6f35", offset=(0, 0.8, 0)), solid((sx, 3, sz), center=(0, 1.5, 0))]))

    # The road graph the pilot drives along: one node per crossing, linked by the streets.
    links = {c: [] for c in crossings}
    for a, b in streets:
        links[a].append(b)
        links[b].append(a)
    graph = node("RoadGraph", components=[{"type": "RoadNetwork", "width": W}], children=[
        node(f"n{c[0]}_{c[1]}", (pos(c)[0], 0.1, pos(c)[1]), components=[{"type": "RoadNode", "links": [f"n{o[0]}_{o[1]}" for o in sorted(links[c])]}])
        for c in crossings
    ])

    cx, cz = (minx + maxx) / 2, (minz + maxz) / 2
    scene = node("Main", children=[
        node("FollowCamera", (player_born[0], 9, player_born[2] - 10), (30, 0, 0), components=[
            {"type": "Camera", "depth": 0, "fov": 55, "near": 0.3, "far": 400},
            {"type": "FollowCamera", "distance": 11.0, "height": 8.0, "lookHeight": 1.2},
        ]),
        node("Ground", (cx, 0, cz), components=[mesh("plane", (maxx - minx + 120, 0, maxz - minz + 120), GRASS)], static=True),
        node("Streets", children=ground, static=True),
        node("HospitalGrounds", children=[forecourt, hospital], static=True),
        node("Bays", children=bays, static=True),
        node("Bollards", children=bollards, static=True),
        node("Houses", children=houses, static=True),
        node("Trees", children=trees, static=True),
        node("TownEdge", children=edge, static=True),
        born,
        graph,
    ])
    return scene

def local(world, origin, yaw):
    """World point → the local position under a node at origin turned by yaw degrees about Y."""
    dx, dy, dz = world[0] - origin[0], world[1] - origin[1], world[2] - origin[2]
    a = math.radians(yaw)
    # A positive yaw turns +z toward +x; undo it.
    return (dx * math.cos(a) - dz * math.sin(a), dy, dx * math.sin(a) + dz * math.cos(a))

# The town's houses come in a few shapes (width along the street, height, depth), placed from
# prefabs; each placement picks the walls' and the roof's colour.
HOUSE_TYPES = {"A": (8.0, 5.5, 9.0), "B": (10.0, 8.5, 11.0), "C": (12.0, 12.0, 12.0), "D": (9.0, 15.0, 10.0)}
TREE_TYPES = {"Small": (3.4, 2.8), "Tall": (4.4, 3.4)}

def house_prefab(kind):
    width, height, depth = HOUSE_TYPES[kind]
    floors = max(1, int(height // 3.2))
    windows = [mesh("box", (width - 2.5, 1.1, 0.06), WINDOW, offset=(0, 1.7 + f * 3.2, -depth / 2 - 0.03)) for f in range(min(floors, 4))]
    return node(f"House{kind}", components=[
        mesh("box", (width, height, depth), HOUSE_COLOURS[0], offset=(0, height / 2, 0)),
        mesh("box", (width + 0.5, 0.5, depth + 0.5), ROOF_COLOURS[0], offset=(0, height + 0.25, 0)),
        mesh("box", (1.6, 2.4, 0.08), "#6b4a32", offset=(0, 1.2, -depth / 2 - 0.04)),
        *windows,
        solid((width, height, depth), center=(0, height / 2, 0)),
    ])

def tree_prefab(kind):
    h, crown = TREE_TYPES[kind]
    return node(f"Tree{kind}", components=[
        mesh("cylinder", (0.45, h * 0.55, 0.45), TRUNK, offset=(0, h * 0.275, 0), segments=6),
        mesh("sphere", (crown, crown * 1.1, crown), LEAVES[0], offset=(0, h * 0.55 + crown * 0.45, 0), segments=8, shadow=True),
        solid((0.8, 3, 0.8), center=(0, 1.5, 0)),
        SEE_THROUGH,
    ])

def house(number, at, yaw, kind, rnd):
    return {"name": f"House{number}", "template": f"Prefabs/Town/House{kind}", "position": r3((at[0], 0, at[1])), "rotation": r3((0, yaw, 0)),
            "components": {"Mesh[0]": {"color": rnd.choice(HOUSE_COLOURS)}, "Mesh[1]": {"color": rnd.choice(ROOF_COLOURS)}}}

def tree(number, at, rnd):
    kind = rnd.choice(sorted(TREE_TYPES))
    placed = {"name": f"Tree{number}", "template": f"Prefabs/Town/Tree{kind}", "position": r3((at[0], 0, at[1]))}
    leaves = rnd.choice(LEAVES)
    if leaves != LEAVES[0]:
        placed["components"] = {"Mesh[1]": {"color": leaves}}
    return placed

def write_prefabs():
    folder = os.path.join(ROOT, "Assets", "GameMain", "Prefabs", "Town")
    os.makedirs(folder, exist_ok=True)
    for kind in sorted(HOUSE_TYPES):
        write(house_prefab(kind), os.path.join(folder, f"House{kind}.tmpl.json"))
    for kind in sorted(TREE_TYPES):
        write(tree_prefab(kind), os.path.join(folder, f"Tree{kind}.tmpl.json"))

def write(scene, path):
    text = json.dumps(scene, ensure_ascii=False, separators=(",", ":"))
    # One object per line keeps diffs of the generated file readable.
    text = text.replace(',{"name"', ',\n{"name"')
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text + "\n")

def forward_route(streets, S, start, goal):
    """The shortest way along the streets for a driver who never turns round on a street, as the
    game's guidance plans it: start = (a, b, t, toward_b), goal = (a, b, t). Answers the length,
    the corner points (in crossing units) and the goal street as (entered from, toward)."""
    nodes = sorted({c for s in streets for c in s})
    adj = {n: [] for n in nodes}
    for a, b in streets:
        adj[a].append(b)
        adj[b].append(a)
    a, b, t, toward_b = start
    ahead, behind = (b, a) if toward_b else (a, b)
    at = t if toward_b else 1 - t                       # share of the street behind the driver
    ga, gb, gt = goal
    def point(x, y, f):
        return (x[0] + (y[0] - x[0]) * f, x[1] + (y[1] - x[1]) * f)
    same = {ga, gb} == {a, b}
    goal_at = (gt if (ga, gb) == (behind, ahead) else 1 - gt) if same else None
    if same and goal_at >= at:
        return (goal_at - at) * S, [point(behind, ahead, at), point(behind, ahead, goal_at)], (behind, ahead)
    dist = {n: math.inf for n in nodes}
    prev = {n: None for n in nodes}
    dist[ahead] = (1 - at) * S
    done = set()
    banned = frozenset((a, b))
    while True:
        u = min((n for n in nodes if n not in done), key=lambda n: dist[n], default=None)
        if u is None or dist[u] == math.inf:
            break
        done.add(u)
        for v in adj[u]:
            if v not in done and frozenset((u, v)) != banned and dist[u] + S < dist[v]:
                dist[v], prev[v] = dist[u] + S, u
    if same:
        end, other, share = behind, ahead, goal_at
    else:
        c1, c2 = dist[ga] + gt * S, dist[gb] + (1 - gt) * S
        end, other, share = (ga, gb, gt) if c1 <= c2 else (gb, ga, 1 - gt)
    if dist[end] == math.inf:
        return None
    chain, v = [], end
    while v is not None:
        chain.append(v)
        v = prev[v]
    chain.reverse()
    return dist[end] + share * S, [point(behind, ahead, at)] + chain + [point(end, other, share)], (end, other)

def turns_of(path):
    n = 0
    for u, v, w in zip(path, path[1:], path[2:]):
        d1 = (v[0] - u[0], v[1] - u[1])
        d2 = (w[0] - v[0], w[1] - v[1])
        if abs(d1[0] * d2[1] - d1[1] * d2[0]) > 1e-9:
            n += 1
    return n

def drives(spec):
    """Each level's drives as the guidance leads them, from the ambulance's start (facing east)
    to the patient and on from there to the hospital: {level: (arrive, there, back)}, where
    arrive is +1 when the driver reaches the patient's street from its first crossing, -1 from
    its second, and there/back are (length, turns)."""
    S = spec["spacing"]
    streets = spec["streets"]
    ha, hb, _ = spec["hospital"]
    result = {}
    for level, (a, b, t, _) in sorted(spec["patients"].items()):
        out = forward_route(streets, S, (ha, hb, 0.25, True), (a, b, t))
        if out is None:
            sys.exit(f"level {level}: the patient cannot be reached along the streets")
        length, path, (e, o) = out
        arrive = 1 if (e, o) == (a, b) else -1
        back = forward_route(streets, S, (e, o, t if arrive > 0 else 1 - t, True), (ha, hb, 0.5))
        if back is None:
            sys.exit(f"level {level}: the hospital cannot be reached from the patient along the streets")
        result[level] = (arrive, (length, turns_of(path)), (back[0], turns_of(back[1])))
    return result

def report_routes(spec):
    """Prints each level's drives, there and back round the blocks, in units and turns."""
    for level, (_, (l1, t1), (l2, t2)) in drives(spec).items():
        print(f"level {level:2}: {l1 + l2:6.1f} units ({l1:5.1f} there, {l2:5.1f} back), {t1} + {t2} turns")

def preview(scene, camera):
    """The scene for looking at it in the menu's place: an overview camera, no game components."""
    def strip(n):
        if isinstance(n.get("components"), list):
            n["components"] = [c for c in n["components"] if c["type"] not in ("FollowCamera", "RoadNode", "RoadNetwork")]
        for c in n.get("children", []):
            strip(c)
    strip(scene)
    for c in scene["children"]:
        if c["name"] == "FollowCamera":
            c["position"], c["rotation"] = camera
    return scene

if __name__ == "__main__":
    scene = build(read_layout(LAYOUT))
    if "--preview" in sys.argv:
        # --preview FILE X Y Z PITCH YAW: write a look-only copy with the camera there.
        i = sys.argv.index("--preview")
        path = sys.argv[i + 1]
        x, y, z, pitch, yaw = map(float, sys.argv[i + 2:i + 7])
        write(preview(scene, ([x, y, z], [pitch, yaw, 0])), path)
        print(f"wrote {path}")
    else:
        write_prefabs()
        write(scene, OUT)
        print(f"wrote {os.path.relpath(OUT, ROOT)}")
    if "--routes" in sys.argv:
        report_routes(read_layout(LAYOUT))
