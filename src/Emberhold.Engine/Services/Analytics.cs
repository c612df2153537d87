using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Emberhold.Engine;

/// <summary>Where analytics events go. Fire and forget: a failure is never the caller's problem.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

public sealed class NullAnalytics : IAnalytics
{
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) { }
}

/// <summary>
/// Analytics kept on this machine: one JSON object a line ({"time", "name", "params"}) appended to a file in
/// the data directory. Nothing leaves the machine. A failed write is logged once and the event dropped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    private static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly string path;
    private readonly Func<DateTime> clock;
    private bool warned;

    public JsonLinesAnalytics(string dataDir, Func<DateTime> utcClock)
    {
        path = Path.Combine(dataDir, FileName);
        clock = utcClock;
    }

    public string FilePath => path;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        try
        {
            SafeFile.AppendAllBytes(path, Line(clock(), name, parameters));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warned) return;
            warned = true;
            Log.Warning($"analytics: cannot write {path}: {e.Message}");
        }
    }

    public static byte[] Line(DateTime utc, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartObject("params");
            for (int i = 0; i < parameters.Count; i++) w.WriteString(parameters[i].Key, parameters[i].Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
