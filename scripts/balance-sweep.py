#!/usr/bin/env python3
"""Runs the autoplay headless over many seeds and prints what the run reports say about balance.

Per decade of stages (from the report's "decades" record): how many runs played it, how many ended in it
(at its boss stage or a normal one), the peak of living enemies as a share of the limit, the most gold
left unspent, and each class's share of the damage dealt in that decade.  Then the whole runs: stage
reached (median, spread), where runs end, the cards taken and the runs in which a class stayed under
20 % of the damage.

Usage: scripts/balance-sweep.py [seeds=40] [jobs=8] [first seed=1]   (BALANCE_REPORTS=DIR keeps the reports)
"""
import json, os, statistics, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
exe = os.path.join(root, "src/Emberhold.Desktop/bin/Release/net10.0/emberhold")
seeds = int(sys.argv[1]) if len(sys.argv) > 1 else 40
jobs = int(sys.argv[2]) if len(sys.argv) > 2 else 8
first = int(sys.argv[3]) if len(sys.argv) > 3 else 1
CLASSES = ("WARRIOR", "ARCHER", "MAGICIAN")
# BALANCE_REPORTS=DIR keeps every run report there (seedN.json) for a closer look.
keep = os.environ.get("BALANCE_REPORTS")
if keep:
    os.makedirs(keep, exist_ok=True)


def run(seed):
    with tempfile.TemporaryDirectory() as d:
        report = os.path.join(d, "report.json")
        subprocess.run([exe, "--headless", "--data-dir", d, "--seed", str(seed), "--autoplay",
                        "--until-gameover", "--report", report], check=True, capture_output=True)
        with open(report) as f:
            data = json.load(f)
    if keep:
        with open(os.path.join(keep, f"seed{seed}.json"), "w") as f:
            json.dump(data, f)
    return data


def shares(damages):
    total = max(1.0, sum(damages[k] for k in CLASSES))
    return [damages[k] / total for k in CLASSES]


def pct(v):
    return f"{v:.0%}"


subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(root, "src/Emberhold.Desktop")], check=True, capture_output=True)
with ThreadPoolExecutor(jobs) as pool:
    reports = list(pool.map(run, range(first, first + seeds)))

print("decade  | runs | ended boss/normal | peak enemies/limit median (min-max) | unspent gold median (max) | warrior | archer | magician")
by_decade = {}
for r in reports:
    for d in r.get("decades", []):
        by_decade.setdefault(d["firstStage"], []).append((r, d))
for first_stage in sorted(by_decade):
    rows = by_decade[first_stage]
    ended = [r for r, d in rows if r["stage"] == d["lastStage"]]
    boss = sum(1 for r in ended if r["stage"] % 10 == 0)
    peaks = [d["peakShare"] for _, d in rows]
    gold = [d["peakGold"] for _, d in rows]
    cls = [statistics.mean(shares(d["damages"])[i] for _, d in rows) for i in range(3)]
    print(f"{first_stage:>3}-{first_stage + 9:<3} | {len(rows):>4} | {boss:>8}/{len(ended) - boss:<8} | "
          f"{pct(statistics.median(peaks)):>17} ({pct(min(peaks))}-{pct(max(peaks))}){'':>8} | "
          f"{statistics.median(gold):>13.0f} ({max(gold):>5}){'':>4} | {pct(cls[0]):>7} | {pct(cls[1]):>6} | {pct(cls[2]):>8}")

stages = [r["stage"] for r in reports]
boss_losses = sum(1 for r in reports if r["stage"] % 10 == 0)
med = statistics.median(stages)
print()
print(f"seeds {first}-{first + seeds - 1}: stage median {med}, min {min(stages)}, max {max(stages)}, "
      f"within ±25 % of the median {sum(1 for s in stages if abs(s - med) <= 0.25 * med)}/{seeds}")
print(f"losses at a boss stage {boss_losses}, at a normal stage {seeds - boss_losses}")
low = sum(1 for r in reports if min(shares(r["statistics"]["damages"])) < 0.2)
print(f"runs with every class at 20 % or more of the damage: {seeds - low}/{seeds}")
cards = {}
for r in reports:
    for c in r.get("obtainedRewards", []):
        cards[c] = cards.get(c, 0) + 1
print("cards taken: " + " ".join(f"{k}:{v}" for k, v in sorted(cards.items())))
auto = [r.get("autoplay", {}) for r in reports]
if auto and auto[0]:
    keys = ("goldOnBuys", "goldOnUpgrades", "goldOnExchanges", "strikes", "bonfireMoves", "fevers")
    print("autoplay, median per run: " + ", ".join(f"{k} {statistics.median(a.get(k, 0) for a in auto):.0f}" for k in keys))
