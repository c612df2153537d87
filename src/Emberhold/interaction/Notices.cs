namespace Emberhold;

/// <summary>
/// The shop's and the hand's notices. Until the scene has a notice stack, the shop's
/// <see cref="NoticeLine"/> shows them on screen; <see cref="posted"/> lets observers (that line, the run
/// report, tests) see every message.
/// </summary>
public static class Notices
{
    /// <summary>Every message with its priority (a unit's level, −1 for plain notices).</summary>
    public static event Action<string, int>? posted
    {
        add => postedSlot.Value += value;
        remove => postedSlot.Value -= value;
    }

    private static readonly Emberhold.Engine.WorldLocal<Action<string, int>?> postedSlot = new(static () => null);

    public const string NOT_ENOUGH_GOLD = "Not enough gold";

    public static void Unit(string message, UnitComponent unit)
    {
        postedSlot.Value?.Invoke(message, unit.stat.level);
    }

    public static void Plain(string message)
    {
        postedSlot.Value?.Invoke(message, -1);
    }
}
