using BenchmarkDotNet.Running;
using Emberhold.Bench;

if (args.Length > 0 && args[0] == "sound")
{
    SoundReport.Run(args.Length > 1 ? args[1] : "sound-out");
    return;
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
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
