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

    /// <summary>The recorder factory, with each run's closed replay handed to the online board when the run is over.</summary>
    public static Func<Emberhold.Drivers.ReplayStart, Emberhold.Drivers.ReplayRecorder?> HandingTo(
        Emberhold.LocalBackend.OnlineGameBackend online, Func<Emberhold.Drivers.ReplayStart, Emberhold.Drivers.ReplayRecorder?> inner) => start =>
    {
        Emberhold.Drivers.ReplayRecorder? rec = inner(start);
        if (rec is null) return null;
        var filed = rec.finishedWith;
        rec.finishedWith = (r, end) =>
        {
            filed?.Invoke(r, end);
            if (end.over && r.path is { } path) online.RunFinishedAt(path, r.start.dailyDate);
        };
        return rec;
    };
}
