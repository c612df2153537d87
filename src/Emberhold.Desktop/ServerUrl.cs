namespace Emberhold.Desktop;

/// <summary>The online leaderboard's address: from --server, else the LEADERBOARD_SERVER setting; empty keeps the embedded board.</summary>
public static class ServerUrl
{
    public const string Setting = "LEADERBOARD_SERVER";

    /// <summary>An absolute http or https address, ending in "/" so paths join under it; null for anything else.</summary>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? u)) return null;
        if (u.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(u.UserInfo)) return null;
        return u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");
    }

    /// <summary>The newest replay of a run that ended in this session, kept in the data directory's replays/.</summary>
    public static Func<Emberhold.LocalBackend.FinishedReplay?> FinishedRuns(string dataDir, DateTime sinceUtc) => () =>
    {
        string dir = Path.Combine(dataDir, "replays");
        if (!Directory.Exists(dir)) return null;
        FileInfo? newest = new DirectoryInfo(dir).EnumerateFiles().Where(f => f.LastWriteTimeUtc >= sinceUtc && f.Length > 0)
            .OrderByDescending(static f => f.LastWriteTimeUtc).FirstOrDefault();
        if (newest is null || newest.Length > Emberhold.LocalBackend.OnlineGameBackend.MaxReplayBytes) return null;
        try
        {
            byte[] file = File.ReadAllBytes(newest.FullName);
            Emberhold.Drivers.ReplayTape tape = Emberhold.Drivers.ReplayFile.Open(file, Emberhold.LocalBackend.OnlineGameBackend.MaxReplayBytes);
            return new Emberhold.LocalBackend.FinishedReplay(file, tape.header.dailyDate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Emberhold.Drivers.ReplayDamaged)
        {
            Emberhold.Engine.Log.Warning($"the replay {newest.Name} cannot be sent: {e.Message}");
            return null;
        }
    };
}
