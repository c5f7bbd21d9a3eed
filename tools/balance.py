#!/usr/bin/env python3
"""Balance figures over many seeds: runs `Sinkhole.Sim match --timeline` for each seed of each battle type and sums up
how the player's hole did (median rank, last, first, kills, rank at 60 s, time to fit a car, rank by spawn point).

  tools/balance.py --player person --skill mid --seeds 3001-3030 [--bots lively] [--types 0,1] [--jobs 4]

Build the simulator first (dotnet build -c Release). Every match must pass --check; a failing one is reported."""
import argparse, json, statistics, subprocess, sys
from concurrent.futures import ThreadPoolExecutor
from pathlib import Path

SIM = Path(__file__).resolve().parent.parent / "src/Sinkhole.Sim/bin/Release/net10.0/Sinkhole.Sim.dll"
CAR_WIDTH = 3.5


def seeds(text):
    out = []
    for part in text.split(","):
        a, _, b = part.partition("-")
        out += range(int(a), int(b or a) + 1)
    return out


def play(args, t, seed):
    cmd = ["dotnet", str(SIM), "match", "--type", str(t), "--seed", str(seed), "--player", args.player, "--timeline", "--check",
           "--city", args.city]
    if args.player == "person":
        cmd += ["--skill", args.skill]
    if args.bots:
        cmd += ["--bots", args.bots]
    p = subprocess.run(cmd, capture_output=True, text=True)
    line = json.loads(p.stdout.strip().splitlines()[-1])
    line["rc"] = p.returncode
    line["stderr"] = p.stderr.strip()
    return line


def summary(lines):
    ranks, lasts, firsts, kills, any_kill, rank60, car, by_spawn, failed = [], 0, 0, [], 0, [], [], {}, []
    for d in lines:
        if d["rc"] != 0:
            failed.append((d["type"], d["seed"], d["stderr"]))
        holes = d["holes"]
        n = len(holes)
        me = next(i for i, h in enumerate(holes) if h["isPlayer"])
        order = sorted(range(n), key=lambda i: (-holes[i]["score"], i))
        rank = order.index(me) + 1
        ranks.append(rank)
        lasts += rank == n
        firsts += rank == 1
        k = sum(h["kill"] for h in holes)
        kills.append(k)
        any_kill += k > 0
        tl = d["timeline"]
        at60 = next((p for p in tl if p["t"] >= 60), tl[-1])
        rank60.append(at60["ranks"][me])
        fit = next((p["t"] for p in tl if p["widths"][me] >= CAR_WIDTH), 999)
        car.append(fit)
        by_spawn.setdefault(d.get("playerSpawn", -1), []).append(rank)
    m = len(lines)
    return {
        "matches": m, "medianRank": statistics.median(ranks), "lastPct": round(100 * lasts / m, 1),
        "firstPct": round(100 * firsts / m, 1), "anyKillPct": round(100 * any_kill / m, 1),
        "killsPerBattle": round(sum(kills) / m, 2), "medianRankAt60": statistics.median(rank60),
        "medianCarSeconds": statistics.median(car),
        "worstSpawnMedian": max(statistics.median(v) for v in by_spawn.values()),
        "spawns": {s: statistics.median(v) for s, v in sorted(by_spawn.items())},
        "failed": failed,
    }


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--player", default="person")
    ap.add_argument("--skill", default="mid")
    ap.add_argument("--bots", default=None)
    ap.add_argument("--seeds", default="3001-3030")
    ap.add_argument("--types", default="0,1")
    ap.add_argument("--jobs", type=int, default=4)
    # The simulator's own copy of the map is the one of its last build; name the repository's file to be sure.
    ap.add_argument("--city", default=str(Path(__file__).resolve().parent.parent / "assets/city.json"))
    args = ap.parse_args()
    plan = [(int(t), s) for t in args.types.split(",") for s in seeds(args.seeds)]
    with ThreadPoolExecutor(args.jobs) as pool:
        lines = list(pool.map(lambda p: play(args, *p), plan))
    result = summary(lines)
    result["row"] = f"{args.player} {args.skill if args.player == 'person' else ''} bots={args.bots or 'classic'} types={args.types} seeds={args.seeds}"
    print(json.dumps(result))
    return 1 if result["failed"] else 0


if __name__ == "__main__":
    sys.exit(main())
