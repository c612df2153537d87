/*
 * Add puts the component on the manager's own object, builds both tab buttons and paints them. A
 * click or the T key goes through Show, which records the choice, asks the manager for that board
 * by name and repaints. Paint works from showingToday alone, so the flag must be set before it
 * runs.
 */
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The leaderboard screen's two boards: all time, and today's run (the board of the UTC day the screen
/// was opened on). The chosen one is lit and named in the caption; T switches too.
/// </summary>
public sealed class LeaderBoardTabs : Behaviour
{
    public const string CAPTION_ALL = "Highest Stage, all time";

    public LeaderBoardManager? manager;
    public Text? caption;
    public Image? allLook, todayLook;
    /// <summary>
    /// Taken once in Add; the board name and the caption both use it, so they still agree if
    /// midnight passes while the screen is open.
    /// </summary>
    public DateOnly today;
    public bool showingToday;

    private static readonly Color Lit = Color.FromBytes(92, 52, 22, 235);

    public static LeaderBoardTabs Add(Transform canvas, LeaderBoardManager manager, Text caption)
    {
        LeaderBoardTabs tabs = manager.gameObject.AddComponent<LeaderBoardTabs>();
        tabs.manager = manager;
        tabs.caption = caption;
        tabs.today = DailyTries.Today();
        tabs.allLook = Tab(canvas, "AllTime", "ALL TIME", new Vector2(-720f, 180f), () => tabs.Show(false));
        tabs.todayLook = Tab(canvas, "Today", "TODAY", new Vector2(-720f, 270f), () => tabs.Show(true));
        // showingToday is still false, so this lights ALL TIME; Show(false) would return early and
        // paint nothing.
        tabs.Paint();
        return tabs;
    }

    private static Image Tab(Transform parent, string name, string label, Vector2 pos, Action onClick)
    {
        GameObject go = Hud.Panel(parent, name, new Vector2(0.5f, 0f), pos, new Vector2(240f, 76f));
        go.AddComponent<Button>().onClick.Add(onClick);
        Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 60f), 30f, Color.white, wrap: false).raycastTarget = false;
        return go.GetComponent<Image>()!;
    }

    public void Show(bool todayBoard)
    {
        // Clicking the lit tab stops here, so the board is not requested again.
        if (todayBoard == showingToday) return;
        showingToday = todayBoard;
        manager?.ShowBoard(todayBoard ? DailyBoard.NameFor(today) : LeaderBoardRepo.LEADERBOARD_NAME);
        Paint();
    }

    private void Paint()
    {
        if (allLook is not null) allLook.color = showingToday ? Hud.PanelFill : Lit;
        if (todayLook is not null) todayLook.color = showingToday ? Lit : Hud.PanelFill;
        if (caption is not null) caption.text = showingToday ? "Today's run: " + DailyRun.NameFor(today) : CAPTION_ALL;
    }

    protected override void Update()
    {
        // T is ignored while an element has focus, so typing the letter there does not switch
        // boards.
        if (EventSystem.focused is null && Input.GetKeyDown(Key.T)) Show(!showingToday);
    }
}
