#!/usr/bin/env python3
"""Writes a first draft of src/Starlance/data/levels.json.

The JSON file is the source of truth: once it is in the game, edit it by hand. Running this again
overwrites every hand edit, so only do that for a fresh start.

    python3 tools/levelgen.py > src/Starlance/data/levels.json
"""
import json
import math
import random
import sys

rng = random.Random(20240611)

# ---- the cast ----------------------------------------------------------------------------------

# Gunships report to their box; the level moves on when all of a box's gunships are gone.
GUN = {
    "S": "Gunship-Single", "H": "Gunship-Heavy", "T": "Gunship-Twin", "TD": "Gunship-TwinDelayed",
    "TC": "Gunship-TwinCenter", "TR": "Gunship-Triple", "A": "Gunship-Aimed", "B": "Gunship-Barrage",
    "L": "Gunship-Laser", "R": "Gunship-Rocket", "SN": "Gunship-Sniper",
}
GUN_LIFE = {"S": 3, "H": 4, "T": 4, "TD": 4, "TC": 5, "TR": 6, "A": 4, "B": 5, "L": 6, "R": 5, "SN": 7}
# How much a gunship kind threatens, for the budget of a box.
GUN_THREAT = {"S": 1.0, "H": 1.3, "T": 1.4, "TD": 1.5, "TC": 1.7, "TR": 2.2, "A": 1.6, "B": 2.0, "L": 2.2, "R": 2.0, "SN": 2.6}
# The level in which each gunship first appears (it is featured there).
GUN_FROM = {"S": 1, "H": 2, "T": 3, "A": 4, "B": 6, "TD": 7, "L": 8, "TC": 9, "TR": 11, "R": 12, "SN": 13}

RIDER, ROAMER, ROAMER_LATE, SWERVER, WEAVER = "Light-Rider", "Light-Roamer", "Light-RoamerLate", "Light-Swerver", "Light-Weaver"
FLYER_A, FLYER_B = "Flyer-A", "Flyer-B"
# Box escorts (they report to nobody and go with the box) and when they first come.
ESCORT_FROM = {RIDER: 3, WEAVER: 6, SWERVER: 6, FLYER_A: 7, ROAMER_LATE: 9, FLYER_B: 11}
# Side streams (8 clones from x = -6 or +6 at y = -2) and up streams (from the top middle).
SIDE_FROM = {ROAMER: 4, FLYER_A: 7, FLYER_B: 11, SWERVER: 16}
UP_FROM = {WEAVER: 2, ROAMER: 8, SWERVER: 14}

BOSSES = ["Boss1-A", "Boss2-A", "Boss3-A", "Boss1-B", "Boss2-B", "Boss3-B", "Boss1-C", "Boss2-C", "Boss3-C"]

LIFE, GUNUP, STAR, ROCKET, LAZER = "Pickup-Life", "Pickup-Gun", "Pickup-Star", "Pickup-Rocket", "Pickup-Lazer"

# ---- formations --------------------------------------------------------------------------------
# Places in box terms: the box stops with its origin just below y = -3, so y 9 rests at about 6.
# Rows above local y 10.5 would never come low enough to fire.

def row(k, y, span):
    if k == 1:
        return [(0.0, y)]
    return [(-span + 2 * span * i / (k - 1), y) for i in range(k)]

def formation(shape, k):
    """k places of a shape, front row first."""
    return [(x, y - LOWER) for x, y in _formation(shape, k)]

# How far the formations sit below the top rows: y 7.5 rests at about 4.5.
LOWER = 1.4

