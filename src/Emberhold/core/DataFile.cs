using System.Reflection;
using System.Text.Json;

namespace Emberhold;

/// <summary>A data file that cannot be used; the message names the file and the field.</summary>
public sealed class DataFileException : Exception
{
    public readonly string file;
    public readonly string field;

    public DataFileException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        this.file = file;
        this.field = field;
    }
}

/// <summary>
/// Reads the JSON data files embedded in the game (content/data, named "data/…") and checks each field
/// as it is read, so a broken file stops start-up with a message naming the file and the field.
/// </summary>
public static class DataFile
{
    public static string ReadResource(string file)
    {
        Assembly asm = typeof(DataFile).Assembly;
        using Stream? s = asm.GetManifestResourceStream(file);
        if (s is null) throw new DataFileException(file, "(file)", "missing from the game's data");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>The file's top level as an array of objects.</summary>
    public static JsonElement[] Objects(string file, string text, int minCount)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new DataFileException(file, $"line {(e.LineNumber ?? 0) + 1}", "not valid JSON (" + e.Message + ")");
        }
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array) throw new DataFileException(file, "(top level)", "must be a list of entries");
        int n = root.GetArrayLength();
        if (n < minCount) throw new DataFileException(file, "(top level)", $"needs at least {minCount} entries, has {n}");
        var list = new JsonElement[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = root[i];
            if (list[i].ValueKind != JsonValueKind.Object) throw new DataFileException(file, $"[{i}]", "must be an object");
        }
        return list;
    }

    private static JsonElement Field(string file, int index, JsonElement o, string name, out bool present)
    {
        present = o.TryGetProperty(name, out JsonElement v) && v.ValueKind != JsonValueKind.Null;
        return v;
    }

    public static string String(string file, int index, JsonElement o, string name)
    {
        JsonElement v = Field(file, index, o, name, out bool present);
        if (!present) throw new DataFileException(file, $"[{index}].{name}", "missing");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new DataFileException(file, $"[{index}].{name}", "must be a non-empty text");
        return v.GetString()!;
    }

    public static float Float(string file, int index, JsonElement o, string name, float? fallback, float min, float max)
    {
        JsonElement v = Field(file, index, o, name, out bool present);
        if (!present)
        {
            if (fallback is { } f) return f;
            throw new DataFileException(file, $"[{index}].{name}", "missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsNaN(d) || double.IsInfinity(d))
            throw new DataFileException(file, $"[{index}].{name}", "must be a number");
        if (d < min || d > max) throw new DataFileException(file, $"[{index}].{name}", $"must lie between {min} and {max}, is {d}");
        return (float)d;
    }

    public static int Int(string file, int index, JsonElement o, string name, int? fallback, int min, int max)
    {
        JsonElement v = Field(file, index, o, name, out bool present);
        if (!present)
        {
            if (fallback is { } f) return f;
            throw new DataFileException(file, $"[{index}].{name}", "missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new DataFileException(file, $"[{index}].{name}", "must be a whole number");
        if (i < min || i > max) throw new DataFileException(file, $"[{index}].{name}", $"must lie between {min} and {max}, is {i}");
        return i;
    }

    public static bool Bool(string file, int index, JsonElement o, string name, bool? fallback)
    {
        JsonElement v = Field(file, index, o, name, out bool present);
        if (!present)
        {
            if (fallback is { } f) return f;
            throw new DataFileException(file, $"[{index}].{name}", "missing");
        }
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new DataFileException(file, $"[{index}].{name}", "must be true or false");
        return v.GetBoolean();
    }
}
