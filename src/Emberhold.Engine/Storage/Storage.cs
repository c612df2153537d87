using System.Text.Json;

namespace Emberhold.Engine;

/// <summary>Key/value preferences: strings and floats, saved to disk on <see cref="Save"/>.</summary>
public interface IPreferenceStore
{
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    float GetFloat(string key, float fallback = 0f);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to disk now.</summary>
    void Save();
}

/// <summary>In-memory store (tests, and a fallback when no data directory can be used).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new();
    public int saves;

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out object? v) && v is string s ? s : fallback;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out object? v) && v is float f ? f : fallback;
    public void SetFloat(string key, float value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() => saves++;
}

/// <summary>The game's preferences, backed by whatever store the host installs.</summary>
public static class PlayerPrefs
{
    public static IPreferenceStore store
    {
        get => World.Current.preferences;
        set => World.Current.preferences = value;
    }

    public static string GetString(string key, string fallback = "") => store.GetString(key, fallback);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static float GetFloat(string key, float fallback = 0f) => store.GetFloat(key, fallback);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Save() => store.Save();
}

/// <summary>JSON for plain records: one member per public field, named as the field.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    public static string ToJson(object obj) => JsonSerializer.Serialize(obj, obj.GetType(), options);

    /// <summary>Parses JSON into a new T; throws on text that does not parse.</summary>
    public static T FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("Empty JSON text.");
        return JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException("JSON text holds null.");
    }
}

/// <summary>Facts about this install and machine, filled in by the host.</summary>
public static class Device
{
    public static string installId { get; set; } = "00000000000000000000000000000000";
    public static string appVersion { get; set; } = "0.0.0";
    public static bool isDebugBuild { get; set; }
    public static float dpi => Screen.dpi;
    /// <summary>Where preferences, records, logs and crash reports live.</summary>
    public static string dataDirectory { get; set; } = "";
}

/// <summary>The developer log. The host routes it to stderr and a file; tests can capture it.</summary>
public static class Log
{
    /// <summary>Where a world's log goes until its host says otherwise.</summary>
    public static readonly Action<string> standardError = static m => Console.Error.WriteLine(m);

    public static Action<string> sink
    {
        get => World.Current.logSink;
        set => World.Current.logSink = value;
    }

    /// <summary>The latest lines, for the in-game log viewer.</summary>
    public static readonly LogHistory recent = new(200);

    public static void Info(string message) => Write(message);
    public static void Warning(string message) => Write("warning: " + message);
    public static void Error(string message) => Write("error: " + message);

    // Interpolated lines are formatted in the invariant culture: a log reads "0.016667 s" on every machine.
    public static void Info(ref LogText message) => Write(message.ToStringAndClear());
    public static void Warning(ref LogText message) => Write("warning: " + message.ToStringAndClear());
    public static void Error(ref LogText message) => Write("error: " + message.ToStringAndClear());

    private static void Write(string line)
    {
        recent.Add(line);
        sink(line);
    }
}

/// <summary>Builds an interpolated log line with numbers and dates in the invariant culture.</summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct LogText
{
    private System.Runtime.CompilerServices.DefaultInterpolatedStringHandler inner;

    public LogText(int literalLength, int formattedCount) =>
        inner = new System.Runtime.CompilerServices.DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);
    public string ToStringAndClear() => inner.ToStringAndClear();
}

/// <summary>The last lines written, oldest first; safe to add to from any thread.</summary>
public sealed class LogHistory
{
    private readonly string[] ring;
    private int next, count;
    private readonly Lock gate = new();

    public LogHistory(int capacity) => ring = new string[capacity];

    /// <summary>Bumped on every line, so a viewer rebuilds its text only when something was written.</summary>
    public int version { get; private set; }

    public void Add(string line)
    {
        lock (gate)
        {
            ring[next] = line;
            next = (next + 1) % ring.Length;
            if (count < ring.Length) count++;
            version++;
        }
    }

    /// <summary>Up to <paramref name="max"/> of the newest lines, oldest first, one per line.</summary>
    public void AppendTail(System.Text.StringBuilder into, int max)
    {
        lock (gate)
        {
            int n = Math.Min(max, count);
            for (int i = 0; i < n; i++)
            {
                if (i > 0) into.Append('\n');
                into.Append(ring[((next - n + i) % ring.Length + ring.Length) % ring.Length]);
            }
        }
    }
}
