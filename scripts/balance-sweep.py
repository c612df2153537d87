#!/usr/bin/env python3
"""Runs the autoplay headless over many seeds and prints what the run reports say about balance:
the stage reached, where runs end (normal or boss stage), unspent gold, the cards taken and each
class's share of the damage.  Usage: scripts/balance-sweep.py [seeds=40] [jobs=8]"""
import json, os, statistics, subprocess, sys, tempfile
from concurrent.futures import ThreadPoolExecutor

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
exe = os.path.join(root, "src/Emberhold.Desktop/bin/Release/net10.0/emberhold")
seeds = int(sys.argv[1]) if len(sys.argv) > 1 else 40
jobs = int(sys.argv[2]) if len(sys.argv) > 2 else 8

def run(seed):
    with tempfile.TemporaryDirectory() as d:
        report = os.path.join(d, "report.json")
        subprocess.run([exe, "--headless", "--data-dir", d, "--seed", str(seed), "--autoplay",
                        "--until-gameover", "--report", report], check=True, capture_output=True)
        with open(report) as f:
            return json.load(f)

subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(root, "src/Emberhold.Desktop")], check=True, capture_output=True)
with ThreadPoolExecutor(jobs) as pool:
    reports = list(pool.map(run, range(1, seeds + 1)))

stages = [r["stage"] for r in reports]
boss_losses = sum(1 for r in reports if r["stage"] % 10 == 0)
med = statistics.median(stages)
print(f"seeds {seeds}: stage median {med}, min {min(stages)}, max {max(stages)}, "
      f"within ±25 % of the median {sum(1 for s in stages if abs(s - med) <= 0.25 * med)}/{seeds}")
print(f"losses at a boss stage {boss_losses}, at a normal stage {seeds - boss_losses}")
print()
print("decade reached | runs | enemies at the end / limit | unspent gold | warrior | archer | magician | cards")
by_decade = {}
for r in reports:
    by_decade.setdefault((r["stage"] - 1) // 10, []).append(r)
for dec in sorted(by_decade):
    rs = by_decade[dec]
    share = [[r["statistics"]["damages"][k] / max(1.0, sum(r["statistics"]["damages"].values())) for k in ("WARRIOR", "ARCHER", "MAGICIAN")] for r in rs]
    fill = statistics.mean(r["enemyNum"] / max(1, r["maxEnemyNum"]) for r in rs)
    gold = statistics.mean(r["gold"] for r in rs)
    cards = {}
    for r in rs:
        for c in r.get("obtainedRewards", []):
            cards[c] = cards.get(c, 0) + 1
    cols = [statistics.mean(s[i] for s in share) for i in range(3)]
    print(f"{dec * 10 + 1:>3}-{dec * 10 + 10:<3}        | {len(rs):>4} | {fill:>26.0%} | {gold:>12.0f} | "
          f"{cols[0]:>7.0%} | {cols[1]:>6.0%} | {cols[2]:>8.0%} | {' '.join(f'{k}:{v}' for k, v in sorted(cards.items()))}")
low = sum(1 for r in reports if min(r["statistics"]["damages"].values()) / max(1.0, sum(r["statistics"]["damages"].values())) < 0.2)
print(f"\nruns with a class under 20 % of the damage: {low}/{seeds}")
