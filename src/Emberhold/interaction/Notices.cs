namespace Emberhold;

/// <summary>
/// Posts the shop's and the hand's notices to the notice stack when the scene has one; does nothing
/// otherwise. <see cref="posted"/> lets observers (the run report, tests) see every message.
/// </summary>
public static class Notices
{
    /// <summary>Every message with its priority (a unit's level, −1 for plain notices).</summary>
    public static event Action<string, int>? posted;

    public const string NOT_ENOUGH_GOLD = "Not enough gold";

    public static void Unit(string message, UnitComponent unit)
    {
        posted?.Invoke(message, unit.stat.level);
    }

    public static void Plain(string message)
    {
        posted?.Invoke(message, -1);
    }
}
