using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// A few lines kept beside each finished replay ("NAME.ehreplay.summary.json") for the Runs screen's
/// plots and list: the record, the run's length and what each decade of stages was like. The replay
/// alone would need a re-simulation to tell; this is written once, as the replay is filed, with the
/// game's safe-file writer. A summary whose replay is gone is removed with it.
/// </summary>
public sealed class RunSummary
{
    public const string Suffix = ".summary.json";
    public const int MaxBytes = 64 * 1024;

    public sealed record Decade(int firstStage, int lastStage, int peakEnemies, int peakLimit, float[] damages);

    public int stage;
    public long frames;
    public double seconds;
    public int enemyCount;
    public double totalDamage;
    public readonly List<Decade> decades = new();

    public static string PathFor(string replayPath) => replayPath + Suffix;

    /// <summary>The summary of the run that just ended, from its end record and the decade log.</summary>
    public static RunSummary Of(ReplayEnd end, float fixedDt, DecadeLog? log)
    {
        var s = new RunSummary
        {
            stage = end.record.stage,
            frames = end.record.frames,
            seconds = end.record.frames * (double)fixedDt,
            enemyCount = end.record.enemyCount,
            totalDamage = end.record.totalDamage,
        };
        if (log is not null)
            foreach (DecadeLog.Decade d in log.decades)
                s.decades.Add(new Decade(d.index * 10 + 1, d.lastStage, d.peakEnemies, d.peakLimit, [d.damages[0], d.damages[1], d.damages[2]]));
        return s;
    }

    public JsonObject ToJson()
    {
        var list = new JsonArray();
        foreach (Decade d in decades)
            list.Add(new JsonObject
            {
                ["firstStage"] = d.firstStage,
                ["lastStage"] = d.lastStage,
                ["peakEnemies"] = d.peakEnemies,
                ["peakLimit"] = d.peakLimit,
                ["damages"] = new JsonArray(Math.Round(d.damages[0], 1), Math.Round(d.damages[1], 1), Math.Round(d.damages[2], 1)),
            });
        return new JsonObject
        {
            ["stage"] = stage,
            ["frames"] = frames,
            ["seconds"] = Math.Round(seconds, 2),
            ["enemyCount"] = enemyCount,
            ["totalDamage"] = Math.Round(totalDamage, 1),
            ["decades"] = list,
        };
    }

    /// <summary>The summary beside <paramref name="replayPath"/>, or null when there is none or it cannot be read.</summary>
    public static RunSummary? Read(string replayPath)
    {
        string path = PathFor(replayPath);
        try
        {
            if (!File.Exists(path)) return null;
            var o = JsonNode.Parse(SafeFile.ReadAllText(path, MaxBytes, "run summary")) as JsonObject;
            if (o is null) return null;
            var s = new RunSummary
            {
                stage = (int)o["stage"]!,
                frames = (long)o["frames"]!,
                seconds = (double)o["seconds"]!,
                enemyCount = (int)o["enemyCount"]!,
                totalDamage = (double)o["totalDamage"]!,
            };
            if (o["decades"] is JsonArray list)
                foreach (JsonNode? n in list)
                {
                    if (n is not JsonObject d || d["damages"] is not JsonArray dm || dm.Count != 3) continue;
                    float[] damages = [(float)dm[0]!, (float)dm[1]!, (float)dm[2]!];
                    if (!Array.TrueForAll(damages, static v => float.IsFinite(v) && v >= 0f)) continue;
                    s.decades.Add(new Decade((int)d["firstStage"]!, (int)d["lastStage"]!, Math.Max(0, (int)d["peakEnemies"]!), Math.Max(0, (int)d["peakLimit"]!), damages));
                }
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
                                  or FormatException or NullReferenceException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Writes the summary of a replay just filed, and removes those left by replays since pruned.</summary>
    public static void Filed(string replayPath, ReplayEnd end)
    {
        try
        {
            float dt = ReplayRecorder.current?.start.fixedDt ?? RunStart.current?.fixedDt ?? Game.options.fixedDt;
            SafeFile.WriteAllText(PathFor(replayPath), Of(end, dt, DecadeLog.instance is { IsDestroyed: false } l ? l : null).ToJson().ToJsonString());
            string dir = Path.GetDirectoryName(replayPath)!;
            foreach (string s in Directory.EnumerateFiles(dir, "*" + ReplayFile.Extension + Suffix))
                if (!File.Exists(s[..^Suffix.Length])) File.Delete(s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep the summary of {Path.GetFileName(replayPath)}: {e.Message}");
        }
    }

    /// <summary>"33:20" or "1:02:05".</summary>
    public static string Length(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}
