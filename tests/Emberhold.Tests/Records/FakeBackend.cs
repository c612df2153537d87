/*
 * Plays the leaderboard service for tests: requests are logged in calls as they are made, and
 * their answers are posted to the main thread. The answers read the public fields when they are
 * delivered, so a test can still change a field between request and answer. A submission that
 * beats stageOnServer rewrites around, which a later read of the player's row then returns. Logins
 * and submissions succeed whatever is set; name changes and the top list can be made to fail.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Records;

/// <summary>A scripted backend: answers on the next frame from what the test put in, and counts calls.</summary>
public sealed class FakeBackend : IGameBackend
{
    public readonly List<string> calls = new();
    public readonly List<LeaderboardEntry> top = new();
    /// <summary>
    /// Null makes the read around the player succeed with an empty list; it is not an error.
    /// </summary>
    public LeaderboardEntry? around;
    /// <summary>
    /// Has an effect only while nameError is null, because that error is checked first.
    /// </summary>
    public bool refuseNames;
    /// <summary>When set, a name change fails with this error instead.</summary>
    public BackendError? nameError;
    /// <summary>When set, the top list fails with this error.</summary>
    public BackendError? topError;
    /// <summary>The damage sent with each submission, in order (null: sent without).</summary>
    public readonly List<float?> damages = new();
    public bool loggedIn;
    /// <summary>The display name the next login's profile carries.</summary>
    public string? profileName;
    public bool? createdAccount;
    public int stageOnServer;

    public void SetTitleId(string titleId) => calls.Add("title " + titleId);

    /// <summary>
    /// Not logged, so tests can compare the whole of calls without counting these checks.
    /// </summary>
    public bool IsClientLoggedIn() => loggedIn;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    {
        calls.Add("login " + customId);
        createdAccount = createAccount;
        MainThread.Post(() =>
        {
            // Set inside the posted answer, so the client is not logged in while the request is
            // pending, but is by the time onSuccess runs.
            loggedIn = true;
            onSuccess(new LoginResult("P1", profileName));
        });
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure)
    {
        calls.Add("name " + displayName);
        MainThread.Post(() =>
        {
            if (nameError is not null) onFailure(nameError);
            else if (refuseNames) onFailure(new BackendError("NameNotAvailable", "taken"));
            else onSuccess();
        });
    }

    public void UpdatePlayerStatistic(string statisticName, int value, int version, float damage, Action onSuccess, Action<BackendError> onFailure)
    {
        damages.Add(damage);
        Stat(statisticName, value, version, onSuccess, damage);
    }

    public void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure)
    {
        // The null keeps damages in step with the "stat" entries in calls, one for each
        // submission.
        damages.Add(null);
        Stat(statisticName, value, version, onSuccess, null);
    }

    private void Stat(string statisticName, int value, int version, Action onSuccess, float? damage)
    {
        calls.Add($"stat {statisticName} {value} v{version}");
        MainThread.Post(() =>
        {
            // Must run before stageOnServer is raised, or the comparison would fail every time.
            // With 2 on the server and a row at position 4, submitting 5 gives stage 5, still at
            // position 4.
            if (value > stageOnServer) around = new LeaderboardEntry(around?.displayName ?? "me", around?.position ?? 0, value, damage);
            stageOnServer = Math.Max(stageOnServer, value);
            onSuccess();
        });
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        calls.Add($"top {startPosition} {maxResults}");
        MainThread.Post(() =>
        {
            // The start and count are logged but do not trim the list.
            if (topError is not null) onFailure(topError);
            else onSuccess(top.ToArray());
        });
    }

    public void GetLeaderboardAroundPlayer(string playerId, string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        calls.Add($"around {playerId} {maxResults}");
        MainThread.Post(() => onSuccess(around is { } a ? [a] : []));
    }
}
