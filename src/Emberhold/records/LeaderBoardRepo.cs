using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The one contact with the game backend: login, display name, the "Highest Stage" statistic, the top list
/// and the player's own row, with the own row cached under RECORD. Things to be aware of:
/// - Every answer comes later, on the main thread; a failed call never runs its completion, so screens keep
///   what they showed (a screen that wants to say so passes a failure handler). Failures go to the
///   diagnostic log; only a display-name change tells the player why it failed.
/// - A display name is stored only once the backend has taken it, so a refused name never becomes the
///   player's. A backend that cannot answer at all (or never logged the player in) is the exception: the
///   name is kept on this device so that play goes on, and the player is told the leaderboard is unavailable.
/// - Rows the backend hands back are checked: a negative stage or place is no row.
/// - <see cref="userName"/> is read once at start: a name set later is seen from the next scene on.
/// - <see cref="WaitFor"/> waits in real time on this object, so it ends with the scene.
/// </summary>
public sealed class LeaderBoardRepo : Behaviour
{
    private static readonly WorldLocal<LeaderBoardRepo?> instanceSlot = new(static () => null);
    public static LeaderBoardRepo? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public const string LEADERBOARD_NAME = "Highest Stage";
    public const int STATISTIC_VERSION = 3;
    public const int TOP_COUNT = 100;
    public const string MSG_EMPTY = "Name cannot be empty";
    public const string MSG_LENGTH = "Name should be within 3 to 25 letters";
    public const string MSG_SPECIAL = "Special Characters not allowed";
    public const string MSG_TAKEN = "Try another nickname";
    public const string MSG_UNAVAILABLE = "Leaderboard unavailable";
    public const string MSG_OFFLINE = "Leaderboard offline: scores are kept and sent later";
    /// <summary>The error code of an online board that cannot reach its server.</summary>
    public const string CODE_OFFLINE = "Offline";

    public string userName = "NoName";
    /// <summary>The board the reads go to: the all-time one, or a day's (<see cref="DailyBoard"/>).</summary>
    public string board = LEADERBOARD_NAME;

    /// <summary>Set once the service has said it cannot answer at all (kept across scenes).</summary>
    private static readonly WorldLocal<bool> unavailableSlot = new(static () => false);
    /// <summary>
    /// OnFailure raises it. LeaderBoardManager checks it every frame, ahead of its loading and
    /// empty messages.
    /// </summary>
    public static bool unavailable { get => unavailableSlot.Value; set => unavailableSlot.Value = value; }

    /// <summary>Set while the online board cannot reach its server (scores wait in the data directory).</summary>
    private static readonly WorldLocal<bool> offlineSlot = new(static () => false);
    public static bool offline { get => offlineSlot.Value; set => offlineSlot.Value = value; }

