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
        JsonElement root = DataFile.Root(file, json);
        var result = new List<UnitStat>[classes.Length];
        for (int c = 0; c < classes.Length; c++)
        {
            string name = classes[c];
            JsonElement[] levels = DataFile.Objects(file, root, "", name, 1, MAX_LEVEL, "levels");
            var list = new List<UnitStat>(levels.Length);
            for (int i = 0; i < levels.Length; i++)
            {
                string at = $"{name}[{i}]";
                JsonElement e = levels[i];
                var s = new UnitStat
                {
                    level = DataFile.Int(file, at, e, "level", null, int.MinValue, int.MaxValue),
                    maxTagetNum = DataFile.Int(file, at, e, "maxTagetNum", null, int.MinValue, int.MaxValue),
                    attackSpeed = DataFile.Float(file, at, e, "attackSpeed", null, float.MinValue, float.MaxValue),
                    attackDamage = DataFile.Float(file, at, e, "attackDamage", null, float.MinValue, float.MaxValue),
                    attackRange = DataFile.Float(file, at, e, "attackRange", null, float.MinValue, float.MaxValue),
                    price = DataFile.Int(file, at, e, "price", null, int.MinValue, int.MaxValue),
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
            }
            result[c] = list;
        }
        return result;
    }
}
