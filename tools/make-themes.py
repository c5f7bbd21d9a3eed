#!/usr/bin/env python3
"""Writes assets/themes/*.json: the harbour and suburb themes (models as lists of primitives)."""
import json, os

def part(shape, color, x, y0, z, sx, sy, sz, yaw=0):
    return {"shape": shape, "color": color, "at": [x, y0, z], "size": [sx, sy, sz], **({"yaw": yaw} if yaw else {})}

def kind(name, size, eat, parts, building=False):
    k = {"name": name, "size": size, "eatFactor": eat, "parts": parts}
    if building: k["building"] = True
    return k

def w(*pairs):
    return [{"kind": k, "weight": v} for k, v in pairs]

def corners(*tiny):
    """Half people, half the theme's tiny props: one roll per prop."""
    return [{"below": 0.5, "any": [p for p, _ in PEOPLE]}, {"below": 1, "any": list(tiny)}]

# Snacks grown to nearly the width of a fresh opening, as downtown's: a fresh hole takes each at once, a bot must grow first.
SNACKS = {"snackSpread": 1.6, "snackAcross": [0.86, 0.95], "snackCap": 1.7}

TYRE, METAL, DARK, GLASS = "#2b2b2e", "#9aa3ad", "#4a4e57", "#3d5a80"
PEOPLE = [("person_red", 1), ("person_blue", 1), ("person_yellow", 1), ("person_green", 1), ("person_orange", 1), ("person_purple", 1)]

# The container yards and boats feed a grown hole: worth more, they let the autopilot clear the harbour's small land
# (solo clear at 2.0 and 1.5: 93-98 % on seeds 1-4 once the first minute was fed like downtown's; at 0.8 55-87 %, cheaper still
# clears more of a smaller total). Water 34 m deep left so little land that a grown hole cleared up to 87 %; at 26 m, 63-77 %.
CONTAINER_WORTH, BOAT_WORTH = 0.8, 0.8

def container(name, c, rib):
    parts = [part("box", c, 0, 0, 0, 2.4, 2.6, 6.0)]
    for z in (-2.4, -1.2, 0.0, 1.2, 2.4):
        parts.append(part("box", rib, 0, 0.1, z, 2.46, 2.4, 0.12))
    parts.append(part("box", rib, 0, 0.15, 3.0, 2.2, 2.3, 0.08))
    return kind(name, [2.4, 2.6, 6.0], CONTAINER_WORTH, parts)

def boat(name, hull, cabin):
    return kind(name, [2.2, 2.8, 6.6], BOAT_WORTH, [
        part("box", DARK, 0, 0.3, 0, 1.2, 0.2, 6.2),
        part("box", TYRE, -0.9, 0, -0.6, 0.25, 0.6, 0.6), part("box", TYRE, 0.9, 0, -0.6, 0.25, 0.6, 0.6),
        part("box", hull, 0, 0.6, -0.4, 2.1, 0.9, 4.6),
        part("wedge", hull, 0, 0.6, 2.5, 2.1, 0.9, 1.4, 90),
        part("box", "#f4f1ea", 0, 1.5, -0.8, 1.6, 0.9, 2.0),
        part("box", cabin, 0, 1.8, -0.2, 1.5, 0.4, 0.8),
        part("cylinder", METAL, 0, 2.4, -0.8, 0.08, 0.4, 0.08)])

def warehouse(name, wall, roof, door):
    return kind(name, [14, 8, 11], 2.4, [
        part("box", wall, 0, 0, 0, 13.6, 6.2, 10.6),
        part("wedge", roof, 0, 6.2, 0, 14, 1.8, 11),
        part("box", door, -3.5, 0, 5.3, 4.0, 4.2, 0.3), part("box", door, 3.5, 0, 5.3, 4.0, 4.2, 0.3),
        part("box", "#ffffff", 0, 4.8, 5.35, 5.0, 0.9, 0.2)], building=True)