    /// <summary>What the screens show when the board cannot answer.</summary>
    public static string UnavailableText => offline ? MSG_OFFLINE : MSG_UNAVAILABLE;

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
        if (Backend.IsClientLoggedIn())
        {
            Log.Info("Already logged in");
            return;
        }
        Backend.LoginWithCustomId(GetUniqueUserId(), true, result =>
        {
            offline = false;
            PrefManager.Set(PrefKey.KESTRA_ID, result.playerId);
            if (DisplayNames.IsValid(result.displayName))
            {
                PrefManager.Set(PrefKey.USER_NAME, result.displayName!);
                Log.Info("lOGIN SUCESS Display already");
                return;
            }
            // Nothing to send until the player has chosen a name: an empty one is only refused.
            string name = GetUserName();
            if (name.Length > 0)
                Backend.UpdateUserTitleDisplayName(name, static () => { }, static e => Log.Error(e.GenerateErrorReport()));
            Log.Info("lOGIN SUCESS");
        }, OnFailure);
    }

    private static void OnFailure(BackendError e)
    {
        if (e.unavailable) unavailable = true;
        if (e.code == CODE_OFFLINE) offline = true;
        Log.Error(e.GenerateErrorReport());
    }

    // ---- submitting and reading ---------------------------------------------------------------------

    public void UpdateRecord(Record record, Action? completion) => UpdateRecord2(record, completion);

    /// <summary>Submits the stage, with the run's total damage for the backend to keep beside it.</summary>
    public void UpdateRecord2(Record record, Action? completion, Action<BackendError>? failed = null)
    {
        Backend.UpdatePlayerStatistic(LEADERBOARD_NAME, record.stage, STATISTIC_VERSION, record.totalDamages, () =>
        {
            if (completion is not null) WaitFor(1000, completion);
        }, Failed(failed));
        LogManager.Log(LogManager.EVENT_LEVEL_END, StatisticsManager.GetRecordDict());
    }

    /// <summary>
    /// Sends <paramref name="newRecord"/> when it beats the player's row, then reads that row;
    /// <paramref name="noRow"/> when the board has none for the player.
    /// </summary>
    public void UpdateAndGetRecord(Record newRecord, Action<Record> completion, Action<BackendError>? failed = null, Action? noRow = null)
    {
        void Then() => LoadMyRecord2(row =>
        {
            cacheMyRecord(row);
            completion(row);
        }, failed, noRow);

        Record? cached = GetCachedMyRecord();
        if (cached is not null)
        {
            Log.Info("There is cache " + cached.stage + " vs " + newRecord.stage);
            // A tie keeps the old record.
            if (cached.stage >= newRecord.stage) LoadMyRecord2(completion, failed, noRow);
            else UpdateRecord2(newRecord, Then, failed);
            return;
        }
        Log.Info("There is no cache");
        LoadMyRecord2(row =>
        {
            Log.Info("record from server:" + row.stage);
            cacheMyRecord(row);
            Record? back = GetCachedMyRecord();
            Log.Info("Cached" + back + " vs " + newRecord.stage);
            if (row.stage >= newRecord.stage) completion(row);
            else UpdateRecord2(newRecord, Then, failed);
        }, failed, noRow);
    }

    public void LoadLeaderBoard(Action<List<Record>> action, Action<Record> action2, Action<BackendError>? failed = null) =>
        LoadLeaderBoard2(action, action2, failed);

    public void LoadLeaderBoard2(Action<List<Record>> action, Action<Record> action2, Action<BackendError>? failed = null)
    {
        Backend.GetLeaderboard(board, 0, TOP_COUNT, result => OnGetLeaderboardSuccess(action, action2, result, failed), Failed(failed));
    }

    public void OnGetLeaderboardSuccess(Action<List<Record>> action, Action<Record> action2, IReadOnlyList<LeaderboardEntry> result,
        Action<BackendError>? failed = null)
    {
        var rows = new List<Record>(result.Count);
        for (int i = 0; i < result.Count; i++)
        {
            if (RowOf(result[i]) is not { } row) continue;
            rows.Add(row);
            if (row.displayName == userName) action2(row);
        }
        action(rows);
        LoadMyRecord2(action2, failed);
    }

    /// <summary>The player's row (by <paramref name="playerId"/>, the player's own by default); <paramref name="noRow"/> when the board has none.</summary>
    public void LoadMyRecord2(Action<Record> completion, Action<BackendError>? failed = null, Action? noRow = null, string? playerId = null)
    {
        Backend.GetLeaderboardAroundPlayer(playerId ?? PrefManager.Get(PrefKey.KESTRA_ID), board, 1, result =>
        {
            if (result.Count == 0 || RowOf(result[0]) is not { } row)
            {
                noRow?.Invoke();
                return;
            }
            completion(row);
        }, Failed(failed));
    }

    /// <summary>The row of one entry, or null for an entry no leaderboard can hold (a negative stage or place).</summary>
    public static Record? RowOf(LeaderboardEntry entry)
    {
        if (entry.statValue < 0 || entry.position < 0 || entry.position == int.MaxValue) return null;
        bool known = entry.damage is { } d && float.IsFinite(d) && d >= 0f;
        return new Record(entry.statValue, 0, null, known ? entry.damage!.Value : 0f, entry.displayName)
        {
            userName = entry.displayName,
            rank = entry.position + 1,
            damageKnown = known,
            replayId = entry.replayId,
        };
    }

    private static Action<BackendError> Failed(Action<BackendError>? failed) => failed is null ? OnFailure : e =>
    {
        OnFailure(e);
        failed(e);
    };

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
        public bool damageKnown;
    }

    public void cacheMyRecord(Record record) => PrefManager.SetObject(PrefKey.RECORD, new CachedRow
    {
        stage = record.stage,
        enemyCount = record.enemyCount,
        totalDamages = record.totalDamages,
        userName = record.userName,
        rank = record.rank,
        displayName = record.displayName,
        damageKnown = record.damageKnown,
    });

    public static Record? GetCachedMyRecord()
    {
        try
        {
            CachedRow c = PrefManager.GetObject<CachedRow>(PrefKey.RECORD);
            return new Record(c.stage, c.enemyCount, null, c.totalDamages, c.displayName) { userName = c.userName, rank = c.rank, damageKnown = c.damageKnown };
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
        // Judged and sent in the composed form the backend keeps, so both sides see the same letters.
        name = DisplayNames.Normalize(name ?? "");
        if (!IsDisplayNameValid(name, completion)) return;
        void Send() => Backend.UpdateUserTitleDisplayName(name, () => OnUpdateUserDataSuccess(name, completion), e => OnUpdateUserDataFailure(name, e, completion));
        if (Backend.IsClientLoggedIn())
        {
            Send();
            return;
        }
        // The login at start did not go through (or has not answered yet): one more try, then the name.
        Backend.LoginWithCustomId(GetUniqueUserId(), true, result =>
        {
            PrefManager.Set(PrefKey.KESTRA_ID, result.playerId);
            Send();
        }, e => OnUpdateUserDataFailure(name, e, completion));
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
    public static string? NameProblem(string? name) => DisplayNames.Check(name) switch
    {
        DisplayNames.Problem.Empty => MSG_EMPTY,
        DisplayNames.Problem.Length => MSG_LENGTH,
        DisplayNames.Problem.Special => MSG_SPECIAL,
        _ => null,
    };

    public void OnUpdateUserDataSuccess(string name, Action<Response<string>> completion)
    {
        PrefManager.Set(PrefKey.USER_NAME, name);
        completion(Response<string>.success(name));
    }

    /// <summary>
    /// A refusal leaves the stored name as it was. A backend that could not judge the name (unavailable, or
    /// the login never went through) keeps it on this device so that play goes on: the failure then carries
    /// the kept name as its value.
    /// </summary>
    public void OnUpdateUserDataFailure(string name, BackendError error, Action<Response<string>> completion)
    {
        OnFailure(error);
        if (Unreachable(error))
        {
            PrefManager.Set(PrefKey.USER_NAME, name);
            completion(new Response<string>(name, new InvalidOperationException(MSG_UNAVAILABLE)));
            return;
        }
        // A backend that finds the name against its rules says which rule, as the name box would.
        string message = error.code == "InvalidParams" ? NameProblem(name) ?? MSG_SPECIAL : MSG_TAKEN;
        completion(Response<string>.fail(new InvalidOperationException(message)));
    }

    /// <summary>The backend could not look at the request: it is not there, or it does not know who asks.</summary>
    public static bool Unreachable(BackendError error) => error.unavailable || error.code == "NotAuthenticated";

    // ---- helpers ------------------------------------------------------------------------------------

    public void WaitFor(int millis, Action completion) => StartCoroutine(WaitRoutine(millis, completion));

    private static System.Collections.IEnumerator WaitRoutine(int millis, Action completion)
    {
        // 1000 becomes 1 second. A wait in game time would not finish under the game-over panel,
        // where game time is paused.
        yield return new WaitForSecondsRealtime(millis / 1000f);
        completion();
    }

    /// <summary>The stored name, whole; a stored text that breaks the name rule (edited by hand) is no name.</summary>
    public static string GetUserName()
    {
        string name = PrefManager.Get(PrefKey.USER_NAME);
        return DisplayNames.IsValid(name) ? name : "";
    }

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
