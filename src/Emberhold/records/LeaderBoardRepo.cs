/*
 * Submits runs to the leaderboard and reads rows back through callbacks, keeping a little state in
 * the preferences between scenes. Start publishes the instance, reads the local name and logs in;
 * the login answer stores the player id under KESTRA_ID, which LoadMyRecord2 passes along to ask
 * for the player's row. UpdateAndGetRecord compares a finished run with the cached row, or with
 * the server's row when there is no cache, and submits only a higher stage. Shared failures go
 * through OnFailure, which raises the flag the leaderboard screen polls.
 */
using System.Text;
using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The one contact with the game backend: login, display name, the "Highest Stage" statistic, the top list
/// and the player's own row, with the own row cached under RECORD. Things to be aware of:
/// - Every answer comes later, on the main thread; a failed call never runs its completion, so screens keep
///   what they showed. Failures go to the diagnostic log; only a refused display name reaches the player.
/// - <see cref="userName"/> is read once at start: a name set later is seen from the next scene on.
/// - <see cref="WaitFor"/> waits in real time on this object, so it ends with the scene.
/// </summary>
public sealed class LeaderBoardRepo : Behaviour
{
    private static readonly WorldLocal<LeaderBoardRepo?> instanceSlot = new(static () => null);
    public static LeaderBoardRepo? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const string LEADERBOARD_NAME = "Highest Stage";
    /// <summary>
    /// Sent only when a statistic is updated; the leaderboard reads pass the name without it.
    /// </summary>
    public const int STATISTIC_VERSION = 3;
    public const int TOP_COUNT = 100;
    public const string MSG_EMPTY = "Name cannot be empty";
    public const string MSG_LENGTH = "Name should be within 3 to 25 letters";
    public const string MSG_SPECIAL = "Special Characters not allowed";
    public const string MSG_TAKEN = "Try another nickname";
    public const string MSG_UNAVAILABLE = "Leaderboard unavailable";

    /// <summary>
    /// OnGetLeaderboardSuccess compares this with each row's display name to find the player in the
    /// top list.
    /// </summary>
    public string userName = "NoName";

    /// <summary>Set once the service has said it cannot answer at all (kept across scenes).</summary>
    private static readonly WorldLocal<bool> unavailableSlot = new(static () => false);
    /// <summary>
    /// OnFailure raises it. LeaderBoardManager checks it every frame, ahead of its loading and
    /// empty messages.
    /// </summary>
    public static bool unavailable { get => unavailableSlot.Value; set => unavailableSlot.Value = value; }

    private static IGameBackend Backend => Services.backend;

