using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The leaderboard screen: asks for the top list and the player's row once, adds one line per row, shows
/// the player's row on its own line and marks it in the list. A status line says what is missing while the
/// list is empty: still loading, nothing recorded yet, or a leaderboard that cannot answer.
/// </summary>
public sealed class LeaderBoardManager : Behaviour
{
    public const string MSG_LOADING = "Loading...";
    public const string MSG_EMPTY = "No records yet";

    public Template? itemPrefab;
    public LeaderBoardItemUI? myRecordItem;
    public GameObject? scrollView;
    public Text? status;

    private readonly List<LeaderBoardItemUI> lines = new();
    private bool listArrived;

    public IReadOnlyList<LeaderBoardItemUI> Lines => lines;

    protected override void Start()
    {
        if (status is not null) status.text = MSG_LOADING;
        LoadData();
    }

    public void LoadData()
    {
        LeaderBoardRepo? repo = LeaderBoardRepo.instance;
        if (repo is null || repo.IsDestroyed) return;
        repo.LoadLeaderBoard(UpdateRecords, UpdateMyRecord);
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

    private void MarkMine()
    {
        int mine = myRecordItem?.shown?.rank ?? 0;
        for (int i = 0; i < lines.Count; i++) lines[i].SetHighlighted(mine > 0 && lines[i].shown?.rank == mine);
    }

    protected override void Update()
    {
        if (status is null) return;
        // PERF: constant strings only; the label ignores an unchanged text.
        string text = LeaderBoardRepo.unavailable ? LeaderBoardRepo.MSG_UNAVAILABLE
            : !listArrived ? MSG_LOADING
            : lines.Count == 0 ? MSG_EMPTY : "";
        status.text = text;
    }
}
