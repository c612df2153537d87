using BenchmarkDotNet.Running;
using Emberhold.Bench;

if (args.Length > 0 && args[0] == "sound")
{
    SoundReport.Run(args.Length > 1 ? args[1] : "sound-out");
    return 0;
}

if (args.Length > 0 && args[0] == "alloc")
{
    // Quick steady-state check of the engine frame without the full benchmark run. The event system is
    // installed for good once asked for, so the runs without it come first.
    foreach (bool events in new[] { false, true })
    foreach (bool queries in new[] { false, true })
    {
        (double bytes, double micros, int gen2) = EngineBenchScene.MeasureSteadyState(events, queries);
        Console.WriteLine($"event system {(events ? "on " : "off")}, range queries {(queries ? "on " : "off")}: " +
                          $"{bytes:0.##} bytes/frame, {micros:0} us/frame, {gen2} gen-2 collections (600 frames after warm-up)");
    }
    return 0;
}

if (args.Length > 0 && args[0] == "sweep") return Sweep.Run(args);

if (args.Length > 0 && args[0] == "replay") return ReplayBench.Run(args);

if (args.Length > 0 && args[0] == "stats") return StatsProbe.Run(args);
if (args.Length > 0 && args[0] == "marks") return MarksProbe.Run(args);
if (args.Length > 0 && args[0] == "resim") return ReplayBench.Resim(args);

if (args.Length > 0 && args[0] == "combat")
{
    // The late field with every unit fighting: effects, projectiles and damage numbers in flight. A minute
    // of play first, so the pools have met the field's usual peaks; what is still built after that shows
    // as objects made (new highs of things in flight), apart from the bytes.
    UnitsBenchScene.Build(true, popups: true);
    for (int i = 0; i < 3600; i++) Emberhold.Engine.World.Current.Step(UnitsBenchScene.Frame);
    int gen2 = GC.CollectionCount(2);
    int objectsBefore = Emberhold.Engine.World.ObjectCount;
    const int frames = 3600;
    int peakFx = 0, peakPopups = 0, minFx = int.MaxValue, minPopups = int.MaxValue;
    double simSeconds = 0;
    long bytes = 0, strayBytes = 0;
    int strayFrames = 0;
    for (int i = 0; i < frames; i++)
    {
        int made = Emberhold.Engine.World.ObjectCount;
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        Emberhold.Engine.World.Current.Step(UnitsBenchScene.Frame);
        simSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalSeconds;
        long b = GC.GetAllocatedBytesForCurrentThread() - a;
        bytes += b;
        // Bytes on a frame that built nothing are a leak in the steady frame itself.
        if (b > 0 && Emberhold.Engine.World.ObjectCount == made)
        {
            strayFrames++;
            strayBytes += b;
        }
        (int fx, int popups) = UnitsBenchScene.InFlight();
        peakFx = Math.Max(peakFx, fx);
        peakPopups = Math.Max(peakPopups, popups);
        minFx = Math.Min(minFx, fx);
        minPopups = Math.Min(minPopups, popups);
    }
    Console.WriteLine($"combat field: {bytes / (double)frames:0.##} bytes/frame, {simSeconds * 1e6 / frames:0} us/frame of simulation, "
        + $"{GC.CollectionCount(2) - gen2} gen-2 collections, {Emberhold.Engine.World.ObjectCount - objectsBefore} objects made; "
        + $"{strayBytes} bytes on {strayFrames} frames that made nothing; "
        + $"{minFx}-{peakFx} effects and projectiles and {minPopups}-{peakPopups} damage numbers in flight, "
        + $"{UnitsBenchScene.Units} units, {UnitsBenchScene.Enemies} enemies");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