harbour = {
    "name": "harbour",
    "area": {"minX": -172, "minZ": -82, "maxX": 112, "maxZ": 171},
    "roam": {"minX": -160, "minZ": -70, "maxX": 100, "maxZ": 128},
    "palette": {"ground": "#b7b2a6", "sky": "#9cc3e0", "fog": "#c3d3df", "road": "#4c525c", "sidewalk": "#c7bfae",
                "marking": "#ffd34d", "water": "#2f7fb8"},
    "water": {"side": "maxZ", "depth": 26, "edge": w(("bollard", 5), ("crane", 1.2), ("rope_coil", 2), ("buoy", 1.5)), "edgeStep": 3.5},
    "kinds": [
        container("container_red", "#c0392b", "#992d22"), container("container_blue", "#2e6fb7", "#255a94"),
        container("container_green", "#2e9e6a", "#247d54"), container("container_orange", "#e67e22", "#c0661a"),
        kind("crane", [9, 24, 7], 4.5, [
            part("box", "#f2b705", -3.8, 0, -2.8, 0.8, 16, 0.8), part("box", "#f2b705", 3.8, 0, -2.8, 0.8, 16, 0.8),
            part("box", "#f2b705", -3.8, 0, 2.8, 0.8, 16, 0.8), part("box", "#f2b705", 3.8, 0, 2.8, 0.8, 16, 0.8),
            part("box", "#d99a00", 0, 16, 0, 9, 1.6, 7),
            part("box", "#f2b705", 0, 17.6, 0, 1.4, 1.2, 7),
            part("box", "#e74c3c", 0, 18.8, -1.5, 2.4, 2.2, 2.4),
            part("box", GLASS, 0, 19.4, -0.25, 2.2, 1.0, 0.2),
            part("cylinder", DARK, 0, 8, 2.6, 0.15, 8, 0.15),
            part("box", DARK, 0, 7.4, 2.6, 2.4, 0.6, 1.2)], building=True),
        boat("boat_white", "#f4f1ea", "#2e6fb7"), boat("boat_red", "#d64541", "#f4f1ea"), boat("boat_teal", "#1abc9c", "#f4f1ea"),
        kind("fish_stall", [2.6, 2.6, 1.8], 0.9, [
            part("box", "#d9d4c7", 0, 0, 0, 2.4, 0.95, 1.2),
            part("box", "#bfe6ff", 0, 0.95, 0.1, 2.3, 0.12, 1.0),
            part("sphere", "#9fb4c4", -0.6, 1.0, 0.1, 0.6, 0.18, 0.25), part("sphere", "#f08a5d", 0, 1.0, 0.2, 0.6, 0.18, 0.25),
            part("sphere", "#9fb4c4", 0.6, 1.0, 0, 0.6, 0.18, 0.25),
            part("box", METAL, -1.15, 0, -0.75, 0.08, 2.3, 0.08), part("box", METAL, 1.15, 0, -0.75, 0.08, 2.3, 0.08),
            part("wedge", "#3b82c4", 0, 2.2, 0, 2.6, 0.4, 1.8)]),
        kind("bollard", [0.45, 0.6, 0.45], 0.045, [
            part("cylinder", DARK, 0, 0, 0, 0.4, 0.45, 0.4), part("cylinder", DARK, 0, 0.45, 0, 0.5, 0.15, 0.5)]),
        kind("rope_coil", [0.7, 0.3, 0.7], 0.05, [part("cylinder", "#c9a66b", 0, 0, 0, 0.7, 0.3, 0.7), part("cylinder", "#a8844c", 0, 0.28, 0, 0.3, 0.02, 0.3)]),
        kind("buoy", [0.6, 0.9, 0.6], 0.055, [part("sphere", "#ff6b35", 0, 0, 0, 0.6, 0.6, 0.6), part("box", "#f4f1ea", 0, 0.24, 0, 0.62, 0.12, 0.62), part("cylinder", DARK, 0, 0.6, 0, 0.08, 0.3, 0.08)]),
        kind("barrel", [0.6, 0.9, 0.6], 0.07, [part("cylinder", "#3d7ea6", 0, 0, 0, 0.6, 0.9, 0.6), part("cylinder", "#2c5f7c", 0, 0.3, 0, 0.62, 0.08, 0.62)]),
        kind("fish_crate", [0.8, 0.45, 0.6], 0.06, [part("box", "#4aa3df", 0, 0, 0, 0.8, 0.35, 0.6), part("box", "#cfe3ee", 0, 0.35, 0, 0.7, 0.1, 0.5)]),
        kind("forklift", [1.2, 2.3, 2.6], 0.8, [
            part("box", "#f2b705", 0, 0.3, -0.3, 1.2, 1.0, 1.8), part("box", DARK, 0, 1.3, -0.5, 1.1, 1.0, 0.08),
            part("box", DARK, -0.5, 1.3, -0.9, 0.08, 1.0, 0.08), part("box", DARK, 0.5, 1.3, -0.9, 0.08, 1.0, 0.08),
            part("box", DARK, 0, 2.3 - 0.1, -0.5, 1.1, 0.1, 0.9),
            part("box", METAL, 0, 0, 0.75, 0.9, 2.0, 0.1), part("box", METAL, -0.3, 0, 1.1, 0.12, 0.08, 0.8), part("box", METAL, 0.3, 0, 1.1, 0.12, 0.08, 0.8),
            part("box", TYRE, -0.55, 0, 0.3, 0.2, 0.5, 0.5), part("box", TYRE, 0.55, 0, 0.3, 0.2, 0.5, 0.5),
            part("box", TYRE, -0.55, 0, -0.8, 0.2, 0.45, 0.45), part("box", TYRE, 0.55, 0, -0.8, 0.2, 0.45, 0.45)]),
        warehouse("warehouse_red", "#b5523b", "#7f3a2a", "#d8cfc0"),
        warehouse("warehouse_grey", "#8e9aa6", "#5d6873", "#e2b33c"),
        kind("harbour_office", [9, 10, 8], 2.0, [
            part("box", "#e9e4d8", 0, 0, 0, 8.6, 9, 7.6), part("box", GLASS, 0, 2.5, 0, 9, 1.2, 8), part("box", GLASS, 0, 5.8, 0, 9, 1.2, 8),
            part("box", "#2e6fb7", 0, 9, 0, 9, 0.6, 8), part("cylinder", METAL, 3, 9.6, 2.5, 0.1, 2.5, 0.1), part("box", "#e74c3c", 3.35, 11.3, 2.5, 0.6, 0.4, 0.04)], building=True),
    ],
    "streets": {"roadWidth": 10, "sidewalkWidth": 3, "blockMin": 26, "blockMax": 36, "kerbEmpty": 2.5,
                # Trees and benches on the quayside walks and more cars at the kerb: the food a hole of width 2-3 grows on.
                "kerb": w(("lamp_post", 1.2), ("bollard", 1.5), ("barrel", 0.8), ("fish_crate", 0.6), ("bin", 0.6), ("person_blue", 0.5), ("person_orange", 0.5), ("person_yellow", 0.4),
                          ("small_tree", 1.2), ("bench", 0.6)),
                "parked": w(("truck", 1.2), ("van", 2), ("forklift", 1), ("car_white", 1.5), ("car_blue", 1.5), ("car_red", 1), ("car_green", 1), ("boat_white", 0.6)), "parkedShare": 0.7,
                # Tiny props on every corner of every crossing: a fresh hole starts eating wherever it stands.
                "corners": corners("bollard", "rope_coil", "buoy", "barrel", "fish_crate", "crate", "bin", "cone")},
    "districts": [
        {"name": "dock", "near": "water", "within": 40, "chance": 0.3, "max": 3, "layout": "dock", "ground": "#9a958a",
         "fill": w(("bollard", 3), ("boat_red", 1), ("boat_teal", 1), ("rope_coil", 1.5))},
        {"name": "quay", "near": "water", "within": 40, "layout": "rows", "ground": "#a9a498", "inner": "#9d988c",
         "rows": w(("container_red", 1), ("container_blue", 1), ("container_green", 1), ("container_orange", 1)), "rowStep": 7.5, "rowShare": 0.75,
         "fill": w(("forklift", 0.5), ("person_orange", 1), ("person_yellow", 1), ("crate", 2), ("barrel", 2), ("cone", 1)), "fillPer": 30},
        {"name": "fish_market", "near": "water", "within": 100, "chance": 0.4, "max": 5, "layout": "ring", "ground": "#d8d1bf", "gap": 1.6,
         "buildings": w(("fish_stall", 4), ("harbour_office", 0.4)),
         "fill": w(*PEOPLE, ("fish_crate", 4), ("barrel", 1), ("bin", 1), ("bike", 0.5)), "fillPer": 9},
        {"name": "boatyard", "chance": 0.2, "layout": "rows", "ground": "#c4bda9", "inner": "#b8b09b",
         "rows": w(("boat_white", 2), ("boat_red", 1), ("boat_teal", 1)), "rowStep": 8, "rowShare": 0.7, "buildings": w(("warehouse_grey", 1)),
         "fill": w(("person_blue", 1), ("buoy", 2), ("rope_coil", 2), ("crate", 1)), "fillPer": 26},
        {"name": "yard", "chance": 0.25, "layout": "rows", "ground": "#aaa59a", "inner": "#9f9a8f",
         "rows": w(("container_blue", 1), ("container_red", 1), ("container_green", 1), ("container_orange", 1), ("truck", 0.4)), "rowStep": 7.5, "rowShare": 0.6,
         "fill": w(("crate", 2), ("barrel", 2), ("cone", 1), ("person_orange", 1)), "fillPer": 28},
        {"name": "warehouses", "layout": "ring", "ground": "#c9c6bd", "gap": 1.2,
         "buildings": w(("warehouse_red", 2), ("warehouse_grey", 2), ("warehouse", 1.5), ("harbour_office", 0.8), ("shop", 0.3)),
         "fill": w(("crate", 3), ("barrel", 2), ("forklift", 0.6), ("van", 0.3), ("person_orange", 1), ("person_yellow", 1), ("fish_crate", 1)), "fillPer": 16},
    ],
    "spawns": {"count": 10, "clear": 4.5,
               "snacks": w(("fish_crate", 2), ("crate", 2), ("barrel", 1.5), ("bollard", 1), ("person_red", 0.5), ("person_blue", 0.5)),
               # The next size up: planters and benches of the quayside walks (rope coils and buoys are snacks' size).
               "growth": w(("bush", 2.5), ("flower_bed", 1.5), ("bench", 1), ("small_tree", 1), ("hedge", 1), ("rope_coil", 0.5)),
               "growthPerCluster": 11, **SNACKS},
}

