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

if (args.Length > 0 && args[0] == "combat")
{
    // The late field with every unit fighting: effects, projectiles and damage numbers in flight.
    UnitsBenchScene.Build(true, popups: true);
    for (int i = 0; i < 600; i++) Emberhold.Engine.World.Current.Step(UnitsBenchScene.Frame);
    int gen2 = GC.CollectionCount(2);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = System.Diagnostics.Stopwatch.StartNew();
    const int frames = 1200;
    int peakFx = 0, peakPopups = 0;
    for (int i = 0; i < frames; i++)
    {
        Emberhold.Engine.World.Current.Step(UnitsBenchScene.Frame);
        (int fx, int popups) = UnitsBenchScene.InFlight();
        peakFx = Math.Max(peakFx, fx);
        peakPopups = Math.Max(peakPopups, popups);
    }
    sw.Stop();
    long after = GC.GetAllocatedBytesForCurrentThread();
    Console.WriteLine($"combat field: {(after - before) / (double)frames:0.##} bytes/frame, {sw.Elapsed.TotalMilliseconds * 1000 / frames:0} us/frame (counting included), "
        + $"{GC.CollectionCount(2) - gen2} gen-2 collections, up to {peakFx} effects and projectiles and {peakPopups} damage numbers in flight");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
