using System.Globalization;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Watch on a leaderboard row: the row's replay is fetched from the backend, its progress shown on the
/// button, and then played in the replay viewer. One download at a time; a line whose scene is gone by
/// the time the answer comes is left alone.
/// </summary>
public static class RowReplay
{
    public const string WATCH = "WATCH";
    public const string CANNOT = "CANNOT";

    private static readonly WorldLocal<bool> busySlot = new(static () => false);

    public static void Fetch(string replayId, LeaderBoardItemUI line)
    {
        if (busySlot.Value || ReplayWatch.active is not null) return;
        busySlot.Value = true;
        Say(line, "0%");
        Services.backend.GetReplay(replayId,
            progress => Say(line, ((int)(Math.Clamp(progress, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%"),
            file =>
            {
                busySlot.Value = false;
                string? why = Problem(file, out ReplayTape? tape);
                if (why is not null || tape is null)
                {
                    Log.Warning("cannot show the row's replay: " + why);
                    Say(line, CANNOT);
                    return;
                }
                Say(line, WATCH);
                if (!line.IsDestroyed) ReplayViewer.Watch(tape);
            },
            e =>
            {
                busySlot.Value = false;
                Log.Warning("the row's replay did not come: " + e.GenerateErrorReport());
                Say(line, e.unavailable ? "OFFLINE" : CANNOT);
            });
    }

    /// <summary>Why this game cannot show the replay, or null with <paramref name="tape"/> read.</summary>
    public static string? Problem(byte[] file, out ReplayTape? tape)
    {
        tape = null;
        try
        {
            tape = ReplayFile.Open(file, ReplayLimits.Default.maxBytes);
        }
        catch (Exception e) when (e is ReplayDamaged or InvalidDataException or IOException or ArgumentException)
        {
            // The file came from outside: anything it holds is answered, never thrown.
            return e.Message;
        }
        if (tape.start.gameVersion != ReplayRecords.GameVersion) return $"it was made by version {tape.start.gameVersion}";
        if (tape.start.contentDigest != ReplayRecords.ContentDigest) return "it was made with other game content";
        if (tape.frames == 0) return "it holds no frames";
        return null;
    }

    private static void Say(LeaderBoardItemUI line, string text)
    {
        if (!line.IsDestroyed && line.watchLabel is { } label) label.text = text;
    }
}
