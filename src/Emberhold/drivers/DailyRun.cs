namespace Emberhold.Drivers;

/// <summary>The run everyone plays on a given UTC date: its seed and name come from the date alone.</summary>
public static class DailyRun
{
    static readonly string[] Moods =
    [
        "Amber", "Ashen", "Bitter", "Bright", "Cinder", "Crimson", "Drifting", "Dusky", "Ember", "Frosted",
        "Gilded", "Hollow", "Iron", "Lantern", "Mossy", "Quiet", "Restless", "Russet", "Silver", "Smoky",
        "Stormy", "Sunken", "Tawny", "Wild",
    ];

    static readonly string[] Places =
    [
        "Barrow", "Brook", "Crossing", "Dell", "Fen", "Ford", "Glen", "Heath", "Hollow", "Knoll", "Marsh",
        "Meadow", "Moor", "Pass", "Ridge", "Shore", "Spinney", "Thicket", "Vale", "Watch", "Weald", "Wold",
    ];

    /// <summary>A positive seed mixed from the day number, so neighbouring days play nothing alike.</summary>
    public static long SeedFor(DateOnly utcDate) => (long)(Mix((ulong)utcDate.DayNumber) & 0x7FFF_FFFF);

    /// <summary>"Ember Ford, 2 Jan 2027": two words picked by the seed, then the date for clarity.</summary>
    public static string NameFor(DateOnly utcDate)
    {
        ulong h = Mix((ulong)utcDate.DayNumber ^ 0xD1B5_4A32_D192_ED03UL);
        string mood = Moods[(int)(h % (ulong)Moods.Length)];
        string place = Places[(int)(h / (ulong)Moods.Length % (ulong)Places.Length)];
        return $"{mood} {place}, {utcDate.ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture)}";
    }

    /// <summary>The "yyyy-MM-dd" the replay header and the boards key a daily run on.</summary>
    public static string KeyFor(DateOnly utcDate)
        => utcDate.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    static ulong Mix(ulong z)
    {
        z += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