def _formation(shape, k):
    if shape == "row":
        return row(k, 9.0, min(1.1 * (k - 1), 4.0))
    if shape == "vee":  # point towards the ship
        pts = [(0.0, 8.2)]
        i = 1
        while len(pts) < k:
            pts.append((-1.2 * i, 8.2 + 0.6 * i))
            if len(pts) < k:
                pts.append((1.2 * i, 8.2 + 0.6 * i))
            i += 1
        return pts
    if shape == "wedge":  # point away from the ship
        pts = [(0.0, 10.2)]
        i = 1
        while len(pts) < k:
            pts.append((-1.2 * i, 10.2 - 0.6 * i))
            if len(pts) < k:
                pts.append((1.2 * i, 10.2 - 0.6 * i))
            i += 1
        return pts
    if shape == "rows":  # two staggered rows
        front = (k + 1) // 2
        back = k - front
        return row(front, 8.3, min(1.25 * (front - 1), 4.0)) + row(back, 9.9, min(1.25 * max(back - 1, 0), 3.5) if back > 1 else 0)
    if shape == "columns":  # two columns at the sides
        pts = []
        for i in range(k):
            side = -1 if i % 2 == 0 else 1
            pts.append((side * 2.6, 8.0 + 1.0 * (i // 2)))
        return pts
    if shape == "diamond":
        base = [(0.0, 8.0), (-1.4, 9.0), (1.4, 9.0), (0.0, 10.0), (-2.8, 8.6), (2.8, 8.6), (-2.8, 10.0), (2.8, 10.0)]
        return base[:k]
    raise ValueError(shape)

def sway_reach(P, S):
    """Farthest the box strays from the middle when it sways between -P and P with build-up S."""
    x, left, right, sr, sl, far, dt = 0.0, True, False, 0.0, 0.0, 0.0, 1 / 60
    for _ in range(3600):
        if x >= P:
            left, right = True, False
        if x <= -P:
            left, right = False, True
        sr = min(sr + S * dt, 5.5) if right else max(sr - 5.5 * dt, 0.0)
        x += sr * dt
        sl = min(sl + S * dt, 5.5) if left else max(sl - 5.5 * dt, 0.0)
        x -= sl * dt
        far = max(far, abs(x))
    return far

BOXES = {}

def r1(v):
    return round(v, 2)

def add_box(name, enemies, position_x, speed, speeddown):
    widest = max(abs(x) for _, x, _ in enemies)
    # Keep everyone inside the field while the box sways.
    while position_x > 0.2 and widest + sway_reach(position_x, speed) > 4.6:
        position_x -= 0.1
    box = {"PositionX": r1(position_x), "Speed": r1(speed), "Speeddown": r1(speeddown),
           "enemies": [[t, r1(x), r1(y)] for t, x, y in enemies]}
    for other, b in BOXES.items():
        if b == box:
            return other
    base, i = name, 2
    while name in BOXES:
        name = f"{base}-{i}"
        i += 1
    BOXES[name] = box
    return name

# ---- the curve ---------------------------------------------------------------------------------

def unlocked_guns(n):
    return [g for g, f in GUN_FROM.items() if f <= n]

def newest_gun(n):
    return [g for g, f in GUN_FROM.items() if f == n]

def pick_guns(n, count, feature):
    pool = unlocked_guns(n)
    # Newer kinds come more often as the levels rise, the plain ones never quite go away.
    weights = []
    for g in pool:
        age = n - GUN_FROM[g]
        w = 1.0 + min(age, 20) * 0.05 * GUN_THREAT[g]
        if g == "S":
            w = max(0.4, 3.0 - n * 0.08)
        weights.append(w)
    picked = [rng.choices(pool, weights)[0] for _ in range(count)]
    for i, f in enumerate(feature):
        if i < count:
            picked[i] = f
    return picked

def level_params(n):
    d = (n - 1) / 99.0
    return {
        "boxes": 6,
        "guns": 3 + 3.5 * d,            # gunships per box, on average
        "speeddown": 1.7 + 1.4 * d,
        "sway": 1.0 + 1.8 * d,
        "stream": 0.0 if n == 1 else min(0.12 + 1.0 * d, 0.9),  # chance of each stream with a box
        "escort": 0.0 if n < 3 else min(0.2 + 0.6 * d, 0.7),
    }

def gun_box(n, k, p, feature=(), prefix=""):
    kinds = pick_guns(n, k, feature)
    # The toughest sit in front, near the middle: the player meets them first.
    shape = rng.choice(["row", "vee", "wedge", "rows", "diamond", "columns"] if k >= 4 else ["row", "vee", "wedge"])
    if shape == "columns" and k > 6:
        shape = "rows"
    if shape == "diamond" and k > 8:
        shape = "rows"
    places = formation(shape, k)
    enemies = [(GUN[g], x, y) for g, (x, y) in zip(kinds, places)]
    escorts = []
    if rng.random() < p["escort"]:
        pool = [e for e, f in ESCORT_FROM.items() if f <= n]
        e = rng.choice(pool)
        m = 2 if n < 20 else rng.choice([2, 3, 4])
        for i in range(m):
            side = -1 if i % 2 == 0 else 1
            x = side * (1.9 + 1.2 * (i // 2))
            if e in (FLYER_A, FLYER_B):
                escorts.append((e, x, 10.5 - LOWER))
            elif e == SWERVER:
                escorts.append((e, side * (3.4 - 0.6 * (i // 2)), 12.0 + i))
            elif e == WEAVER:
                escorts.append((e, x * 0.6, 11.0 + 0.5 * i - LOWER))
            else:
                escorts.append((e, x, 10.3 - LOWER))
    sd = p["speeddown"] + rng.uniform(-0.2, 0.3)
    sw = p["sway"] * rng.uniform(0.8, 1.2)
    px = rng.uniform(0.8, 1.6)
    label = "-".join(sorted(set(kinds), key=lambda g: -GUN_THREAT[g]))
    name = prefix + f"{shape}{k}-{label}" + ("-" + escorts[0][0].split("-")[1].lower() if escorts else "")
    return add_box(name, enemies + escorts, px, sw, sd), sum(GUN_LIFE[g] for g in kinds)

def boss_for(n):
    """Boss levels: 5, 10, 15 bring the first of each kind; every later one a stronger variant."""
    i = n // 5 - 1
    if n == 100:
        return "Boss3-C"
    if i < 9:
        return BOSSES[i]
    # From level 50 on the strongest three take turns.
    return BOSSES[6 + (i % 3)]

def boss_box(n, boss, p):
    escorts = []
    if n >= 30:
        m = 2 if n < 60 else 4
        kinds = pick_guns(n, m, ())
        for i, g in enumerate(kinds):
            side = -1 if i % 2 == 0 else 1
            escorts.append((GUN[g], side * (3.6 - 1.1 * (i // 2)), 10.4))
    px = 0.4 if escorts else 0.5
    name = boss + ("-escort" + str(len(escorts)) if escorts else "")
    return add_box(name, [(boss, 0.0, 4.0)] + escorts, px, 1.0, p["speeddown"])

def streams(n, p, with_boss=False):
    w = {}
    chance = p["stream"] * (0.5 if with_boss else 1.0)
    sides = [s for s, f in SIDE_FROM.items() if f <= n]
    ups = [s for s, f in UP_FROM.items() if f <= n]
    if ups and rng.random() < chance:
        w["up"] = rng.choice(ups)
    if sides and rng.random() < chance:
        w["right"] = rng.choice(sides)
    if sides and rng.random() < chance * 0.8:
        w["left"] = rng.choice(sides)
    return w

def intro_streams(n):
    """The level that brings a new stream enemy shows it on its own first."""
    for s, f in UP_FROM.items():
        if f == n:
            return {"up": s}
    for s, f in SIDE_FROM.items():
        if f == n:
            return {"right": s, "left": s}
    return None

def bonus_for(n):
    # The gun level starts at 1 in every level: weapon pickups come often so a level builds up.
    if n <= 3:
        return [GUNUP, GUNUP, LIFE]
    if n <= 8:
        return [GUNUP, GUNUP, LIFE, STAR]
    if n <= 15:
        return [GUNUP, GUNUP, LIFE, STAR, ROCKET, LAZER]
    return [GUNUP, GUNUP, GUNUP, LIFE, LIFE, STAR, ROCKET, LAZER]

# From level 21 on the boxes come from a catalog of ten designs per band of ten levels, so a band
# shares its boxes and a box can be tuned in one place.
CATALOG = {}

def band_boxes(band):
    if band not in CATALOG:
        ref = 10 * band + 5
        q = level_params(ref)
        names = []
        for i in range(10):
            k = max(3, round(q["guns"] + (i % 3) - 1))
            names.append(gun_box(ref, k, q, (), prefix=f"b{band}-")[0])
        CATALOG[band] = names
    return CATALOG[band]

def make_level(n):
    p = level_params(n)
    waves = []
    boxes = p["boxes"]
    boss = n % 5 == 0
    if boss:
        boxes -= 1
    feature = newest_gun(n)
    for i in range(boxes):
        k = max(3, round(p["guns"] + rng.uniform(-1, 1) + (0.6 if i == boxes - 1 else 0)))
        if n == 1:
            k = [3, 3, 4, 4, 5, 5][i]
        # The level that brings a new gunship shows it in every box.
        f = feature * (2 if i > 0 else 1) if feature else ()
        if n > 20:
            pool = band_boxes((n - 1) // 10)
            name = pool[(n * 7 + i * 3) % len(pool)]
        else:
            name, _ = gun_box(n, k, p, f)
        w = {"box": name}
        intro = intro_streams(n) if i == 1 else None
        w.update(intro if intro is not None else streams(n, p))
        waves.append(w)
    if n == 100:
        # The finale: the three strongest bosses one after another.
        waves = waves[:3]
        waves.append({"box": boss_box(50, "Boss1-C", p), "right": FLYER_B, "left": FLYER_B})
        waves.append({"box": boss_box(50, "Boss2-C", p), "up": SWERVER})
    if boss:
        w = {"box": boss_box(n, boss_for(n), p)}
        if n >= 40:
            w.update(streams(n, p, with_boss=True))
        waves.append(w)
    chance = round(max(30, 70 - 0.4 * n))
    level = {"start": 0, "chance": chance, "AutoBonus": True, "AutoBonusTimer": round(12 + 0.12 * n),
             "bonus": bonus_for(n), "waves": waves}
    return level

def make_endless():
    # Slot 0 opens the run once; slots 1 and on repeat, faster each time round.
    p = level_params(40)
    waves = [{"box": gun_box(12, 4, level_params(12))[0]}]
    plan = [30, 36, 44, "Boss1-B", 50, 58, 64, "Boss2-B", 70, 76, 84, "Boss3-B", 90, 96]
    for item in plan:
        if isinstance(item, str):
            w = {"box": boss_box(40, item, p)}
        else:
            q = level_params(item)
            w = {"box": gun_box(item, max(3, round(q["guns"])), q)[0]}
            w.update(streams(item, q))
        waves.append(w)
    return {"start": 0, "chance": 40, "AutoBonus": True, "AutoBonusTimer": 25,
            "bonus": [GUNUP, LIFE, LIFE, STAR, ROCKET, LAZER], "waves": waves}

def main():
    levels = {str(n): make_level(n) for n in range(1, 101)}
    levels["endless"] = make_endless()
    out = sys.stdout
    out.write("{\n")
    out.write('  "boxes": {\n')
    names = sorted(BOXES)
    for i, name in enumerate(names):
        b = BOXES[name]
        enemies = ", ".join(json.dumps(e) for e in b["enemies"])
        sep = "," if i < len(names) - 1 else ""
        out.write(f'    {json.dumps(name)}: {{ "PositionX": {b["PositionX"]}, "Speed": {b["Speed"]}, "Speeddown": {b["Speeddown"]},\n')
        out.write(f'      "enemies": [{enemies}] }}{sep}\n')
    out.write("  },\n")
    out.write('  "levels": {\n')
    keys = list(levels)
    for i, key in enumerate(keys):
        lv = levels[key]
        sep = "," if i < len(keys) - 1 else ""
        head = {k: v for k, v in lv.items() if k != "waves"}
        head_text = ", ".join(f"{json.dumps(k)}: {json.dumps(v)}" for k, v in head.items())
        out.write(f'    {json.dumps(key)}: {{ {head_text},\n')
        out.write('      "waves": [\n')
        for j, w in enumerate(lv["waves"]):
            wsep = "," if j < len(lv["waves"]) - 1 else ""
            out.write(f"        {json.dumps(w)}{wsep}\n")
        out.write(f"      ] }}{sep}\n")
    out.write("  }\n}\n")

if __name__ == "__main__":
    main()
