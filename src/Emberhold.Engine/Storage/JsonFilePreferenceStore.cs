using System.Text.Encodings.Web;
using System.Text.Json;

namespace Emberhold.Engine;

/// <summary>
/// Preferences kept as one JSON object in a file: strings as JSON strings, floats as JSON numbers.
/// Things to be aware of:
/// - Loading never throws. A missing file is an empty store; a file that cannot be read or parsed (or is not
///   a regular file, or is larger than <see cref="MaxFileBytes"/>) is moved aside to the first free name of
///   "&lt;file&gt;.bad", "&lt;file&gt;.bad.1", … and the store starts empty. An older set-aside file is never
///   replaced; if the damaged file cannot be moved at all, the store never saves over it.
/// - <see cref="Save"/> writes through <see cref="SafeFile"/> and only when something changed since the last
///   save. A failed write is logged, not thrown; the changes stay pending and the next save tries again.
/// - Floats must be finite to be written as JSON numbers: infinities are kept as the largest finite float
///   of their sign, and NaN is refused (the old value stays).
/// - Safe to save from another thread (a quit handler): every operation takes the store's lock.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Player names stay readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A preferences file is a few kilobytes; anything near this is not one.</summary>
    public const long MaxFileBytes = 4 * SafeFile.Megabyte;
    private const int MaxSetAsideNames = 1000;

    private readonly string filePath;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private bool dirty;
    // The damaged file could not be moved aside: saving would destroy the only copy.
    private bool keepOffFile;

    public JsonFilePreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.filePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath => filePath;

    /// <summary>Why the last save failed (null when it worked, or nothing has been saved yet).</summary>
    public string? SaveFailure
    {
        get { lock (gate) return saveFailure; }
    }

    private string? saveFailure;

    /// <summary>Something changed since the last successful save.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate) return values.TryGetValue(key, out object? v) && v is string s ? s : fallback;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (gate) SetStringLocked(key, value);
    }

    private void SetStringLocked(string key, string value)
    {
        if (values.TryGetValue(key, out object? old) && old is string s && s == value) return;
        values[key] = value;
        dirty = true;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (gate) return values.TryGetValue(key, out object? v) && v is float f ? f : fallback;
    }

    public void SetFloat(string key, float value)
    {
        lock (gate) SetFloatLocked(key, value);
    }

    private void SetFloatLocked(string key, float value)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"Preference '{key}' was not set: NaN cannot be stored.");
            return;
        }
        if (float.IsInfinity(value)) value = value > 0 ? float.MaxValue : float.MinValue;
        // Compare bits so that 0 and -0 count as different values, as they read back differently.
        if (values.TryGetValue(key, out object? old) && old is float f && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(value)) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    public void Save()
    {
        lock (gate) SaveLocked();
    }

    private void SaveLocked()
    {
        if (!dirty) return;
        if (keepOffFile)
        {
            saveFailure = $"{filePath} is damaged and could not be moved aside";
            Log.Error($"Preferences were not saved: {saveFailure}.");
            dirty = false;
            return;
        }
        try
        {
            // The store's own folder; a target named by the player must exist, this one is ours to make.
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            SafeFile.WriteAllBytes(filePath, Serialize(), ownFile: true);
            dirty = false;
            saveFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveFailure = e.Message;
            Log.Error($"Could not save preferences to {filePath}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal); // a stable file for the same contents
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            foreach (string key in keys)
            {
                switch (values[key])
                {
                    case string s: writer.WriteString(key, s); break;
                    case float f: writer.WriteNumber(key, f); break;
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (SafeFile.Kind(filePath, followLinks: false) == SafeFile.FileKind.Missing) return;
            bytes = SafeFile.ReadAllBytes(filePath, MaxFileBytes, "a preferences file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }
        if (!TryParse(bytes, values, out string? problem))
        {
            values.Clear();
            SetAside(problem);
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, object> into, out string problem)
    {
        problem = "";
        try
        {
            // A file saved by a text editor may start with a byte order mark; the parser does not take one.
            ReadOnlyMemory<byte> text = bytes;
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "does not hold a JSON object";
                return false;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetDouble(out double d) && double.IsFinite((float)d):
                        into[p.Name] = (float)d;
                        break;
                    default:
                        problem = $"has an unusable value under '{p.Name}'";
                        return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = $"is not valid JSON ({e.Message})";
            return false;
        }
    }

    private void SetAside(string problem)
    {
        string? bad = null;
        try
        {
            bad = FreeSetAsideName();
            if (bad is not null)
            {
                if (SafeFile.Kind(filePath, followLinks: false) == SafeFile.FileKind.Directory) Directory.Move(filePath, bad);
                else File.Move(filePath, bad, overwrite: false);
                Log.Warning($"Preferences file {filePath} {problem}; moved it to {bad} and started with empty preferences.");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem += $" and could not be moved to {bad} ({e.Message})";
        }
        keepOffFile = true;
        Log.Warning($"Preferences file {filePath} {problem}; it is left as it is, and preferences are not saved this run.");
    }

    private string? FreeSetAsideName()
    {
        for (int n = 0; n < MaxSetAsideNames; n++)
        {
            string name = n == 0 ? filePath + ".bad" : $"{filePath}.bad.{n}";
            if (SafeFile.Kind(name, followLinks: false) == SafeFile.FileKind.Missing) return name;
        }
        return null;
    }
}
