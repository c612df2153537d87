using Emberhold.Content;
using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The notice stack, on a canvas of its own above the run's HUD and the tutorial's mask: the stack in the
/// left column between the menu row and the skill slot (first notice, the shrunk history below it), where
/// the framed fight never reaches, so a notice never covers the path; the best line at
/// the bottom left above the speed buttons (clear of the unit panel and the skill slot), and the global
/// notice the game manager posts plain messages through.
/// </summary>
public static class NoticeLayout
{
    public static readonly Vector2 NoticeSize = new(360f, 58f);
    public const float NOTICE_FONT = 27f;
    /// <summary>Top-left corner of the stack: under the menu row, above the skill slot.</summary>
    private static readonly Vector2 StackAt = new(24f, 258f);
    // The history holds one notice, shrunk to 0.6 of the first.
    private const float HISTORY_GAP = 6f, HISTORY_HEIGHT = 36f;
    /// <summary>Where the stack's reach ends, history included: the strike slot stands below it.</summary>
    public static float StackBottom => StackAt.Y + NoticeSize.Y + HISTORY_GAP + HISTORY_HEIGHT;
    public static readonly Vector2 BestSize = new(440f, 50f);
    public const float BEST_FONT = 24f;
    /// <summary>Bottom-left corner, above the speed buttons.</summary>
    public static readonly Vector2 BestAt = new(24f, -132f);
    public const int CANVAS_ORDER = TutorialLayout.CANVAS_ORDER + 1;

    private static readonly Color Fill = Color.FromBytes(14, 11, 16, 232);
    private static readonly Color Border = Color.FromBytes(210, 160, 90);
    private static readonly Color TextColor = Color.FromBytes(240, 232, 214);
    private static readonly Color Sweep = Color.FromBytes(255, 196, 120, 70);

    public static DialogHelper Build()
    {
        var canvasGo = new GameObject("NoticeCanvas");
        canvasGo.AddComponent<Canvas>().sortingOrder = CANVAS_ORDER;
        Transform c = canvasGo.transform;
        var go = new GameObject("DialogHelper", c);
        go.AddComponent<UIRect>().Place(Vector2.Zero, StackAt, NoticeSize);
        DialogHelper helper = go.AddComponent<DialogHelper>();
        helper.noticePrefab = NoticeTemplate;

        var history = new GameObject("PreviousDialogContainer", go.transform);
        history.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, NoticeSize.Y + HISTORY_GAP), new Vector2(NoticeSize.X, HISTORY_HEIGHT));
        history.AddComponent<DialogHistory>();
        helper.previousDialogContainer = history;

        // The best line: the highest unit so far; hidden until a unit notice beats its starting priority.
        GameObject best = BuildNotice(c, "BestNotice", BestSize, BEST_FONT, TextAnchor.MiddleLeft, withSweep: false);
        best.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), BestAt, BestSize);
        DialogUI bestUi = best.GetComponent<DialogUI>()!;
        bestUi.home = BestAt;
        bestUi.priority = 0;
        best.SetActive(false);
        helper.fixedNotice = bestUi;

        var noticeGo = new GameObject("GlobalNotice", c);
        noticeGo.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 164f), NoticeSize);
        Text hidden = Hud.Label(noticeGo.transform, "NoticeText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, NoticeSize, NOTICE_FONT, TextColor);
        hidden.gameObject.SetActive(false);
        Notice notice = noticeGo.AddComponent<Notice>();
        notice.noticeText = hidden;
        if ((GameObject.Find("GameManager")?.GetComponent<GameManager>() ?? GameManager.instance) is { IsDestroyed: false } gm) gm.globalNotice = notice;
        return helper;
    }

    private static readonly Lazy<Template> template =
        new(static () => new Template("Notice", static () => BuildNotice(null, "Notice", NoticeSize, NOTICE_FONT, TextAnchor.MiddleCenter, withSweep: true)));

    /// <summary>One notice: a dark panel with a warm border, a light sweep on arrival, the message.</summary>
    public static Template NoticeTemplate => template.Value;

    private static GameObject BuildNotice(Transform? parent, string name, Vector2 size, float font, TextAnchor align, bool withSweep)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), Vector2.Zero, size);
        Image back = Hud.PanelLook(go, Fill, Border.WithAlpha(0.8f), 12f);

        Animator? sweep = null;
        if (withSweep)
        {
            var glow = new GameObject("Sweep", go.transform);
            glow.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 2.2f, size.Y * 0.9f));
            Image g = glow.AddComponent<Image>();
            g.sprite = Art.SoftCircle;
            g.color = Sweep;
            g.raycastTarget = false;
            sweep = glow.AddComponent<Animator>();
            // Notices arrive while paused too, so their light does not wait for game time.
            sweep.unscaledTime = true;
            sweep.runtimeAnimatorController = sweepLook.Value;
        }

        var icon = new GameObject("Icon", go.transform);
        icon.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(size.Y - 16f, size.Y - 16f));
        Image img = icon.AddComponent<Image>();
        img.raycastTarget = false;
        icon.SetActive(false);

        Text t = Hud.Label(go.transform, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24f, 4f), font, TextColor, align, wrap: false);
        t.rectTransform.SetAnchors(Vector2.Zero, Vector2.One).sizeDelta = new Vector2(-24f, -4f);
        t.bold = true;

        DialogUI ui = go.AddComponent<DialogUI>();
        ui.text = t;
        ui.image = img;
        ui.background = back;
        ui.backgroundAnimation = sweep;
        ui.baseSize = size;
        ui.baseFontSize = font;
        return go;
    }

    private static readonly Lazy<AnimationController> sweepLook = new(static () => MakeSweepLook(NoticeSize.X, NoticeSize.Y * 2.2f));

    /// <summary>A soft light crossing the panel once, left to right, as the notice arrives.</summary>
    private static AnimationController MakeSweepLook(float width, float glowWidth)
    {
        // Kept inside the panel: the light grows in at the left edge and shrinks away at the right.
        float reach = (width - glowWidth) * 0.5f;
        var c = new AnimationController { name = "NoticeSweep" };
        c.AddState(new AnimationState { name = "Rest", length = 1f, loop = true, pose = static _ => new Pose(Vector2.Zero, Vector2.Zero, 0f) });
        c.AddState(new AnimationState
        {
            name = DialogUI.SWEEP_STATE,
            length = 0.9f,
            loop = false,
            next = "Rest",
            pose = t =>
            {
                float k = MathF.Sin(MathF.PI * t);
                return new Pose(new Vector2(-reach + 2f * reach * t, 0f), new Vector2(k, k), 0f);
            },
        });
        return c;
    }
}
