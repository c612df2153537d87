using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.LocalBackend;

/// <summary>
/// Submissions that could not be written to the leaderboard yet, kept in a file beside it and sent at the
/// next start. Things to be aware of:
/// - A statistic keeps each player's best, so only the best value per player and statistic is kept, and
///   sending one twice changes nothing: a submission written just before the game stopped may safely be
///   sent again.
/// - Every submission is "in flight" from the call until the worker has written it or given up. One that
///   meets a busy database, and every one still in flight when the service is told to stop, is put on disk
///   at once and taken out again when written, so even a process killed while it waits loses nothing.
/// - Used from the worker and from whichever thread shuts the service down, so every member locks.
/// - The file is written with the game's one safe writer and read only when it is a regular file.
/// </summary>
internal sealed class Outbox
{
    public readonly record struct Entry(string title, string player, string statistic, int value, int version, float? damage);

    private const int MaxEntries = 1000;
    private const long MaxBytes = SafeFile.Megabyte;

    private readonly string path;
    private readonly Action<string> log;
    private readonly Lock gate = new();
    private readonly Dictionary<(string, string, string), Entry> kept = new();
    // Ticket → entry, and whether a drain already kept it (the worker may still write it afterwards).
    private readonly Dictionary<long, (Entry entry, bool kept)> inFlight = new();
    private long nextTicket;
    private bool loaded;

    public Outbox(string path, Action<string> log)
    {
        this.path = path;
        this.log = log;
    }

    public string Path => path;

    public int Count
    {
        get { lock (gate) return kept.Count; }
    }

    public IReadOnlyList<Entry> Kept()
    {
        lock (gate) return kept.Values.ToArray();
    }

    public long Begin(Entry e)
    {
        lock (gate)
        {
            long t = ++nextTicket;
            inFlight[t] = (e, false);
            return t;
        }
    }

    /// <summary>
    /// Put on disk now, before the outcome is known (the database is busy, or the service is stopping), so
    /// that the submission survives the process; <see cref="Done"/> takes it out again once written.
    /// </summary>
    public void Stage(long ticket)
    {
        lock (gate)
        {
            if (!inFlight.TryGetValue(ticket, out var f) || f.kept) return;
            Merge(f.entry);
            inFlight[ticket] = (f.entry, true);
            Save();
        }
    }

    /// <summary>Every submission still in flight, on disk; how many there are.</summary>
    public int StageAll()
    {
        lock (gate)
        {
            bool any = false;
            foreach (long t in inFlight.Keys.ToArray())
            {
                (Entry e, bool already) = inFlight[t];
                if (already) continue;
                Merge(e);
                inFlight[t] = (e, true);
                any = true;
            }
            if (any) Save();
            return inFlight.Count;
        }
    }

    /// <summary>Written: forget it, and any kept value it matched or beat.</summary>
    public void Done(long ticket)
    {
        lock (gate)
        {
            if (!inFlight.Remove(ticket, out var f)) return;
            if (Forget(f.entry)) Save();
        }
    }

    /// <summary>Refused for good (a bad value, no player): there is nothing worth sending again.</summary>
    public void Drop(long ticket)
    {
        lock (gate)
        {
            if (inFlight.Remove(ticket, out var f) && f.kept && Forget(f.entry)) Save();
        }
    }

    /// <summary>Could not be written now: keep it for the next start, and say so.</summary>
    public void Keep(long ticket, string why)
    {
        lock (gate)
        {
            if (!inFlight.Remove(ticket, out var f)) return;
            Merge(f.entry);
            log($"error: leaderboard: stage {f.entry.value.ToString(CultureInfo.InvariantCulture)} could not be recorded ({why}); kept in {path} and sent at the next start");
            Save();
        }
    }

    /// <summary>The service stopped with work undone: say what waits in the outbox for the next start.</summary>
    public void ReportInFlight(string why)
    {
        lock (gate)
        {
            if (inFlight.Count == 0) return;
            log($"error: leaderboard: {inFlight.Count.ToString(CultureInfo.InvariantCulture)} submission(s) not written ({why}); kept in {path} and sent at the next start");
        }
    }

    /// <summary>A kept entry was written at last.</summary>
    public void Sent(Entry e)
    {
        lock (gate) Forget(e);
    }

    private bool Forget(Entry e)
    {
        if (!kept.TryGetValue(Key(e), out Entry old) || old.value > e.value) return false;
        kept.Remove(Key(e));
        return true;
    }

    private void Merge(Entry e)
    {
        if (kept.TryGetValue(Key(e), out Entry old) && old.value >= e.value) return;
        if (!kept.ContainsKey(Key(e)) && kept.Count >= MaxEntries) return;
        kept[Key(e)] = e;
    }

    private static (string, string, string) Key(Entry e) => (e.title, e.player, e.statistic);

    // ---- the file ---------------------------------------------------------------------------------------

    public void Load()
    {
        lock (gate) LoadLocked();
    }

    private void LoadLocked()
    {
        if (loaded) return;
        loaded = true;
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, MaxBytes, "the leaderboard outbox");
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("error: leaderboard: cannot read the outbox: " + e.Message);
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonArray list) throw new JsonException("not a list");
            foreach (JsonNode? item in list)
                if (Parse(item) is { } e) Merge(e);
        }
        catch (JsonException e)
        {
            log("error: leaderboard: the outbox cannot be read, so its submissions are lost: " + e.Message);
        }
    }

    public void Save()
    {
        lock (gate)
        {
            // Never write over a file whose entries were not read in yet.
            LoadLocked();
            try
            {
                SafeFile.FileKind kind = SafeFile.Kind(path, followLinks: true);
                if (kind is not (SafeFile.FileKind.Missing or SafeFile.FileKind.Regular))
                {
                    log($"error: leaderboard: {path} is not a regular file, so the outbox cannot be kept");
                    return;
                }
                if (kept.Count == 0)
                {
                    if (kind == SafeFile.FileKind.Regular) File.Delete(path);
                    return;
                }
                var list = new JsonArray();
                foreach (Entry e in kept.Values)
                {
                    list.Add(new JsonObject
                    {
                        ["title"] = e.title,
                        ["player"] = e.player,
                        ["statistic"] = e.statistic,
                        ["value"] = e.value,
                        ["version"] = e.version,
                        ["damage"] = e.damage is { } d ? JsonValue.Create(d) : null,
                    });
                }
                SafeFile.WriteAllText(path, list.ToJsonString() + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log("error: leaderboard: cannot write the outbox: " + e.Message);
            }
        }
    }

    private static Entry? Parse(JsonNode? item)
    {
        if (item is not JsonObject o) return null;
        string? Text(string k) => o[k] is JsonValue v && v.TryGetValue(out string? s) && s.Length is > 0 and <= 100 ? s : null;
        int? Int(string k) => o[k] is JsonValue v && v.TryGetValue(out int i) ? i : null;
        if (Text("title") is not { } title || Text("player") is not { } player || Text("statistic") is not { } stat) return null;
        if (Int("value") is not ({ } value and >= 0) || Int("version") is not { } version) return null;
        float? damage = o["damage"] is JsonValue dv && dv.TryGetValue(out double d) && double.IsFinite(d) && d is >= 0 and <= float.MaxValue ? (float)d : null;
        return new Entry(title, player, stat, value, version, damage);
    }
}