def house(name, wall, roof, wd=7.0, h=5.0, garage=None):
    bw = wd - 0.3
    parts = [part("box", wall, 0, 0, 0, bw, h * 0.58, 6.7), part("wedge", roof, 0, h * 0.58, 0, wd, h * 0.42, 7),
             part("box", "#c68a4e", -bw * 0.2, 0, 3.35, 0.9, 1.8, 0.3),
             part("box", "#5c80ad", bw * 0.22, 1.0, 3.35, 1.4, 0.9, 0.3), part("box", "#5c80ad", 0, 1.0, 0, bw + 0.3, 0.9, 1.0)]
    if garage:
        parts.append(part("box", garage, bw * 0.25, 0, 3.36, 2.2, 1.7, 0.2))
    return kind(name, [wd, h, 7], 1.35, parts, building=True)

suburb = {
    "name": "suburb",
    "area": {"minX": -172, "minZ": -82, "maxX": 112, "maxZ": 171},
    "roam": {"minX": -160, "minZ": -70, "maxX": 100, "maxZ": 159},
    "palette": {"ground": "#a6dc7e", "sky": "#bfe7ff", "fog": "#e3f3ff", "road": "#767c87", "sidewalk": "#ede7d7",
                "marking": "#ffffff", "water": "#6fd0f5"},
    "kinds": [
        house("house_yellow", "#ffe8a3", "#b5651d", garage="#f4f1ea"), house("house_white", "#f7f7f2", "#5b6b8c"),
        house("house_peach", "#ffd1b3", "#8c3b3b", garage="#d9d4c7"), house("bungalow", "#dfeccf", "#6b8e4e", wd=8.0, h=4.2),
        kind("school", [26, 10, 13], 5.5, [
            part("box", "#e8a87c", 0, 0, 0, 25.6, 8.6, 12.6), part("box", GLASS, 0, 2.2, 0, 26, 1.3, 13), part("box", GLASS, 0, 5.6, 0, 26, 1.3, 13),
            part("box", "#c0533a", 0, 8.6, 0, 26, 0.6, 13), part("box", "#f4f1ea", 0, 0, 6.4, 3.2, 3.0, 0.4),
            part("box", "#3d5a80", 0, 9.2, 0, 3, 0.8, 3), part("cylinder", METAL, 10, 9.2, 4, 0.1, 3.5, 0.1), part("box", "#e63946", 10.45, 11.9, 4, 0.8, 0.5, 0.04)], building=True),
        kind("garden_shed", [2.2, 2.4, 2.0], 0.45, [part("box", "#9c6b3f", 0, 0, 0, 2.0, 1.6, 1.8), part("wedge", "#6b4423", 0, 1.6, 0, 2.2, 0.8, 2.0), part("box", "#5a3a1f", 0, 0, 0.9, 0.7, 1.4, 0.1)]),
        kind("swing", [2.6, 2.3, 1.2], 0.4, [
            part("box", "#e63946", -1.2, 0, 0, 0.12, 2.2, 1.1), part("box", "#e63946", 1.2, 0, 0, 0.12, 2.2, 1.1), part("box", "#e63946", 0, 2.15, 0, 2.5, 0.14, 0.14),
            part("box", DARK, -0.5, 0.45, 0, 0.04, 1.7, 0.04), part("box", DARK, 0.5, 0.45, 0, 0.04, 1.7, 0.04),
            part("box", "#ffc93c", -0.5, 0.4, 0, 0.5, 0.06, 0.3), part("box", "#ffc93c", 0.5, 0.4, 0, 0.5, 0.06, 0.3)]),
        kind("slide", [1.0, 2.2, 3.2], 0.35, [
            part("box", "#3d8bfd", 0, 0, -1.2, 0.9, 1.9, 0.6), part("box", "#ffc93c", 0, 1.9, -1.2, 0.9, 0.1, 0.6),
            part("wedge", "#2ec4b6", 0, 0, 0.4, 0.8, 1.9, 2.6, 90)]),
        kind("sandbox", [2.4, 0.35, 2.4], 0.28, [part("box", "#c68a4e", 0, 0, 0, 2.4, 0.3, 2.4), part("box", "#f2dfa7", 0, 0.05, 0, 2.1, 0.28, 2.1)]),
        kind("seesaw", [3.0, 0.8, 0.5], 0.18, [part("box", "#ff70a6", 0, 0.35, 0, 3.0, 0.1, 0.35), part("pyramid", "#3d8bfd", 0, 0, 0, 0.5, 0.4, 0.5)]),
        kind("trampoline", [2.8, 0.9, 2.8], 0.38, [part("cylinder", "#2ec4b6", 0, 0.6, 0, 2.8, 0.15, 2.8), part("cylinder", DARK, 0, 0.7, 0, 2.3, 0.06, 2.3), part("cylinder", METAL, 0, 0, 0, 0.2, 0.6, 0.2)]),
        kind("goal", [1.2, 2.3, 6.0], 0.5, [
            part("box", "#ffffff", 0, 0, -2.95, 0.12, 2.3, 0.12), part("box", "#ffffff", 0, 0, 2.95, 0.12, 2.3, 0.12), part("box", "#ffffff", 0, 2.2, 0, 0.12, 0.12, 6.0),
            part("box", "#dfe6ea", -0.5, 0, 0, 0.05, 2.0, 5.8)]),
        kind("doghouse", [0.9, 0.9, 1.1], 0.08, [part("box", "#c0392b", 0, 0, 0, 0.8, 0.55, 1.0), part("wedge", "#7f2a20", 0, 0.55, 0, 0.9, 0.35, 1.1), part("box", "#2b2b2e", 0, 0.05, 0.5, 0.35, 0.35, 0.04)]),
        kind("gnome", [0.3, 0.55, 0.3], 0.03, [part("cylinder", "#3d8bfd", 0, 0, 0, 0.26, 0.25, 0.26), part("sphere", "#f2c7a5", 0, 0.22, 0, 0.18, 0.18, 0.18), part("cone", "#e63946", 0, 0.35, 0, 0.2, 0.2, 0.2)]),
        kind("bird_bath", [0.6, 0.9, 0.6], 0.05, [part("cylinder", "#d9d4c7", 0, 0, 0, 0.18, 0.7, 0.18), part("cylinder", "#d9d4c7", 0, 0.7, 0, 0.6, 0.15, 0.6), part("cylinder", "#81d4fa", 0, 0.78, 0, 0.48, 0.08, 0.48)]),
        kind("lawnmower", [0.6, 0.9, 0.9], 0.05, [part("box", "#2e9e5b", 0, 0.1, 0, 0.55, 0.3, 0.6), part("box", DARK, 0, 0.4, -0.4, 0.5, 0.5, 0.05), part("box", TYRE, 0, 0, 0, 0.6, 0.2, 0.5)]),
        kind("corner_store", [9, 5, 8], 1.5, [
            part("box", "#bde0fe", 0, 0, 0, 8.6, 4.4, 7.6), part("box", "#5c80ad", 0, 0.2, 3.8, 7, 1.9, 0.3),
            part("wedge", "#ff8c42", 0, 2.3, 3.9, 8, 0.5, 0.6), part("box", "#ffffff", 0, 3.3, 3.85, 4.4, 0.7, 0.3), part("box", "#e6e0d4", 0, 4.4, 0, 9, 0.6, 8)], building=True),
    ],
    "streets": {"roadWidth": 9, "sidewalkWidth": 3, "blockMin": 30, "blockMax": 40, "kerbEmpty": 2.2,
                "kerb": w(("small_tree", 2.2), ("lamp_post", 0.8), ("mailbox", 1.2), ("bin", 0.8), ("hydrant", 0.6), ("bike", 0.4), ("person_green", 0.4), ("person_yellow", 0.4)),
                "parked": w(("car_red", 1), ("car_blue", 1), ("car_white", 1.2), ("car_green", 1), ("car_pink", 0.8), ("car_yellow", 0.8), ("van", 0.6)), "parkedShare": 0.5,
                "corners": corners("gnome", "bird_bath", "mailbox", "bin", "flower_pot", "hydrant", "crate", "cone")},
    "districts": [
        {"name": "school", "near": "centre", "within": 70, "max": 1, "layout": "field", "ground": "#b9e39a", "inner": "#5fb85a",
         "buildings": w(("school", 1)), "fill": w(("goal", 0.3), *PEOPLE, ("bench", 1), ("bike", 1)), "fillPer": 26},
        {"name": "sports", "max": 2, "chance": 0.12, "layout": "field", "ground": "#b9e39a", "inner": "#4fae4f",
         "buildings": w(("corner_store", 1)), "fill": w(("goal", 0.4), ("bench", 1), *PEOPLE), "fillPer": 30},
        {"name": "shops", "near": "centre", "within": 55, "max": 4, "layout": "ring", "ground": "#e8dcc4", "gap": 0.5,
         "buildings": w(("shop", 2), ("cafe", 2), ("bakery", 2), ("corner_store", 2)),
         "fill": w(*PEOPLE, ("bench", 1), ("flower_pot", 2), ("bin", 1), ("bike", 1)), "fillPer": 14},
        {"name": "playground", "chance": 0.12, "layout": "scatter", "ground": "#8fd16c",
         "fill": w(("swing", 2), ("slide", 2), ("sandbox", 1.5), ("seesaw", 1.5), ("small_tree", 2), ("bench", 1.5), ("bush", 1.5), *PEOPLE), "fillPer": 16},
        {"name": "houses", "layout": "ring", "ground": "#9fdc7a", "gap": 3.5, "fence": "fence",
         "buildings": w(("house_yellow", 2.5), ("house_white", 2.5), ("house_peach", 2.5), ("bungalow", 2), ("house_red", 0.6), ("house_blue", 0.6), ("house_green", 0.6)),
         "fill": w(("garden_shed", 1), ("trampoline", 0.8), ("doghouse", 1), ("gnome", 1.2), ("bird_bath", 0.8), ("lawnmower", 0.6), ("bush", 2.5), ("small_tree", 1.5),
                   ("flower_bed", 1.5), ("pine", 0.6), ("person_red", 0.5), ("person_blue", 0.5)), "fillPer": 11},
    ],
    "spawns": {"count": 10, "clear": 4.5,
               "snacks": w(("gnome", 1.5), ("mailbox", 1), ("bin", 1.5), ("flower_pot", 1.5), ("crate", 1), ("person_red", 0.5), ("person_blue", 0.5)),
               "growth": w(("bush", 3), ("doghouse", 1), ("flower_bed", 1.5), ("bird_bath", 1), ("bench", 1)), **SNACKS},
}

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "assets", "themes")
os.makedirs(out, exist_ok=True)
for t in (harbour, suburb):
    with open(os.path.join(out, t["name"] + ".json"), "w") as f:
        json.dump(t, f, indent=1)
        f.write("\n")
