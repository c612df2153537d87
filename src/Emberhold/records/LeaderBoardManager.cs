using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The leaderboard screen: asks for the top list and the player's row once, adds one line per row, shows
/// the player's row on its own line and marks it in the list. A status line says what is missing while the
/// list is empty: still loading, nothing recorded yet, or a leaderboard that cannot answer (any failed
/// read says so at once, rather than leaving "Loading..." for ever).
/// </summary>
public sealed class LeaderBoardManager : Behaviour
{
    public const string MSG_LOADING = "Loading...";
    public const string MSG_EMPTY = "No records yet";

    private static readonly WorldLocal<LeaderBoardManager?> shownSlot = new(static () => null);
    /// <summary>The screen of the current scene, for the run report.</summary>
    public static LeaderBoardManager? shown { get => shownSlot.Value; private set => shownSlot.Value = value; }

    public Template? itemPrefab;
    public LeaderBoardItemUI? myRecordItem;
    public GameObject? scrollView;
    public Text? status;

    private readonly List<LeaderBoardItemUI> lines = new();
    private bool listArrived;
    private bool failed;

    public IReadOnlyList<LeaderBoardItemUI> Lines => lines;

    /// <summary>What the player sees: "loading", "shown" or "unavailable".</summary>
    public string State => listArrived ? "shown" : failed || LeaderBoardRepo.unavailable ? "unavailable" : "loading";

    protected override void Start()
    {
        shown = this;
        if (status is not null) status.text = MSG_LOADING;
        LoadData();
    }

    protected override void OnDestroy()
    {
        if (shown == this) shown = null;
    }

    public void LoadData()
    {
        LeaderBoardRepo? repo = LeaderBoardRepo.instance;
        if (repo is null || repo.IsDestroyed)
        {
            failed = true;
            return;
        }
        repo.LoadLeaderBoard(UpdateRecords, UpdateMyRecord, OnLoadFailed);
    }

    private void OnLoadFailed(BackendError _)
    {
        // The own row may fail after the list came; the list then stands.
        if (!listArrived) failed = true;
    }

    public void UpdateRecords(List<Record> records)
    {
        listArrived = true;
        if (itemPrefab is null || scrollView is null) return;
        for (int i = 0; i < records.Count; i++)
        {
            GameObject go = Instantiate(itemPrefab, Vector3.Zero, 0f, scrollView.transform);
            LeaderBoardItemUI? line = go.GetComponent<LeaderBoardItemUI>();
            if (line is null) continue;
            line.UpdateData(records[i]);
            lines.Add(line);
        }
        MarkMine();
    }

    public void UpdateMyRecord(Record record)
    {
        myRecordItem?.UpdateData(record);
        MarkMine();
    }

    /// <summary>The list line that is the player's: the same place and the same name as the own row.</summary>
    private void MarkMine()
    {
        Record? mine = myRecordItem?.shown;
        for (int i = 0; i < lines.Count; i++)
        {
            Record? r = lines[i].shown;
            lines[i].SetHighlighted(mine is { rank: > 0 } && r is not null && r.rank == mine.rank && r.displayName == mine.displayName);
        }
    }

    protected override void Update()
    {
        if (status is null) return;
        // PERF: constant strings only; the label ignores an unchanged text.
        string text = !listArrived ? (failed || LeaderBoardRepo.unavailable ? LeaderBoardRepo.UnavailableText : MSG_LOADING)
            : lines.Count == 0 ? MSG_EMPTY : "";
        status.text = text;
    }
}
