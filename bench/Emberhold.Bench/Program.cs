using BenchmarkDotNet.Running;
using Emberhold.Bench;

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

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
