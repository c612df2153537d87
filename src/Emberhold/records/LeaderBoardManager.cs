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
    // Answers for a board shown before the last switch are dropped.
    private int generation;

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
        int g = ++generation;
        repo.LoadLeaderBoard(r => { if (g == generation) UpdateRecords(r); }, r => { if (g == generation) UpdateMyRecord(r); },
            e => { if (g == generation) OnLoadFailed(e); });
    }

    /// <summary>Shows another board (the all-time one or a day's): the lines go, the player's line is blanked, the board loads.</summary>
    public void ShowBoard(string board)
    {
        if (LeaderBoardRepo.instance is { IsDestroyed: false } repo) repo.board = board;
        for (int i = 0; i < lines.Count; i++) Destroy(lines[i].gameObject);
        lines.Clear();
        listArrived = false;
        failed = false;
        if (myRecordItem is { } mine)
        {
            if (mine.rank is not null) mine.rank.text = "-";
            if (mine.stage is not null) mine.stage.text = "";
            if (mine.damages is not null) mine.damages.text = "";
        }
        LoadData();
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
