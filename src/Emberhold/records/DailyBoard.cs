using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A board of its own for each day's run, kept by the backend beside the all-time one as a statistic named
/// after the day. Only a day's counting try reaches it; practice runs and watched replays never do.
/// </summary>
public static class DailyBoard
{
    public const string Prefix = "Daily Stage ";

    /// <summary>The statistic of the day "yyyy-MM-dd".</summary>
    public static string NameFor(string dayKey) => Prefix + dayKey;

    public static string NameFor(DateOnly day) => NameFor(DailyRun.KeyFor(day));

    /// <summary>Chains onto the stage loop's record hook (installed at boot, after the all-time one).</summary>
    public static void Install()
    {
        Action<Record>? allTime = StageManager.submitRecord;
        StageManager.submitRecord = r =>
        {
            // A replay being watched re-enacts a run that was ranked when it was played.
            if (ReplayWatch.active is not null) return;
            allTime?.Invoke(r);
            if (DailyTries.CountingDay() is { } day) Submit(day, r);
        };
    }

    public static void Submit(string dayKey, Record r) =>
        Services.backend.UpdatePlayerStatistic(NameFor(dayKey), r.stage, LeaderBoardRepo.STATISTIC_VERSION, r.totalDamages,
            static () => { }, e => Log.Warning($"the day's board did not take the run: {e.message}"));
}
