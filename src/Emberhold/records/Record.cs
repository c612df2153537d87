namespace Emberhold;

/// <summary>One run's result, or one leaderboard row. Handed around by reference, never copied.</summary>
public sealed class Record
{
    public int stage;
    public int enemyCount;
    /// <summary>Damage per class; rows read from the leaderboard carry none.</summary>
    public Dictionary<UnitType, float>? damages;
    public float totalDamages;
    /// <summary>False for a leaderboard row whose backend does not know the run's damage.</summary>
    public bool damageKnown = true;
    public string? userName;
    /// <summary>1-based leaderboard position; 0 when not from the leaderboard.</summary>
    public int rank;
    public string? displayName;
    /// <summary>The replay behind a leaderboard row, on a backend that keeps them; null otherwise.</summary>
    public string? replayId;
    /// <summary>Nothing sets it; it keeps the earliest date.</summary>
    public DateTime dateTime;

    public Record(int stage, int enemyCount, Dictionary<UnitType, float>? damages, float totalDamages, string? displayName)
    {
        this.stage = stage;
        this.enemyCount = enemyCount;
        this.damages = damages;
        this.totalDamages = totalDamages;
        this.displayName = displayName;
    }
}
