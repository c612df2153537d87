/*
 * Each request is written to calls at once, while its answer is posted to MainThread, so a test
 * can check the request immediately but must step the world before a callback runs. The posted
 * closures read refuseNames, top and around when they run, so a test may still change them after
 * the call. A name update is the one request that can be made to fail.
 */
using Emberhold.Engine;

namespace Emberhold.Tests.Records;

/// <summary>A scripted backend: answers on the next frame from what the test put in, and counts calls.</summary>
public sealed class FakeBackend : IGameBackend
{
    public readonly List<string> calls = new();
    public readonly List<LeaderboardEntry> top = new();
    public LeaderboardEntry? around;
    public bool refuseNames;
    public bool loggedIn;
    public int stageOnServer;

    public void SetTitleId(string titleId) => calls.Add("title " + titleId);

    public bool IsClientLoggedIn() => loggedIn;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure)
    {
        calls.Add("login " + customId);
        MainThread.Post(() =>
        {
            loggedIn = true;
            onSuccess(new LoginResult("P1", null));
        });
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure)
    {
        calls.Add("name " + displayName);
        MainThread.Post(() =>
        {
            if (refuseNames) onFailure(new BackendError("NameNotAvailable", "taken"));
            else onSuccess();
        });
    }

    public void UpdatePlayerStatistic(string statisticName, int value, int version, Action onSuccess, Action<BackendError> onFailure)
    {
        calls.Add($"stat {statisticName} {value} v{version}");
        MainThread.Post(() =>
        {
            // The best stage is kept: after a 9, a 5 leaves 9.
            stageOnServer = Math.Max(stageOnServer, value);
            // The position is carried over, not ranked anew: a row at position 4 with stage 2
            // becomes position 4 with stage 5.
            around = new LeaderboardEntry(around?.displayName ?? "me", around?.position ?? 0, stageOnServer);
            onSuccess();
        });
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        calls.Add($"top {startPosition} {maxResults}");
        // The range is logged but not applied, so the whole of top comes back.
        MainThread.Post(() => onSuccess(top.ToArray()));
    }

    public void GetLeaderboardAroundPlayer(string playerId, string statisticName, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        calls.Add($"around {playerId} {maxResults}");
        // With around null the answer is an empty list: a success without a row, not a failure.
        MainThread.Post(() => onSuccess(around is { } a ? [a] : []));
    }
}
