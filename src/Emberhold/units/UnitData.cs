using System.Text.Json;

namespace Emberhold;

/// <summary>
/// The unit level tables (content/data/units.json): per class, levels 1 to N (N ≤ 10) in ascending order.
/// Loaded and checked once; a broken file stops the game with a message naming the file and the field.
/// </summary>
public static class UnitData
{
    public const string FILE = "data/units.json";
    public const int MAX_LEVEL = 10;
    public static readonly string[] classes = { "warrior", "archer", "magician" };

    // Units work on copies of these rows, so every world can share one parse.
    private static readonly Lazy<List<UnitStat>[]> loaded = new(static () => Parse(DataFile.ReadResource(FILE), FILE));

    /// <summary>The stats of class <paramref name="cls"/> (0 warrior, 1 archer, 2 magician), shared by every unit of it.</summary>
    public static List<UnitStat> Stats(int cls) => loaded.Value[cls];

    /// <summary>Reads and checks the file now (start-up); throws <see cref="DataFileException"/>.</summary>
    public static void LoadAll() => _ = Stats(0);

    /// <summary>Parses and checks a level table; throws <see cref="DataFileException"/> naming the file and field.</summary>
    public static List<UnitStat>[] Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new DataFileException(file, "(file)", $"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new DataFileException(file, "(file)", $"expected an object with the classes {string.Join(", ", classes)}");
            var result = new List<UnitStat>[classes.Length];
            for (int c = 0; c < classes.Length; c++)
            {
                string name = classes[c];
                if (!doc.RootElement.TryGetProperty(name, out JsonElement arr) || arr.ValueKind != JsonValueKind.Array)
                    throw new DataFileException(file, name, "missing or not a list of levels");
                int n = arr.GetArrayLength();
                if (n < 1 || n > MAX_LEVEL) throw new DataFileException(file, name, $"must hold 1 to {MAX_LEVEL} levels, not {n}");
                var list = new List<UnitStat>(n);
                int i = 0;
                foreach (JsonElement e in arr.EnumerateArray())
                {
                    string at = $"{name}[{i}]";
                    if (e.ValueKind != JsonValueKind.Object) throw new DataFileException(file, at, "not an object");
                    var s = new UnitStat
                    {
                        level = Int(file, e, "level", at),
                        maxTagetNum = Int(file, e, "maxTagetNum", at),
                        attackSpeed = Float(file, e, "attackSpeed", at),
                        attackDamage = Float(file, e, "attackDamage", at),
                        attackRange = Float(file, e, "attackRange", at),
                        price = Int(file, e, "price", at),
                    };
                    if (s.level != i + 1) throw new DataFileException(file, $"{at}.level", $"must be {i + 1} (levels ascending from 1)");
                    if (s.maxTagetNum < 1) throw new DataFileException(file, $"{at}.maxTagetNum", $"must be at least 1");
                    if (!(s.attackSpeed > 0f)) throw new DataFileException(file, $"{at}.attackSpeed", $"must be above 0");
                    if (!(s.attackDamage >= 0f)) throw new DataFileException(file, $"{at}.attackDamage", $"must not be negative");
                    if (!(s.attackRange > 0f)) throw new DataFileException(file, $"{at}.attackRange", $"must be above 0");
                    if (s.price < 0) throw new DataFileException(file, $"{at}.price", $"must not be negative");
                    // A held plain unit is traded in for half its price: the purchase must never pay the player.
                    if (!s.isEpic() && s.price / 2 > UnitManager.BUY_COST) throw new DataFileException(file, $"{at}.price", $"must be at most {2 * UnitManager.BUY_COST + 1} below level 5");
                    list.Add(s);
                    i++;
                }
                result[c] = list;
            }
            return result;
        }
    }

    private static JsonElement Field(string file, JsonElement e, string field, string at)
    {
        if (!e.TryGetProperty(field, out JsonElement v) || v.ValueKind != JsonValueKind.Number)
            throw new DataFileException(file, $"{at}.{field}", "missing or not a number");
        return v;
    }

    private static int Int(string file, JsonElement e, string field, string at)
    {
        JsonElement v = Field(file, e, field, at);
        if (!v.TryGetInt32(out int r)) throw new DataFileException(file, $"{at}.{field}", "must be a whole number");
        return r;
    }

    private static float Float(string file, JsonElement e, string field, string at)
    {
        float r = Field(file, e, field, at).GetSingle();
        if (!float.IsFinite(r)) throw new DataFileException(file, $"{at}.{field}", "must be a finite number");
        return r;
    }
}
