/*
 * Reads one replay file, has ReplayVerifier re-simulate it, and turns the verdict into JSON on
 * stdout plus an exit code. Verify does the file checks and picks the code, ToJson shapes the
 * verdict, and Record shapes the reached and claimed results alike. Explanations go to stderr, so
 * stdout holds nothing but the JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Drivers;

namespace Emberhold.Desktop;

/// <summary>emberhold --verify: re-simulates a replay and says, in JSON, what it reaches.</summary>
public static class ReplayCommands
{
    /// <summary>
    /// Launcher.Run returns these values unchanged as the process exit code, so scripts can tell a
    /// mismatch (3) from a file that could not be checked (2).
    /// </summary>
    public const int ExitMatches = 0;
    public const int ExitBadFile = 2;
    public const int ExitDiffers = 3;

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public static int Verify(string path, TextWriter stdout, TextWriter stderr)
    {
        ReplayLimits limits = ReplayLimits.Default;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                stderr.WriteLine($"emberhold: no replay at {path}");
                return ExitBadFile;
            }
            // Checked before the read, so an oversized file is never loaded into memory; a file of
            // exactly maxBytes passes.
            if (info.Length > limits.maxBytes)
            {
                stderr.WriteLine($"emberhold: {path} is larger than a replay can be ({limits.maxBytes} bytes)");
                return ExitBadFile;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"emberhold: cannot read {path}: {e.Message}");
            return ExitBadFile;
        }
        ReplayVerdict v = ReplayVerifier.Verify(bytes, limits);
        // Printed before the verdict is judged: an unreadable replay still yields JSON with
        // readable false, while a missing or oversized file yields none.
        stdout.WriteLine(ToJson(v).ToJsonString(indented));
        if (!v.readable)
        {
            stderr.WriteLine($"emberhold: {path} is not a replay this game can check: {v.reason}");
            return ExitBadFile;
        }
        if (!v.matches) stderr.WriteLine($"emberhold: {path} does not match its record: {v.reason}");
        return v.matches ? ExitMatches : ExitDiffers;
    }

    public static JsonObject ToJson(ReplayVerdict v)
    {
        // The reached result's fields sit at the top level and the claimed ones under "claimed",
        // so stage 7 against a claimed 8 gives "stage": 7 and "claimed": {"stage": 8}. With
        // nothing reached, the object starts empty.
        JsonObject o = Record(v.reached) ?? new JsonObject();
        o["matches"] = v.matches;
        o["readable"] = v.readable;
        if (v.reason is not null) o["reason"] = v.reason;
        if (v.claimed is not null) o["claimed"] = Record(v.claimed);
        if (v.header is { } h)
        {
            var dev = new JsonObject();
            foreach ((string k, string value) in h.devOverrides) dev[k] = value;
            o["header"] = new JsonObject
            {
                ["formatVersion"] = h.formatVersion,
                ["gameVersion"] = h.gameVersion,
                ["seed"] = h.seed,
                ["fixedDt"] = h.fixedDt,
                ["owner"] = h.owner,
                ["dailyDate"] = h.dailyDate,
                ["startedUtc"] = h.startedUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                ["dev"] = dev,
            };
        }
        return o;
    }

    /// <summary>
    /// Builds new nodes on each call, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject? Record(ReplayRecord? r)
    {
        if (r is null) return null;
        var damages = new JsonArray();
        foreach (double d in r.damages) damages.Add(d);
        return new JsonObject
        {
            ["stage"] = r.stage,
            ["enemyCount"] = r.enemyCount,
            ["damages"] = damages,
            ["totalDamage"] = r.totalDamage,
            ["frames"] = r.frames,
            ["digest"] = r.digest,
        };
    }
}
