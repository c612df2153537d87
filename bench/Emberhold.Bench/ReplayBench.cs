using System.Diagnostics;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Bench;

/// <summary>
/// `replay [seeds]`: for each seed, a whole autoplay run played headless without and with recording,
/// then its replay re-simulated. Prints the replay's size, the speed of each as a multiple of real time
/// (wall clock and this thread's processor time, which a loaded machine disturbs less) and what the
/// recording allocates per frame.
/// </summary>
internal static class ReplayBench
{
    public static int Run(string[] args)
    {
        int[] seeds = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [1, 3, 7];
        // Warm the code up first, so the first seed's figures are not the JIT's.
        {
            var warm = new MemoryStream();
            ReplayTape t = ReplayFile.Open(Record(new LaunchOptions { seed = 2, headless = true, autoplay = true, frames = 20000 }, warm), int.MaxValue);
            using var s = new ReplaySimulation(t);
            s.StepTo(t.frames);
        }
        Console.WriteLine("seed  stage   frames  game s   replay B   play x(wall/cpu)   recorded x(wall/cpu)   re-sim x(wall/cpu)   rec B/frame");
        foreach (int seed in seeds)
        {
            var o = new LaunchOptions { seed = seed, headless = true, autoplay = true, untilGameOver = true };
            (_, double playWall, double playCpu, long playBytes, long frames) = Timed(() => SeededRun.Run(o));
            var ms = new MemoryStream();
            (_, double recWall, double recCpu, long recBytes, _) = Timed(() => SeededRun.Run(o, replay: ms));
            byte[] file = ms.ToArray();
            ReplayTape tape = ReplayFile.Open(file, int.MaxValue);
            double game = tape.frames * (double)tape.start.fixedDt;
            ReplaySimulation? sim = null;
            (_, double simWall, double simCpu, _, _) = Timed(() =>
            {
                sim = new ReplaySimulation(tape);
                sim.StepTo(tape.frames);
                return sim.Record();
            });
            ReplayRecord reached = sim!.Record();
            bool same = ReplayRecords.Same(reached, tape.lastEnd!.record);
            double playGame = frames * (1.0 / 60);
            Console.WriteLine($"{seed,4}  {reached.stage,5}  {tape.frames,7}  {game,6:0}  {file.Length,9}   {playGame / playWall,6:0} / {playGame / playCpu,-6:0}     {playGame / recWall,6:0} / {playGame / recCpu,-6:0}        {game / simWall,6:0} / {game / simCpu,-6:0}     {(recBytes - playBytes) / (double)frames,6:0.0}{(same ? "" : "  MISMATCH")}");
        }
        foreach (int seed in seeds)
        {
            MemoryStream ms = RecordWandering(seed);
            ReplayTape t = ReplayFile.Open(ms.ToArray(), int.MaxValue);
            Console.WriteLine($"wandering pointer, seed {seed}: stage {t.lastEnd?.record.stage}, {t.frames} frames, {ms.Length} bytes ({ms.Length / (t.frames / 60.0):0} B per second of play)");
        }
        return 0;
    }

    /// <summary>
    /// `resim [rounds] [seeds or replay files]`: records each seed's autoplay run once (kept in the temp folder, so runs of
    /// two builds re-simulate the same files), then re-simulates it <c>rounds</c> times and prints the
    /// speed by this thread's processor time. For profiling and for before/after comparisons. A negative
    /// seed stands for that seed's run with a wandering pointer.
    /// </summary>
    public static int Resim(string[] args)
    {
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 3;
        string[] runs = args.Length > 2 ? args[2..] : ["1", "3", "7"];
        foreach (string run in runs)
        {
            // A replay file stands for itself; a number for that seed's autoplay run.
            bool isFile = !int.TryParse(run, out int seed);
            string path = isFile ? run : Path.Combine(Path.GetTempPath(), $"emberhold-resim-{seed}.ehr");
            if (!isFile && !File.Exists(path))
            {
                MemoryStream ms;
                if (seed < 0)
                {
                    ms = RecordWandering(-seed);
                }
                else
                {
                    ms = new MemoryStream();
                    SeededRun.Run(new LaunchOptions { seed = seed, headless = true, autoplay = true, untilGameOver = true }, replay: ms);
                }
                File.WriteAllBytes(path, ms.ToArray());
            }
            ReplayTape tape = ReplayFile.Open(File.ReadAllBytes(path), int.MaxValue);
            double game = tape.frames * (double)tape.start.fixedDt;
            var speeds = new List<double>();
            ReplayRecord? reached = null;
            for (int r = 0; r < rounds; r++)
            {
                (ReplayRecord rec, _, double cpu, _, _) = Timed(() =>
                {
                    using var sim = new ReplaySimulation(tape);
                    sim.StepTo(tape.frames);
                    return sim.Record();
                });
                reached = rec;
                speeds.Add(game / cpu);
            }
            bool same = ReplayRecords.Same(reached!, tape.lastEnd!.record);
            Console.WriteLine($"{(isFile ? Path.GetFileName(path) : $"seed {seed}")}: stage {reached!.stage}, {tape.frames} frames, re-sim x (cpu) {string.Join(" ", speeds.Select(x => x.ToString("0")))}, best {speeds.Max():0}{(same ? "" : "  MISMATCH")}");
        }
        return 0;
    }

    // A hand on the mouse: the pointer wanders every frame the built-in player leaves it alone, as a
    // person's does, so the replay holds a pointer record on nearly every frame.
    private static MemoryStream RecordWandering(int seed)
    {
        var o = new LaunchOptions { seed = seed, headless = true, autoplay = true, untilGameOver = true };
        var ms = new MemoryStream();
        var rng = new Random(seed);
        Vector2 p = new(640, 360);
        SeededRun.Run(o, replay: ms, extraDriver: s =>
        {
            if (s.buttonsHeld[0] || s.buttonsDown[0] || s.buttonsUp[0]) return;
            p = Vector2.Clamp(p + new Vector2(rng.Next(-6, 7), rng.Next(-4, 5)), Vector2.Zero, new Vector2(1279, 719));
            s.MoveMouse(p);
        });
        return ms;
    }

    private static byte[] Record(LaunchOptions o, MemoryStream ms)
    {
        SeededRun.Run(o, replay: ms);
        return ms.ToArray();
    }

    private static (T, double wall, double cpu, long bytes, long frames) Timed<T>(Func<T> f)
    {
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan cpu = ThreadCpu();
        var sw = Stopwatch.StartNew();
        T r = f();
        double wall = sw.Elapsed.TotalSeconds;
        double c = (ThreadCpu() - cpu).TotalSeconds;
        long frames = r is System.Text.Json.Nodes.JsonObject j ? (long)j["frames"]! : 0;
        return (r, wall, c, GC.GetAllocatedBytesForCurrentThread() - bytes, frames);
    }

    // This thread's processor time (Linux: from /proc; elsewhere the process's, close enough on one thread).
    private static TimeSpan ThreadCpu()
    {
        try
        {
            string stat = File.ReadAllText($"/proc/thread-self/stat");
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(f[11]) + long.Parse(f[12]);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime;
        }
    }
}
