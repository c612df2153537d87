/*
 * Collects request and verification figures in memory and renders them as text for a scrape.
 * Request and Verified may be called from many threads at once: counts go through a concurrent
 * dictionary or Interlocked, histograms through a lock on the histogram itself. Render reads the
 * same state without resetting it, so values grow for the life of the object.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Emberhold.Server;

/// <summary>Counters and latency histograms, written out in the Prometheus text format at /metrics.</summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// Upper bounds in seconds, in ascending order. Position i here belongs to counts[i] in a
    /// histogram, and Write prints the bounds as the le labels.
    /// </summary>
    private static readonly double[] Buckets = [0.001, 0.0025, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30, 60];

    private sealed class Histogram
    {
        public readonly long[] counts = new long[Buckets.Length];
        public long count;
        public double sum;

        public void Observe(double seconds)
        {
            lock (this)
            {
                // Buckets are cumulative, as the format demands: 0.03 s raises the ten counters
                // from 0.05 to 60. A 70 s sample raises none of them and shows up in count alone.
                for (int i = 0; i < Buckets.Length; i++)
                    if (seconds <= Buckets[i]) counts[i]++;
                count++;
                sum += seconds;
            }
        }
    }

    /// <summary>
    /// Counts are split by method and status, but latency by route alone, which keeps the number of
    /// histograms down.
    /// </summary>
    private readonly ConcurrentDictionary<(string route, string method, int status), long> requests = new();
    private readonly ConcurrentDictionary<string, Histogram> latency = new();
    private readonly Histogram verifyTime = new();
    private long verifiedOk, verifiedRefused;

    public void Request(string route, string method, int status, double seconds)
    {
        // The update function may run again when threads collide, so it must stay free of side
        // effects.
        requests.AddOrUpdate((route, method, status), 1, static (_, n) => n + 1);
        latency.GetOrAdd(route, static _ => new Histogram()).Observe(seconds);
    }

    public void Verified(double seconds, bool ok)
    {
        verifyTime.Observe(seconds);
        // The conditional ref picks the field itself, so the increment is atomic on whichever
        // counter applies.
        Interlocked.Increment(ref ok ? ref verifiedOk : ref verifiedRefused);
    }

    /// <summary>
    /// The queue length is handed in because it is a momentary value that this class does not
    /// track.
    /// </summary>
    public string Render(long queueLength)
    {
        var b = new StringBuilder();
        b.Append("# HELP emberhold_verify_queue_length Uploads waiting for a verification worker.\n");
        b.Append("# TYPE emberhold_verify_queue_length gauge\n");
        b.Append("emberhold_verify_queue_length ").Append(queueLength).Append('\n');

        b.Append("# HELP emberhold_verifications_total Replays checked, by outcome.\n");
        b.Append("# TYPE emberhold_verifications_total counter\n");
        b.Append("emberhold_verifications_total{outcome=\"verified\"} ").Append(Interlocked.Read(ref verifiedOk)).Append('\n');
        b.Append("emberhold_verifications_total{outcome=\"refused\"} ").Append(Interlocked.Read(ref verifiedRefused)).Append('\n');

        b.Append("# HELP emberhold_verify_seconds Time to re-simulate one replay.\n");
        b.Append("# TYPE emberhold_verify_seconds histogram\n");
        Write(b, "emberhold_verify_seconds", "", verifyTime);

        b.Append("# HELP emberhold_http_requests_total HTTP requests, by route, method and status.\n");
        b.Append("# TYPE emberhold_http_requests_total counter\n");
        // Sorted because a concurrent dictionary has no set order; this keeps a route's lines
        // together.
        foreach (var ((route, method, status), n) in requests.OrderBy(static p => p.Key.route, StringComparer.Ordinal).ThenBy(static p => p.Key.status))
            b.Append("emberhold_http_requests_total{route=\"").Append(Escape(route)).Append("\",method=\"").Append(method)
                .Append("\",status=\"").Append(status).Append("\"} ").Append(n).Append('\n');

        b.Append("# HELP emberhold_http_request_seconds HTTP request latency, by route.\n");
        b.Append("# TYPE emberhold_http_request_seconds histogram\n");
        // The label text ends in a comma so that Write can put le straight after it.
        foreach (var (route, h) in latency.OrderBy(static p => p.Key, StringComparer.Ordinal))
            Write(b, "emberhold_http_request_seconds", "route=\"" + Escape(route) + "\",", h);
        return b.ToString();
    }

    private static void Write(StringBuilder b, string name, string labels, Histogram h)
    {
        // The same lock as in Observe, so the buckets, sum and count printed belong to one moment.
        lock (h)
        {
            for (int i = 0; i < Buckets.Length; i++)
                b.Append(name).Append("_bucket{").Append(labels).Append("le=\"").Append(Buckets[i].ToString(CultureInfo.InvariantCulture))
                    .Append("\"} ").Append(h.counts[i]).Append('\n');
            // The total count serves as the +Inf bucket, since it includes samples above the last
            // bound.
            b.Append(name).Append("_bucket{").Append(labels).Append("le=\"+Inf\"} ").Append(h.count).Append('\n');
            // The sum and count lines have no le label, so the trailing comma is dropped:
            // route="x", becomes {route="x"}, and empty labels give no braces at all.
            string plain = labels.TrimEnd(',');
            string braces = plain.Length == 0 ? "" : "{" + plain + "}";
            b.Append(name).Append("_sum").Append(braces).Append(' ').Append(h.sum.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
            b.Append(name).Append("_count").Append(braces).Append(' ').Append(h.count).Append('\n');
        }
    }

    /// <summary>
    /// Backslashes go first; done later, they would double the ones added for quotes and line
    /// breaks.
    /// </summary>
    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
}
