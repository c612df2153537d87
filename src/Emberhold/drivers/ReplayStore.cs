using System.Globalization;
using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// The replays folder in the data directory. A run is written as "…_seedS.live.ehreplay" while it goes;
/// when it ends (or is left for the title) it is renamed to show its date, stage and seed, and the folder
/// keeps the last <see cref="KeepLast"/> and the best <see cref="KeepBest"/> of those. A live file left
/// behind by a closed window or a crash is the run "Continue" brings back. Things to be aware of:
/// - Files that cannot be resumed are moved to "aside/" with a one-line reason beside them, never deleted.
/// - Nothing here runs per frame; the recorder writes into the stream opened here.
/// </summary>
public static class ReplayStore
{
    public const string Folder = "replays";
    public const string AsideFolder = "aside";
    public const string LiveSuffix = ".live" + ReplayFile.Extension;
    public const string KeepLastKey = "REPLAYS_KEEP_LAST";
    public const string KeepBestKey = "REPLAYS_KEEP_BEST";

    public static int KeepLast => Math.Clamp((int)PlayerPrefs.GetFloat(KeepLastKey, 50), 1, 1000);
    public static int KeepBest => Math.Clamp((int)PlayerPrefs.GetFloat(KeepBestKey, 10), 0, 1000);

    /// <summary>The last finished replay of this world's runs, and the live one.</summary>
    public static string? lastPath { get => lastSlot.Value; private set => lastSlot.Value = value; }
    private static readonly WorldLocal<string?> lastSlot = new(static () => null);

    public static string FolderIn(string dataDir) => Path.Combine(dataDir, Folder);

