/*
 * Turns embedded JSON text into checked values, and reports bad data as a DataFileException that
 * carries the file and the place in it. ReadResource fetches the text, Root parses it, and the
 * Objects overloads return lists whose entries are known to be JSON objects. The String, Float,
 * Int and Bool readers then take one field from such an entry. Their index overloads only build a
 * path like [3] and pass it to the path overloads, so both report errors alike.
 */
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
        // An unknown resource name gives a null stream, not an exception, so it is turned into the
        // common error here.
        if (s is null) throw new DataFileException(file, "(file)", "missing from the game's data");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Every embedded data file and the loader that reads and checks it (start-up runs them all).</summary>
    public static readonly IReadOnlyDictionary<string, Action> Loaders = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        [UnitData.FILE] = UnitData.LoadAll,
        [BattleData.EnemiesFile] = BattleData.LoadAll,
        [BattleData.StagesFile] = BattleData.LoadAll,
        [BattleData.BossStagesFile] = BattleData.LoadAll,
        [RewardContent.RewardsFile] = RewardContent.LoadAll,
        [RewardContent.SkillsFile] = RewardContent.LoadAll,
        [TutorialData.StepsFile] = TutorialData.LoadAll,
        [TutorialData.StageFile] = TutorialData.LoadAll,
    };

    /// <summary>The file's top level; text that is not JSON names the line.</summary>
    public static JsonElement Root(string file, string text)
    {
        try
        {
            // The JsonDocument is deliberately not disposed: the returned element, and those
            // reached through it, read from its memory and would stop working. Comments and
            // trailing commas are accepted in the data files.
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;
        }
        catch (JsonException e)
        {
            throw new DataFileException(file, $"line {(e.LineNumber ?? 0) + 1}", "not valid JSON (" + e.Message + ")");
        }
    }

    /// <summary>The file's top level as an array of objects.</summary>
    public static JsonElement[] Objects(string file, string text, int minCount)
    {
        JsonElement root = Root(file, text);
        if (root.ValueKind != JsonValueKind.Array) throw new DataFileException(file, "(top level)", "must be a list of entries");
        int n = root.GetArrayLength();
        if (n < minCount) throw new DataFileException(file, "(top level)", $"needs at least {minCount} entries, has {n}");
        // The empty path names entries [0], [1] and so on, the same form the index overloads of
        // the field readers use.
        return ObjectsOf(file, root, "");
    }

    /// <summary>The list of objects under <paramref name="name"/> of an object at <paramref name="at"/>, entries named name[i].</summary>
    public static JsonElement[] Objects(string file, JsonElement o, string at, string name, int minCount, int maxCount, string entries = "entries")
    {
        string path = at.Length == 0 ? name : $"{at}.{name}";
        // Must come before TryGetProperty, which throws InvalidOperationException on anything but
        // an object and would lose the file and path.
        if (o.ValueKind != JsonValueKind.Object) throw new DataFileException(file, at.Length == 0 ? "(top level)" : at, "must be an object");
        if (!o.TryGetProperty(name, out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new DataFileException(file, path, $"missing or not a list of {entries}");
        int n = list.GetArrayLength();
        // Both bounds are inclusive: with 1 and 3, a list of three passes and an empty one fails.
        if (n < minCount || n > maxCount) throw new DataFileException(file, path, $"must hold {minCount} to {maxCount} {entries}, not {n}");
        return ObjectsOf(file, list, path);
    }

    /// <summary>
    /// Checks each entry's kind up front, because Field can only look up names on an object. The
    /// first bad entry stops the load, named by its index, such as steps[2].
    /// </summary>
    private static JsonElement[] ObjectsOf(string file, JsonElement array, string path)
    {
        var list = new JsonElement[array.GetArrayLength()];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = array[i];
            if (list[i].ValueKind != JsonValueKind.Object) throw new DataFileException(file, $"{path}[{i}]", "must be an object");
        }
        return list;
    }

    /// <summary>
    /// Treats an explicit null like an absent field, so either one takes the fallback or is
    /// reported as missing. Callers test present before looking at the value's kind.
    /// </summary>
    private static JsonElement Field(JsonElement o, string name, out bool present)
    {
        present = o.TryGetProperty(name, out JsonElement v) && v.ValueKind != JsonValueKind.Null;
        return v;
    }

    public static string String(string file, int index, JsonElement o, string name) => String(file, $"[{index}]", o, name);

    public static float Float(string file, int index, JsonElement o, string name, float? fallback, float min, float max)
        => Float(file, $"[{index}]", o, name, fallback, min, max);

    public static int Int(string file, int index, JsonElement o, string name, int? fallback, int min, int max)
        => Int(file, $"[{index}]", o, name, fallback, min, max);

    public static bool Bool(string file, int index, JsonElement o, string name, bool? fallback) => Bool(file, $"[{index}]", o, name, fallback);

    // The same readers for an entry at any path ("warrior[3]"): fields are named path.field.

    public static string String(string file, string at, JsonElement o, string name)
    {
        JsonElement v = Field(o, name, out bool present);
        if (!present) throw new DataFileException(file, $"{at}.{name}", "missing");
        // The kind is tested first because GetString throws on numbers, lists and objects. Text
        // made only of spaces is refused, but accepted text is returned untrimmed.
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new DataFileException(file, $"{at}.{name}", "must be a non-empty text");
        return v.GetString()!;
    }

    /// <summary>
    /// Without a fallback the field is required. The fallback is returned as it is, without the
    /// range check; a value from the file must lie within min and max, both inclusive.
    /// </summary>
    public static float Float(string file, string at, JsonElement o, string name, float? fallback, float min, float max)
    {
        JsonElement v = Field(o, name, out bool present);
        if (!present)
        {
            if (fallback is { } f) return f;
            throw new DataFileException(file, $"{at}.{name}", "missing");
        }
        // The kind test guards TryGetDouble, which throws on a non-number instead of returning
        // false.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsNaN(d) || double.IsInfinity(d))
            throw new DataFileException(file, $"{at}.{name}", "must be a number");
        if (d < min || d > max) throw new DataFileException(file, $"{at}.{name}", $"must lie between {min} and {max}, is {d}");
        return (float)d;
    }

    public static int Int(string file, string at, JsonElement o, string name, int? fallback, int min, int max)
    {
        JsonElement v = Field(o, name, out bool present);
        if (!present)
        {
            if (fallback is { } f) return f;
            throw new DataFileException(file, $"{at}.{name}", "missing");
        }
        // TryGetInt32 refuses fractions and values outside 32 bits, so 2.5 and 3000000000 both end
        // here and not at the range check.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new DataFileException(file, $"{at}.{name}", "must be a whole number");
        if (i < min || i > max) throw new DataFileException(file, $"{at}.{name}", $"must lie between {min} and {max}, is {i}");
        return i;
    }

    public static bool Bool(string file, string at, JsonElement o, string name, bool? fallback)
    {
        JsonElement v = Field(o, name, out bool present);
        if (!present)
        {
            if (fallback is { } f) return f;
            throw new DataFileException(file, $"{at}.{name}", "missing");
        }
        // Only the JSON literals true and false pass; 1 and the quoted text "true" are refused.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new DataFileException(file, $"{at}.{name}", "must be true or false");
        return v.GetBoolean();
    }
}
