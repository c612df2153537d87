namespace Emberhold;

/// <summary>
/// The values that name this game's accounts at outside services. Defaults serve the local services; the
/// host may replace them (an online build names its own).
/// </summary>
public static class GameSettings
{
    /// <summary>The leaderboard service's id for this game.</summary>
    public static string titleId = "emberhold";

    /// <summary>The banner unit shown in release builds.</summary>
    public static string adUnitId = "emberhold-house-banner";

    /// <summary>The one targeting keyword every banner request carries.</summary>
    public static string adKeyword = "strategy";
}
