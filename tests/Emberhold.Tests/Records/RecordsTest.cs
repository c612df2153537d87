/*
 * Swaps the static services for test doubles in the constructor and puts them back in Dispose.
 * xUnit builds a new instance for each test, so no test sees another's preferences, analytics or
 * log lines. Derived classes call Repo() when they need a logged-in LeaderBoardRepo.
 */
using Emberhold.Engine;
using Emberhold.Tests.Engine;

namespace Emberhold.Tests.Records;

/// <summary>A fresh world with empty preferences, a scripted backend and captured analytics and log lines.</summary>
public abstract class RecordsTest : EngineTest
{
    protected readonly FakeBackend backend = new();
    protected readonly List<string> events = new();
    protected readonly List<string> logLines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these four hold the services as they
    /// were before the swap.
    /// </summary>
    private readonly IPreferenceStore oldStore = PlayerPrefs.store;
    private readonly IGameBackend oldBackend = Services.backend;
    private readonly IAnalytics oldAnalytics = Services.analytics;
    private readonly Action<string> oldSink = Log.sink;

    /// <summary>
    /// Flattens an event to "name:key=value,key=value"; without parameters the text ends at the
    /// colon.
    /// </summary>
    private sealed class Capture(List<string> into) : IAnalytics
    {
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
            into.Add(name + ":" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    protected RecordsTest()
    {
        PlayerPrefs.store = new MemoryPreferenceStore();
        Services.backend = backend;
        Services.analytics = new Capture(events);
        Log.sink = logLines.Add;
        LeaderBoardRepo.unavailable = false;
        StatisticsManager.Clear();
    }

    protected LeaderBoardRepo Repo()
    {
        LeaderBoardRepo repo = new GameObject("LeaderBoardRepo").AddComponent<LeaderBoardRepo>();
        Step(2); // Start, then the login answer
        return repo;
    }

    public override void Dispose()
    {
        PlayerPrefs.store = oldStore;
        Services.backend = oldBackend;
        Services.analytics = oldAnalytics;
        Log.sink = oldSink;
        // The flag is static and would otherwise carry over into later tests.
        LeaderBoardRepo.unavailable = false;
        base.Dispose();
    }
}
