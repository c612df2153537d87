/*
 * Times n seeded runs on threads, then the same seeds as child processes, and compares the two
 * sets of reports pair by pair. Run warms up first, prints the in-process figures, and only then
 * needs the program's path. It returns 0 when all reports match and 1 when one differs or the
 * program is not found; a failed in-process run is thrown.
 */
using Emberhold.Drivers;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Emberhold;

namespace Emberhold.Bench;

/// <summary>
/// N seeded autoplay runs to game over: on N threads in this process (a world each), against N copies
/// of the program (<c>emberhold --headless --autoplay --until-gameover</c>) started side by side.
/// Prints runs per second for both and checks the two give the same reports.
/// </summary>
public static class Sweep
{
    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to the processor count.
        int n = args.Length > 1 && int.TryParse(args[1], out int parsed) && parsed > 0 ? parsed : Environment.ProcessorCount;
        string? exe = args.Length > 2 ? args[2] : FindProgram();

        // Warm the code paths and the shared content caches once, as a long-lived process would be.
        SeededRun.Run(Options(0, frames: 600));

        // Each thread writes only its own index in these arrays, and they are read after every
        // Join, so no lock is needed.
        var reports = new JsonObject[n];
        var failures = new Exception?[n];
        var clock = Stopwatch.StartNew();
        // ToArray fixes the set of threads, since Start and Join must meet the same objects. Each
        // gets a 16 MiB stack (16 << 20 bytes).
        Thread[] threads = Enumerable.Range(0, n).Select(i => new Thread(() =>
        {
            // An exception escaping a thread would end the process, so it is kept and rethrown
            // once all threads have joined.
            try { reports[i] = SeededRun.Run(Options(i + 1)); }
            catch (Exception e) { failures[i] = e; }
        }, 16 << 20)).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();
        double inProcess = clock.Elapsed.TotalSeconds;
        if (failures.FirstOrDefault(f => f is not null) is { } failed) throw failed;
        long frames = reports.Sum(r => (long)r["frames"]!);
        Console.WriteLine($"{n} runs on {n} threads in one process: {inProcess:0.00} s, {n / inProcess:0.00} runs/s, "
            + $"{frames / inProcess / 1000:0} k frames/s (stages {string.Join(" ", reports.Select(r => (int)r["stage"]!))})");

        if (exe is null || !File.Exists(exe))
        {
            Console.WriteLine("program not found: build it with `dotnet build -c Release src/Emberhold.Desktop` or pass its path");
            return 1;
        }
        string dir = Directory.CreateTempSubdirectory("emberhold-sweep-").FullName;
        try
        {
            clock.Restart();
            // ToArray starts all the processes here; a lazy Select would start each one only when
            // the loop below reached it, and the runs would go one after another.
            Process[] procs = Enumerable.Range(0, n).Select(i => Process.Start(new ProcessStartInfo(exe)
            {
                ArgumentList = { "--headless", "--autoplay", "--until-gameover", "--seed", (i + 1).ToString(),
                    "--data-dir", Path.Combine(dir, "d" + i), "--report", Path.Combine(dir, $"r{i}.json") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!).ToArray();
            foreach (Process p in procs)
            {
                p.StandardError.ReadToEnd();
                p.WaitForExit();
            }
            double separate = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"{n} separate processes: {separate:0.00} s, {n / separate:0.00} runs/s");
            // Both sides make n runs, so the ratio of runs per second reduces to the ratio of
            // times: 12 s against 4 s prints 3.00.
            Console.WriteLine($"one process is {separate / inProcess:0.00}× the throughput of separate processes");
            int differ = 0;
            for (int i = 0; i < n; i++)
            {
                // File r{i} and reports[i] both belong to seed i + 1. The comparison is of text,
                // so the order of properties counts too.
                var fromProgram = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, $"r{i}.json")))!.AsObject();
                if (SeededRun.WithoutWallClock(fromProgram).ToJsonString() != SeededRun.WithoutWallClock(reports[i]).ToJsonString()) differ++;
            }
            Console.WriteLine(differ == 0 ? "every report matches the program's" : $"{differ} reports differ from the program's");
            return differ == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Without a frame count the run goes on to game over; with one, as in the warm-up, that flag
    /// is off and the count is passed instead.
    /// </summary>
    private static LaunchOptions Options(int seed, int? frames = null) => new()
    {
        seed = seed,
        headless = true,
        autoplay = true,
        untilGameOver = frames is null,
        frames = frames,
    };

    /// <summary>
    /// Climbs from the running binary's folder to the one holding the solution file. The path
    /// returned may not exist, which Run checks; null means no parent folder held the solution.
    /// </summary>
    private static string? FindProgram()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Emberhold.slnx")))
                return Path.Combine(d.FullName, "src", "Emberhold.Desktop", "bin", "Release", "net10.0", "emberhold");
        return null;
    }
}
