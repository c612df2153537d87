using System.Globalization;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Fills the game-over panel once, before its first frame (game time is paused by then): why the run
/// ended, the stage, kills and total damage, the chart, the class boards, and the player's leaderboard line
/// when the repository delivers it.
/// </summary>
public sealed class GameOverUI : Behaviour
{
    public const string REASON_ENEMIES = "Too many enemies were alive";
    public const string REASON_BOSS = "The boss outlived its clock";

    public Text? reason;
    public Text? stage;
    public Text? enemies;
    public Text? damages;
    public StatisticUI? statisticUI;
    public UnitBoard? warriorBoard;
    public UnitBoard? archerBoard;
    public UnitBoard? magicianBoard;
    public LeaderBoardItemUI? myLeaderBoardItemUI;

    private static readonly WorldLocal<GameOverUI?> shownSlot = new(static () => null);
    /// <summary>The panel once it has been filled, for the run report.</summary>
    public static GameOverUI? shown { get => shownSlot.Value; private set => shownSlot.Value = value; }

    private static readonly string[] WatchHides = ["Retry", "Title", "WatchReplay"];

    private bool rowArrived, rowFailed, noRow;

    /// <summary>What the player's line shows: "loading", "shown", "none" (no row on the board) or "unavailable".</summary>
    public string LeaderboardState => rowArrived ? "shown" : rowFailed || LeaderBoardRepo.unavailable ? "unavailable" : noRow ? "none" : "loading";

    protected override void Start()
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (reason is not null) reason.text = Reason(StageManager.instance);
        if (stage is not null) stage.text = string.Format(inv, "Stage {0}", StatisticsManager.stage);
        if (enemies is not null) enemies.text = string.Format(inv, "Enemies killed : {0}", StatisticsManager.enemyCount);
        Dictionary<UnitType, float> d = StatisticsManager.damages;
        float total = d.GetValueOrDefault(UnitType.WARRIOR) + d.GetValueOrDefault(UnitType.ARCHER) + d.GetValueOrDefault(UnitType.MAGICIAN);
        // The short form the chart uses: a raw float reads as noise ("16876.39").
        if (damages is not null) damages.text = string.Format(inv, "Total damages : {0}", StatisticUI.shortenDamage(total, "0.0"));
        statisticUI?.SetData(d);
        if (UnitManager.instance is { IsDestroyed: false } um)
        {
            warriorBoard?.SetData(um.GetUnits(UnitType.WARRIOR));
            archerBoard?.SetData(um.GetUnits(UnitType.ARCHER));
            magicianBoard?.SetData(um.GetUnits(UnitType.MAGICIAN));
        }
        shown = this;
        // A watched run's screen is the run's, not the viewer's to act on: the viewer's own bar leaves or plays it again.
        if (Drivers.ReplayWatch.active is not null)
            foreach (Transform child in transform.Children)
                if (child.gameObject.GetComponent<Button>() is not null && Array.IndexOf(WatchHides, child.gameObject.name) >= 0)
                    child.gameObject.SetActive(false);
        // A watched replay re-enacts a run ranked when it was played: the line is read, nothing is sent.
        // The line is the viewer's own, read with the viewer's id (the run's preferences hold none).
        if (LeaderBoardRepo.instance is { IsDestroyed: false } watching && Drivers.ReplayWatch.active is { } watch)
            watching.LoadMyRecord2(OnRow, OnRowFailed, OnNoRow, watch.viewerPlayerId);
        else if (LeaderBoardRepo.instance is { IsDestroyed: false } repo)
            repo.UpdateAndGetRecord(StatisticsManager.GetRecord(), OnRow, OnRowFailed, OnNoRow);
        else
            OnRowFailed(null);
    }

    protected override void OnDestroy()
    {
        if (shown == this) shown = null;
    }

    private void OnRow(Record row)
    {
        rowArrived = true;
        myLeaderBoardItemUI?.UpdateData(row);
    }

    private void OnNoRow()
    {
        if (rowArrived) return;
        noRow = true;
        if (myLeaderBoardItemUI?.stage is { } s) s.text = "";
        if (myLeaderBoardItemUI?.userName is { } n) n.text = NotRanked;
    }

    /// <summary>The line when the board holds no row for the player.</summary>
    public const string NotRanked = "Not on the board yet";

    private void OnRowFailed(BackendError? _)
    {
        if (rowArrived) return;
        rowFailed = true;
        // The line said "waiting..." until now; it would say so for ever.
        if (myLeaderBoardItemUI?.stage is { } s) s.text = "";
        if (myLeaderBoardItemUI?.userName is { } n) n.text = LeaderBoardRepo.UnavailableText;
    }

    /// <summary>The run ends on a boss stage only when the boss outlived its clock; otherwise on the count.</summary>
    public static string Reason(StageManager? sm)
    {
        if (sm is null) return REASON_ENEMIES;
        bool bossStage = sm.currentStage.enemyCount == 2;
        return bossStage && sm.stageTimer <= 0f && sm.enemyNum <= sm.maxEnemyNum ? REASON_BOSS : REASON_ENEMIES;
    }
}
