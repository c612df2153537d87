using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// The day's run as the title starts it: the date is read from the wall clock once, as the player asks
/// for the run, and from then on lives in the run's start (and its replay) only. The first try of a day
/// counts; every later one that day is practice, marked so in its replay and kept off the boards.
/// </summary>
public static class DailyTries
{
    /// <summary>The UTC day whose counting try has been taken ("yyyy-MM-dd").</summary>
    public const string TriedKey = "DAILY_TRIED";

    /// <summary>Today in UTC, by the clock the host lends.</summary>
    public static DateOnly Today() => DateOnly.FromDateTime(RunStart.utcNow().UtcDateTime);

    /// <summary>Whether the counting try of <paramref name="day"/> has been taken.</summary>
    public static bool Taken(DateOnly day) => PlayerPrefs.GetString(TriedKey, "") == DailyRun.KeyFor(day);

    /// <summary>
    /// Makes the next run <paramref name="day"/>'s. The counting try is taken as the run starts, not when it
    /// ends, so leaving a poor start for the title does not buy another. True when this try counts.
    /// </summary>
    public static bool Begin(DateOnly day)
    {
        bool counts = !Taken(day);
        if (counts)
        {
            PlayerPrefs.SetString(TriedKey, DailyRun.KeyFor(day));
            PlayerPrefs.Save();
        }
        RunStart.nextDaily = day;
        RunStart.nextPractice = !counts;
        return counts;
    }

    /// <summary>The day of the run now going when it is a counting daily try, else null.</summary>
    public static string? CountingDay() => RunStart.current is { dailyDate: { } d, dailyPractice: false } ? d : null;
}