    protected override void Start()
    {
        instance = this;
        // An InvalidOperationException thrown before the call returns is only logged, so the name
        // is still read and login still starts.
        try
        {
            AppServices.CheckAndFixDependenciesAsync(_ =>
            {
                AppServices.CreateDefaultApp();
                AppServices.reportUncaughtExceptionsAsFatal = true;
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error("app services: " + e.Message);
        }
        userName = GetUserName();
        InitKestra();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still points here, so a successor that has already started
        // is not wiped out.
        if (instance == this) instance = null;
    }

    // ---- login --------------------------------------------------------------------------------------

    public void InitKestra()
    {
        Backend.SetTitleId(GameSettings.titleId);
        // With a live login nothing is requested, and the id and name already in the preferences
        // stay in use.
        if (Backend.IsClientLoggedIn())
        {
            Log.Info("Already logged in");
            return;
        }
        Backend.LoginWithCustomId(GetUniqueUserId(), true, result =>
        {
            PrefManager.Set(PrefKey.KESTRA_ID, result.playerId);
            // A name known to the server wins over the local one. Without one, the local name is
            // pushed up instead, and a failure of that push is logged without raising the
            // unavailable flag.
            if (!string.IsNullOrEmpty(result.displayName))
            {
                PrefManager.Set(PrefKey.USER_NAME, result.displayName);
                Log.Info("lOGIN SUCESS Display already");
                return;
            }
            Backend.UpdateUserTitleDisplayName(GetUserName(), static () => { }, static e => Log.Error(e.GenerateErrorReport()));
            Log.Info("lOGIN SUCESS");
        }, OnFailure);
    }

    private static void OnFailure(BackendError e)
    {
        if (e.unavailable) unavailable = true;
        Log.Error(e.GenerateErrorReport());
    }

    // ---- submitting and reading ---------------------------------------------------------------------

    public void UpdateRecord(Record record, Action? completion) => UpdateRecord2(record, completion);

    /// <summary>
    /// Only the stage is sent. The completion runs one second after the update is confirmed, and
    /// not at all if the update fails.
    /// </summary>
    public void UpdateRecord2(Record record, Action? completion)
    {
        Backend.UpdatePlayerStatistic(LEADERBOARD_NAME, record.stage, STATISTIC_VERSION, () =>
        {
            if (completion is not null) WaitFor(1000, completion);
        }, OnFailure);
        // Logged without waiting for the backend's answer, with figures taken from the live
        // counters and not from the record passed in.
        LogManager.Log(LogManager.EVENT_LEVEL_END, StatisticsManager.GetRecordDict());
    }

    /// <summary>
    /// With stage 30 cached, a run to 30 only reads the row and hands it over, leaving the cache
    /// alone. A run to 31 is submitted, then the row is read again, cached and handed over.
    /// </summary>
    public void UpdateAndGetRecord(Record newRecord, Action<Record> completion)
    {
        void Then() => LoadMyRecord2(row =>
        {
            cacheMyRecord(row);
            completion(row);
        });

        Record? cached = GetCachedMyRecord();
        if (cached is not null)
        {
            Log.Info("There is cache " + cached.stage + " vs " + newRecord.stage);
            // A tie keeps the old record.
            if (cached.stage >= newRecord.stage) LoadMyRecord2(completion);
            else UpdateRecord2(newRecord, Then);
            return;
        }
        Log.Info("There is no cache");
        LoadMyRecord2(row =>
        {
            Log.Info("record from server:" + row.stage);
            // Cached before the comparison, so the next call has a row to compare with even if the
            // update below fails.
            cacheMyRecord(row);
            Record? back = GetCachedMyRecord();
            Log.Info("Cached" + back + " vs " + newRecord.stage);
            if (row.stage >= newRecord.stage) completion(row);
            else UpdateRecord2(newRecord, Then);
        });
    }

    public void LoadLeaderBoard(Action<List<Record>> action, Action<Record> action2) => LoadLeaderBoard2(action, action2);

    public void LoadLeaderBoard2(Action<List<Record>> action, Action<Record> action2)
    {
        Backend.GetLeaderboard(LEADERBOARD_NAME, 0, TOP_COUNT, result => OnGetLeaderboardSuccess(action, action2, result), OnFailure);
    }

    /// <summary>
    /// The own-row callback can run more than once: for each listed row bearing the player's name,
    /// before the list itself is delivered, and again from the lookup by id. That last lookup also
    /// covers a player outside the top 100.
    /// </summary>
    public void OnGetLeaderboardSuccess(Action<List<Record>> action, Action<Record> action2, IReadOnlyList<LeaderboardEntry> result)
    {
        var rows = new List<Record>(result.Count);
        for (int i = 0; i < result.Count; i++)
        {
            Record row = RowOf(result[i]);
            rows.Add(row);
            if (row.displayName == userName) action2(row);
        }
        action(rows);
        LoadMyRecord2(action2);
    }

    public void LoadMyRecord2(Action<Record> completion)
    {
        Backend.GetLeaderboardAroundPlayer(PrefManager.Get(PrefKey.KESTRA_ID), LEADERBOARD_NAME, 1, result =>
        {
            // An empty answer ends here without running the completion.
            if (result.Count == 0) return;
            completion(RowOf(result[0]));
        }, OnFailure);
    }

    /// <summary>
    /// Positions count from 0 and ranks from 1, so position 0 becomes rank 1. Kills and total
    /// damage are filled with 0.
    /// </summary>
    public static Record RowOf(LeaderboardEntry entry) =>
        new(entry.statValue, 0, null, 0f, entry.displayName) { userName = entry.displayName, rank = entry.position + 1 };

    // ---- the cached own row -------------------------------------------------------------------------

    /// <summary>The row as it is kept: the record's scalar fields, no damage map.</summary>
    private sealed class CachedRow
    {
        public int stage;
        public int enemyCount;
        public float totalDamages;
        public string? userName;
        public int rank;
        public string? displayName;
    }

    /// <summary>
    /// A field added to the cached row must be written here and read back in GetCachedMyRecord to
    /// survive.
    /// </summary>
    public void cacheMyRecord(Record record) => PrefManager.SetObject(PrefKey.RECORD, new CachedRow
    {
        stage = record.stage,
        enemyCount = record.enemyCount,
        totalDamages = record.totalDamages,
        userName = record.userName,
        rank = record.rank,
        displayName = record.displayName,
    });

    /// <summary>
    /// Null means no usable cache: the listed exceptions are swallowed, and UpdateAndGetRecord then
    /// asks the server. Other exceptions pass through.
    /// </summary>
    public static Record? GetCachedMyRecord()
    {
        try
        {
            CachedRow c = PrefManager.GetObject<CachedRow>(PrefKey.RECORD);
            return new Record(c.stage, c.enemyCount, null, c.totalDamages, c.displayName) { userName = c.userName, rank = c.rank };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    // ---- display name -------------------------------------------------------------------------------

    public void UpdateName(string name, Action<Response<string>> completion) => UpdateName2(name, completion);

    public void UpdateName2(string name, Action<Response<string>> completion)
    {
        // A refused name has already been reported through the completion, so nothing is sent or
        // stored.
        if (!IsDisplayNameValid(name, completion)) return;
        Backend.UpdateUserTitleDisplayName(name, () => OnUpdateUserDataSuccess(name, completion), e => OnUpdateUserDataFailure(e, completion));
        PrefManager.Set(PrefKey.USER_NAME, name);
    }

    /// <summary>
    /// Runs the completion itself on failure, so a caller getting false must not run it again.
    /// </summary>
    public static bool IsDisplayNameValid(string? displayName, Action<Response<string>> completion)
    {
        string? message = NameProblem(displayName);
        if (message is null) return true;
        completion(Response<string>.fail(new InvalidOperationException(message)));
        return false;
    }

    /// <summary>The first rule the name breaks, or null.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return MSG_EMPTY;
        // Length is checked before characters, so "a!" gets the length message. Both 3 and 25
        // pass; the count is in UTF-16 units, so a letter outside the basic plane counts as two.
        if (name.Length < 3 || name.Length > 25) return MSG_LENGTH;
        // Whole code points, so letters outside the basic plane count as letters.
        foreach (Rune r in name.EnumerateRunes())
            if (!Rune.IsLetterOrDigit(r) && r.Value != '_') return MSG_SPECIAL;
        return null;
    }

    public void OnUpdateUserDataSuccess(string name, Action<Response<string>> completion) => completion(Response<string>.success(name));

    public void OnUpdateUserDataFailure(BackendError error, Action<Response<string>> completion)
    {
        // Raises the unavailable flag if needed and logs the details; the player sees only the
        // short message below.
        OnFailure(error);
        // A service that cannot answer says so, rather than blaming the name.
        completion(Response<string>.fail(new InvalidOperationException(error.unavailable ? MSG_UNAVAILABLE : MSG_TAKEN)));
    }

    // ---- helpers ------------------------------------------------------------------------------------

    public void WaitFor(int millis, Action completion) => StartCoroutine(WaitRoutine(millis, completion));

    private static System.Collections.IEnumerator WaitRoutine(int millis, Action completion)
    {
        // 1000 becomes 1 second. A wait in game time would not finish under the game-over panel,
        // where game time is paused.
        yield return new WaitForSecondsRealtime(millis / 1000f);
        completion();
    }

    public static string GetUserName() => LimitString(PrefManager.Get(PrefKey.USER_NAME));

    /// <summary>
    /// The prefix takes 4 of the 24 characters kept, so at most the first 20 of the install id
    /// count.
    /// </summary>
    public static string GetUniqueUserId() => LimitString("User" + Device.installId);

    /// <summary>
    /// The result has at most 24 characters: 24 pass unchanged, 25 lose the last one.
    /// </summary>
    public static string LimitString(string origin) => origin.Length < 25 ? origin : origin[..24];
}