    /// <summary>A recorder factory for <see cref="RunStart.recorderFor"/> writing into <paramref name="dataDir"/>.</summary>
    public static Func<ReplayStart, ReplayRecorder?> RecorderIn(string dataDir, int flushEvery = 300) => start =>
    {
        try
        {
            string dir = FolderIn(dataDir);
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, LiveName(start));
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, LiveName(start).Replace(LiveSuffix, $"-{n}{LiveSuffix}", StringComparison.Ordinal));
            // Held alone while the run goes: another copy of the game must not take it up as a run to continue.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
            lastPath = path;
            var rec = new ReplayRecorder(stream, start) { flushEvery = flushEvery, path = path };
            rec.finishedWith = Finished;
            return rec;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"this run is not recorded: cannot write its replay ({e.Message})");
            return null;
        }
    };

    /// <summary>Goes on writing a live replay that was re-simulated to <paramref name="tape"/>'s end.</summary>
    public static ReplayRecorder? ContinueIn(string path, ReplayTape tape, int flushEvery = 300)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None, 4096);
            // What follows the last whole block is a write cut short: the run goes on from before it.
            stream.SetLength(tape.wholeBytes);
            stream.Position = tape.wholeBytes;
            lastPath = path;
            ReplayRecorder rec = ReplayRecorder.Continue(stream, tape.start, tape.frames);
            rec.flushEvery = flushEvery;
            rec.path = path;
            rec.finishedWith = Finished;
            return rec;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the continued run is not recorded: cannot write its replay ({e.Message})");
            return null;
        }
    }

    private static string Stamp(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    private static string LiveName(ReplayStart s) => $"{Stamp(s.startedUtc)}_seed{s.seed}{LiveSuffix}";

    /// <summary>"2027-01-02_04-30-00_stage067_seed11.ehreplay" (with "_daily" for the day's run, "_daily_practice" for a practice one).</summary>
    public static string FinishedName(ReplayStart s, int stage)
        => $"{Stamp(s.startedUtc)}_stage{stage:000}_seed{s.seed}{(s.dailyDate is null ? "" : s.dailyPractice ? "_daily_practice" : "_daily")}{ReplayFile.Extension}";

    private static void Finished(ReplayRecorder rec, ReplayEnd end)
    {
        if (rec.path is not { } path || end.resumable) return;
        try
        {
            // A run that never left the tutorial (or its first seconds) is not worth keeping.
            if (end.record.stage < 1 || end.left && end.record.frames < 600)
            {
                File.Delete(path);
                if (lastPath == path) lastPath = null;
                return;
            }
            string dir = Path.GetDirectoryName(path)!;
            string target = Path.Combine(dir, FinishedName(rec.start, end.record.stage));
            if (File.Exists(target)) target = Path.Combine(dir, Path.GetFileNameWithoutExtension(target) + "-" + end.record.frames + ReplayFile.Extension);
            File.Move(path, target);
            lastPath = target;
            rec.path = target;
            Prune(dir, KeepLast, KeepBest);
            filed?.Invoke(target, end);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not file the replay {path}: {e.Message}");
        }
    }

    /// <summary>Told of each finished replay as it is filed under its final name (its summary is written then).</summary>
    public static Action<string, ReplayEnd>? filed { get => filedSlot.Value; set => filedSlot.Value = value; }
    private static readonly WorldLocal<Action<string, ReplayEnd>?> filedSlot = new(static () => null);

    /// <summary>One kept replay as its name tells it.</summary>
    public sealed record Entry(string path, DateTime startedUtc, int stage, int seed, bool daily, bool live);

    /// <summary>The replays in the folder, newest first (live ones included).</summary>
    public static List<Entry> List(string dataDir)
    {
        var list = new List<Entry>();
        string dir = FolderIn(dataDir);
        if (!Directory.Exists(dir)) return list;
        foreach (string path in Directory.EnumerateFiles(dir, "*" + ReplayFile.Extension))
            if (Parse(path) is { } e) list.Add(e);
        list.Sort(static (a, b) => b.startedUtc != a.startedUtc ? b.startedUtc.CompareTo(a.startedUtc) : string.CompareOrdinal(b.path, a.path));
        return list;
    }

    public static Entry? Parse(string path)
    {
        string name = Path.GetFileName(path);
        bool live = name.EndsWith(LiveSuffix, StringComparison.Ordinal);
        string core = name[..^(live ? LiveSuffix.Length : ReplayFile.Extension.Length)];
        string[] parts = core.Split('_');
        if (parts.Length < 3) return null;
        if (!DateTime.TryParseExact(parts[0] + "_" + parts[1], "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime at)) return null;
        int stage = 0, seed = 0;
        bool daily = false;
        for (int i = 2; i < parts.Length; i++)
        {
            string p = parts[i].Split('-')[0];
            if (p.StartsWith("stage", StringComparison.Ordinal)) int.TryParse(p.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out stage);
            else if (p.StartsWith("seed", StringComparison.Ordinal)) int.TryParse(p.AsSpan(4), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);
            else if (p == "daily") daily = true;
        }
        return new Entry(path, at, stage, seed, daily, live);
    }

    /// <summary>Deletes finished replays that are neither among the last <paramref name="keepLast"/> nor the best <paramref name="keepBest"/>.</summary>
    public static int Prune(string dir, int keepLast, int keepBest)
    {
        var finished = new List<Entry>();
        foreach (string path in Directory.EnumerateFiles(dir, "*" + ReplayFile.Extension))
            if (Parse(path) is { live: false } e) finished.Add(e);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (Entry e in finished.OrderByDescending(static e => e.startedUtc).ThenByDescending(static e => e.path, StringComparer.Ordinal).Take(keepLast)) keep.Add(e.path);
        foreach (Entry e in finished.OrderByDescending(static e => e.stage).ThenByDescending(static e => e.startedUtc).Take(keepBest)) keep.Add(e.path);
        int removed = 0;
        foreach (Entry e in finished)
        {
            if (keep.Contains(e.path)) continue;
            try
            {
                File.Delete(e.path);
                removed++;
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    /// <summary>A run to continue: the newest live replay that this game can play on.</summary>
    public sealed record Resumable(string path, ReplayTape tape);

    /// <summary>
    /// The newest live replay that can be resumed, or null. Every newer live one that cannot is moved
    /// aside; <paramref name="problems"/> gets one line for each, for the player.
    /// </summary>
    public static Resumable? FindResumable(string dataDir, List<string> problems)
    {
        foreach (Entry e in List(dataDir))
        {
            if (!e.live) continue;
            string? why;
            byte[] bytes;
            try
            {
                // A run another copy of the game is playing right now holds its file: not ours to continue.
                using var held = new FileStream(e.path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                bytes = new byte[Math.Min(held.Length, ReplayLimits.Default.maxBytes * 4L + 1)];
                held.ReadExactly(bytes);
            }
            catch (IOException x) when (File.Exists(e.path))
            {
                Log.Info($"the run in {Path.GetFileName(e.path)} is being played by another copy of the game ({x.Message})");
                continue;
            }
            catch (UnauthorizedAccessException x)
            {
                Log.Warning($"cannot read {e.path}: {x.Message}");
                continue;
            }
            try
            {
                ReplayTape tape = ReplayFile.Open(bytes, ReplayLimits.Default.maxBytes * 4);
                why = CannotResume(tape);
                if (why is null) return new Resumable(e.path, tape);
            }
            catch (ReplayDamaged d)
            {
                why = d.Message;
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
                why = x.Message;
            }
            problems.Add($"The run of {e.startedUtc:d MMM HH:mm} cannot be continued: {why}. Its replay is kept in {Path.Combine(Folder, AsideFolder)}.");
            SetAside(e.path, why!);
        }
        return null;
    }

    /// <summary>Why this game cannot go on with <paramref name="tape"/>, or null when it can.</summary>
    public static string? CannotResume(ReplayTape tape)
    {
        if (tape.start.contentDigest != ReplayRecords.ContentDigest) return "it was made with other game content";
        if (tape.start.gameVersion != ReplayRecords.GameVersion) return $"it was made by version {tape.start.gameVersion}";
        if (tape.lastEnd is { } end && !end.resumable && end.record.frames == tape.frames) return "that run has ended";
        if (tape.frames == 0) return "it holds no frames";
        return null;
    }

    /// <summary>Moves a replay into "aside/" with a text file giving the reason.</summary>
    public static void SetAside(string path, string reason)
    {
        try
        {
            string dir = Path.Combine(Path.GetDirectoryName(path)!, AsideFolder);
            Directory.CreateDirectory(dir);
            string target = Path.Combine(dir, Path.GetFileName(path));
            if (File.Exists(target)) File.Delete(target);
            File.Move(path, target);
            File.WriteAllText(target + ".txt", reason + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not move the replay {path} aside: {e.Message}");
        }
    }
}
