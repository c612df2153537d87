namespace Emberhold;

/// <summary>The three unit classes; NONE is what skills hit with.</summary>
public enum UnitType
{
    WARRIOR = 0,
    ARCHER = 1,
    MAGICIAN = 2,
    NONE = 3,
}

/// <summary>Kinds of reward card. MAX is the count of real kinds, not a kind.</summary>
public enum RewardType
{
    GOLD = 0,
    UNIT_W = 1,
    UNIT_A = 2,
    UNIT_M = 3,
    FIRE_W = 4,
    FIRE_A = 5,
    FIRE_M = 6,
    MAX = 7,
}

/// <summary>Class words as units and bonfires write them.</summary>
public static class UnitTypes
{
    public const string WARRIOR = "warrior";
    public const string ARCHER = "archer";
    public const string MAGICIAN = "magician";
    /// <summary>Bonfires only: every class. Never converted to a <see cref="UnitType"/>.</summary>
    public const string ALL = "all";

    /// <summary>Only the exact lower-case words "warrior" and "archer" are recognised; anything else is a magician.</summary>
    public static UnitType FromString(string? type) => type switch
    {
        WARRIOR => UnitType.WARRIOR,
        ARCHER => UnitType.ARCHER,
        _ => UnitType.MAGICIAN,
    };

    /// <summary>
    /// The class of one of the three exact class words, for the places that treat any other word (a
    /// bonfire's "all", a typo) as no class at all; agrees with <see cref="FromString"/> on the three.
    /// </summary>
    public static bool TryGetClass(string? type, out UnitType unitType)
    {
        unitType = FromString(type);
        return type is WARRIOR or ARCHER or MAGICIAN;
    }
}
