/*
 * Walks the tape once with a cursor, printing speed changes and actions as they come and keeping
 * stage marks and a speed for each frame. A first simulation is then stepped frame by frame
 * against those speeds, so the cursor pass must come first. A second one steps to the frames named
 * in the arguments and prints the run's state there.
 */
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Bench;

/// <summary>
/// `marks FILE [frames...]`: the stage marks and speeds a replay recorded beside those its re-simulation
/// reaches, and the run's state at the frames asked for — to find where a replay stops telling its run.
/// </summary>
internal static class MarksProbe
{
    public static int Run(string[] args)
    {
        ReplayTape tape = ReplayFile.Open(File.ReadAllBytes(args[1]), int.MaxValue);
        var c = new ReplayCursor(tape);
        var marks = new List<(long, int)>();
        var speeds = new float[tape.frames + 1];
        long f = 0;
        float speed = -1;
        bool lastFocus = false, lastIn = false;
        int lastButtons = 0;
        while (c.Advance())
        {
            if ((c.mask & ReplayFrame.Stage) != 0) marks.Add((f, c.frame.stage));
            // Filled on every frame, flagged or not, because the re-simulation loop looks up each
            // frame by index.
            speeds[f] = c.frame.speed;
            if ((c.mask & ReplayFrame.Speed) != 0 && c.frame.speed != speed) { Console.WriteLine($"speed {c.frame.speed} at {f}"); speed = c.frame.speed; }
            if ((c.mask & ReplayFrame.Action) != 0) Console.WriteLine($"action {c.frame.action} at {f}");
            if (Environment.GetEnvironmentVariable("MARKS_INPUT") is not null && (c.frame.focused != lastFocus || c.frame.inWindow != lastIn || c.frame.buttons != lastButtons))
            {
                Console.WriteLine($"input at {f}: focused {c.frame.focused} inWindow {c.frame.inWindow} buttons {c.frame.buttons} mouse {c.frame.mouse} anchor {c.frame.anchorKind}");
                (lastFocus, lastIn, lastButtons) = (c.frame.focused, c.frame.inWindow, c.frame.buttons);
            }
            f++;
        }
        Console.WriteLine("tape marks: " + string.Join(" ", marks.Select(m => $"{m.Item2}@{m.Item1}")));
        using var sim = new ReplaySimulation(tape);
        var seen = new List<string>();
        int last = -1;
        int diffs = 0;
        for (long i = 1; i <= tape.frames; i++)
        {
            float before;
            // The time scale is read inside the world's scope and before the step, so at i = 1 it
            // is held against speeds[0].
            using (sim.world.Enter()) before = Time.timeScale;
            // The count rises only on a difference, and printing ends after ten.
            if (before != speeds[i - 1] && diffs++ < 10) Console.WriteLine($"speed differs before frame {i - 1}: re-sim {before}, tape {speeds[i - 1]}");
            sim.StepTo(i);
            using var sc = sim.world.Enter();
            int st = Emberhold.StageManager.instance?.stage ?? -1;
            if (st != last) { seen.Add($"{st}@{i}"); last = st; }
        }
        Console.WriteLine("re-sim   : " + string.Join(" ", seen));
        // The first simulation already stands at the last frame, so these states come from a new
        // one.
        using var sim2 = new ReplaySimulation(tape);
        foreach (string a in args[2..])
        {
            sim2.StepTo(long.Parse(a));
            using var sc = sim2.world.Enter();
            var o = new System.Text.Json.Nodes.JsonObject();
            foreach (var w in Emberhold.Game.reportWriters) w(o);
            // The variable is a path prefix: "out/" and frame 500 give out/500.json, written while
            // enemies and units are still in the object.
            if (Environment.GetEnvironmentVariable("MARKS_FULL") is { } full) File.WriteAllText(full + a + ".json", o.ToJsonString());
            o.Remove("enemies"); o.Remove("units");
            Console.WriteLine($"--- {a}: stage {o["stage"]} timer {o["stageTimer"]} gold {o["gold"]} enemies {o["enemyNum"]} killed {o["statistics"]!["enemyCount"]} dmg {o["statistics"]!["damages"]!.ToJsonString()}");
        }
        return 0;
    }
}
