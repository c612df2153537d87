using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// Arranges the run's HUD for the window's shape. On a wide canvas (16:10 and wider, at an interface
/// scale that keeps it 1080 high or more) the pieces stand in two side columns, so the fight gets the
/// whole height of the window between them: the stage panel joins the fever button, the roster board
/// and the shop on the right, the counter, the view buttons, the strike and the speed buttons keep the
/// left. On a wide canvas too short for the whole right column (a large interface scale) the roster
/// board folds away behind a ROSTER button and opens at the top of the field on demand (and during the
/// tutorial, which points at it). Narrower canvases keep the rows the pieces are built in. Things to be
/// aware of:
/// - The pieces are found by name among the canvas's children once the scene is built; the rows layout
///   is what their builders placed, kept so the switch can go back.
/// - The camera's framing reads where the pieces stand, so a switch is framed anew at once.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public const float WIDE_ASPECT = 1.6f;
    /// <summary>The least canvas height that holds the whole right column with the roster board in it.</summary>
    public const float WIDE_MIN_HEIGHT = 1000f;
    private const float M = 36f;
    /// <summary>The ROSTER button, left of the fever button.</summary>
    public const float ROSTER_WIDTH = 170f;

    private readonly record struct Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size);

    private readonly List<(UIRect rect, Place rows, Place columns)> pieces = new(16);
    private bool gathered;
    private int shown = -1;
    private UIRect? board;
    private GameObject? rosterButton;
    private HudCover? unitInfo;

    /// <summary>The stand-in cover of the best line, tied to it once the notices are built.</summary>
    public HudCover? bestArea;

    /// <summary>The roster board is open while it is folded behind its button.</summary>
    public bool boardOpen;

    /// <summary>Whether the columns layout is in use.</summary>
    public bool wide => shown >= 1;

    /// <summary>Whether the roster board is folded behind its button (the columns layout on a short canvas).</summary>
    public bool folded => shown == 2;

    /// <summary>Whether a canvas of this size gets the side columns.</summary>
    public static bool IsWide(Vector2 canvas) => canvas.X >= canvas.Y * WIDE_ASPECT;

    /// <summary>Whether the columns on a canvas of this size fold the roster board away.</summary>
    public static bool Folds(Vector2 canvas) => IsWide(canvas) && canvas.Y < WIDE_MIN_HEIGHT;

    protected override void Update() => Apply();

    /// <summary>Places the pieces for the current canvas (cheap when nothing changed).</summary>
    public void Apply()
    {
        if (!gathered) Gather();
        Vector2 canvas = Canvas.ScreenCanvasSize;
        int want = Folds(canvas) ? 2 : IsWide(canvas) ? 1 : 0;
        if (want != shown)
        {
            shown = want;
            for (int i = 0; i < pieces.Count; i++)
            {
                (UIRect r, Place rows, Place columns) = pieces[i];
                Set(r, want >= 1 ? columns : rows);
            }
            // In the columns their places cost the field nothing: keep them, so that opening the unit
            // panel (a pick-up, mid-drag) or the best line's arrival never moves the view.
            if (unitInfo is not null) unitInfo.reserve = want >= 1;
            if (bestArea is not null) bestArea.reserve = want >= 1;
            // Folded, the board opens at the top of the field, left of the stage panel (the upgrades
            // take its place in the column).
            if (want == 2)
            {
                var top = new Vector2(1f, 0f);
                float x = -M - 260f - 12f - ROSTER_WIDTH - 12f;
                if (board is not null) Set(board, new Place(top, top, top, new Vector2(x, 18f), board.sizeDelta));
            }
        }
        if (rosterButton is not null && rosterButton.activeSelf != (shown == 2)) rosterButton.SetActive(shown == 2);
        // The tutorial points at the board, so it stays out while the tutorial runs.
        bool showBoard = shown != 2 || boardOpen || TutorialGate.active;
        if (board is not null && board.gameObject.activeSelf != showBoard) board.gameObject.SetActive(showBoard);
    }

    /// <summary>Opens or folds the roster board (its button).</summary>
    public void ToggleBoard() => boardOpen = !boardOpen;

    private void Gather()
    {
        gathered = true;
        if (GameObject.Find("Canvas") is not { } canvas) return;
        Transform c = canvas.transform;
        // Right column, top down: stage, fever, roster board, class upgrades,
        // then the shop row that already stands at the bottom right.
        Column(c, "StagePanel", new Vector2(1f, 0f), new Vector2(-M, 18f));
        Column(c, "FeverButton", new Vector2(1f, 0f), new Vector2(-M, 158f));
        Column(c, "UnitBoard", new Vector2(1f, 0f), new Vector2(-M, 266f));
        board = c.Find("UnitBoard")?.gameObject.GetComponent<UIRect>();
        rosterButton = c.Find("RosterButton")?.gameObject;
        unitInfo = c.Find("UnitInfo")?.gameObject.GetComponent<HudCover>();
        if (bestArea is not null)
        {
            if (GameObject.Find("BestNotice") is { } best) bestArea.shownWith = best;
            else bestArea.gameObject.SetActive(false);
        }
        // Above the held slot and the "Sell"/"Exchange" line over it.
        for (int i = 0; i < 3; i++) Column(c, "Upgrade" + i, new Vector2(1f, 1f), new Vector2(-M - i * 140f, -M - ShopLayout.SLOT - 68f));
        // The tutorial's help for the board goes under it, wherever it stands.
        Column(GameObject.Find("TipAt3")?.transform, new Vector2(1f, 0f), new Vector2(-M, 266f + 196f + 28f));
    }

    private void Column(Transform canvas, string name, Vector2 anchor, Vector2 pos) => Column(canvas.Find(name), anchor, pos);

    private void Column(Transform? piece, Vector2 anchor, Vector2 pos)
    {
        if (piece?.gameObject.GetComponent<UIRect>() is not { } r) return;
        var rows = new Place(r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta);
        pieces.Add((r, rows, new Place(anchor, anchor, anchor, pos, r.sizeDelta)));
    }

    private static void Set(UIRect r, Place p)
    {
        r.anchorMin = p.anchorMin;
        r.anchorMax = p.anchorMax;
        r.pivot = p.pivot;
        r.anchoredPosition = p.pos;
        r.sizeDelta = p.size;
    }
}
