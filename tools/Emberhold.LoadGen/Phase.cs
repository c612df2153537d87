using System.Diagnostics;

namespace Emberhold.LoadGen;

/// <summary>One measured phase: <c>concurrency</c> loops, each sending one request after the other, until the
/// time or the request budget runs out; then requests a second, p50 and p99 of the latencies.</summary>
public static class Phase
{
    public static async Task RunAsync(string name, int concurrency, double seconds, long maxRequests, Func<int, long, Task<int>> send)
    {
        // A short warm-up, not counted.
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(i => send(i, -1 - i)));
        var latencies = new List<double>[concurrency];
        long sent = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async i =>
        {
            var mine = latencies[i] = new List<double>();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long n = Interlocked.Increment(ref sent);
                if (n > maxRequests) break;
                long t = Stopwatch.GetTimestamp();
                int status = await send(i, n);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (status != 200) Interlocked.Increment(ref failed);
            }
        }));
        double elapsed = clock.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(static l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine($"{name,-26} {all.Length,8:N0} requests  {all.Length / elapsed,8:N0} req/s  p50 {P(0.50),6:F2} ms  p99 {P(0.99),6:F2} ms  non-200: {failed}");
    }
}
