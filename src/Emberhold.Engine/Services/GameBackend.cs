namespace Emberhold.Engine;

/// <summary>Why a backend call failed. <see cref="unavailable"/> marks a service that cannot answer at all.</summary>
public sealed class BackendError
{
    public readonly string code;
    public readonly string message;
    public readonly bool unavailable;

    public BackendError(string code, string message, bool unavailable = false)
    {
        this.code = code;
        this.message = message;
        this.unavailable = unavailable;
    }

    /// <summary>The text written to the diagnostic log.</summary>
    public string GenerateErrorReport() => code + ": " + message;

    public override string ToString() => GenerateErrorReport();
}

/// <summary>What a login answers: the backend's player id and the profile's display name, if any.</summary>
public readonly record struct LoginResult(string playerId, string? displayName);

/// <summary>
/// One leaderboard row as the backend reports it; <see cref="position"/> is 0-based. <see cref="damage"/> is
/// the total damage of the run that set the value, when the backend keeps it; <see cref="replayId"/> names
/// that run's replay on a backend that keeps replays.
/// </summary>
public readonly record struct LeaderboardEntry(string? displayName, int position, int statValue, float? damage = null, string? replayId = null);

/// <summary>
/// The hosted game backend: accounts by a custom id, display names, and per-player statistics ranked into
/// leaderboards. Things to be aware of:
/// - Every answer arrives on the main thread (through <see cref="MainThread"/>), later than the call: never
///   inside it, so a caller may not rely on state set by its own callback right after calling.
/// - Exactly one of the two callbacks runs, or none when the service never answers.
/// - The backend checks what it is sent itself (display names, statistic values); it never trusts the client.
/// </summary>
public interface IGameBackend
{
    void SetTitleId(string titleId);

    bool IsClientLoggedIn();

    void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure);

    void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure);

    /// <summary>The same, with the run's total damage kept beside a new best by a backend that can.</summary>
    void UpdatePlayerStatistic(string statisticName, int value, int version, float damage, Action onSuccess, Action<BackendError> onFailure) =>
        UpdatePlayerStatistic(statisticName, value, version, onSuccess, onFailure);

    void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure);

    void GetLeaderboardAroundPlayer(string playerId, string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure);

    /// <summary>The replay file behind a row's <see cref="LeaderboardEntry.replayId"/>, with how much of it has
    /// arrived (0 to 1) along the way; a backend that keeps no replays fails.</summary>
    void GetReplay(string replayId, Action<float> progress, Action<byte[]> onSuccess, Action<BackendError> onFailure) =>
        MainThread.Post(() => onFailure(new BackendError("NoReplays", "this leaderboard keeps no replays")));
}

/// <summary>A backend that is not there: every call fails, on the main thread, as unavailable.</summary>
public sealed class OfflineGameBackend : IGameBackend
{
    private static readonly BackendError offline = new("ServiceUnavailable", "no leaderboard service is configured", unavailable: true);

    public void SetTitleId(string titleId) { }

    public bool IsClientLoggedIn() => false;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure) => Fail(onFailure);

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure) => Fail(onFailure);

    public void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure) => Fail(onFailure);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) => Fail(onFailure);

    public void GetLeaderboardAroundPlayer(string playerId, string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure) => Fail(onFailure);

    private static void Fail(Action<BackendError> onFailure) => MainThread.Post(() => onFailure(offline));
}

/// <summary>The services the host installs for the game.</summary>
public static class Services
{
    private static readonly WorldLocal<IGameBackend> backendSlot = new(static () => new OfflineGameBackend());
    private static readonly WorldLocal<IAnalytics> analyticsSlot = new(static () => new NullAnalytics());

    /// <summary>The leaderboard backend of the current world (offline until the host sets one).</summary>
    public static IGameBackend backend { get => backendSlot.Value; set => backendSlot.Value = value; }

    /// <summary>Analytics events: name and text parameters, in order.</summary>
    public static IAnalytics analytics { get => analyticsSlot.Value; set => analyticsSlot.Value = value; }
}
