using Emberhold.Engine;

namespace Emberhold;

/// <summary>One line of the title's menu.</summary>
public sealed class TitleEntry
{
    public required string name;
    public required string label;
    public required Action onClick;
    /// <summary>Whether the line shows on this visit, asked as the title is built; a hidden line takes no row.</summary>
    public Func<bool>? shown;
    /// <summary>Hands over the made button (the title's controller keeps some of them).</summary>
    public Action<Button>? made;
}

/// <summary>
/// The title's menu: a list of lines stacked top to bottom in the middle column, rows shrinking to fit when
/// there are many. A subsystem adds its lines by registering in <see cref="extend"/> at boot: each hook gets
/// the list before it is laid out and may add, insert or remove lines.
/// </summary>
public static class TitleMenu
{
    public const float TOP = 380f;
    public const float BOTTOM = 1000f;
    public const float ROW = 92f;
    public const float GAP = 14f;
    public const float WIDTH = 420f;

    private static readonly WorldLocal<List<Action<List<TitleEntry>, IntroManager>>> extendSlot = new(static () => new());

    /// <summary>Hooks that change the menu's lines before each title is built.</summary>
    public static List<Action<List<TitleEntry>, IntroManager>> extend => extendSlot.Value;

    /// <summary>The title's lines: start, tutorial, leaderboard, credits, change name, quit, then what others add.</summary>
    public static List<TitleEntry> Entries(IntroManager intro, GameObject credits)
    {
        var list = new List<TitleEntry>
        {
            new() { name = "Start", label = "START", onClick = intro.OnClickStart, made = b => intro.startBtn = b },
            new() { name = "Tutorial", label = "TUTORIAL", onClick = static () => GameManager.instance?.LoadTutorialScene(), made = b => intro.tutorialBtn = b },
            new() { name = "LeaderBoard", label = "LEADERBOARD", onClick = static () => GameManager.instance?.LoadLeaderBoardScene(), made = b => intro.leaderboardBtn = b },
            new()
            {
                name = "Credits", label = "CREDITS",
                onClick = () =>
                {
                    GameManager.instance?.LoadCreditScene();
                    credits.SetActive(true);
                },
            },
            new()
            {
                name = "ChangeName", label = "CHANGE NAME", onClick = intro.OnClickChangeUserName,
                shown = static () => PrefManager.Get(PrefKey.USER_NAME).Length > 0, made = b => intro.changeNameBtn = b,
            },
            new() { name = "Quit", label = "QUIT", onClick = static () => GameManager.instance?.Quit(), made = b => intro.quitBtn = b },
        };
        List<Action<List<TitleEntry>, IntroManager>> hooks = extend;
        for (int i = 0; i < hooks.Count; i++) hooks[i](list, intro);
        return list;
    }

    /// <summary>Makes a button for each line under <paramref name="menu"/>, stacked by a <see cref="TitleMenuLayout"/> on it.</summary>
    public static TitleMenuLayout Build(Transform menu, List<TitleEntry> entries)
    {
        TitleMenuLayout layout = menu.gameObject.AddComponent<TitleMenuLayout>();
        for (int i = 0; i < entries.Count; i++)
        {
            TitleEntry e = entries[i];
            bool shown = e.shown?.Invoke() ?? true;
            Button b = Row(menu, e.name, e.label, TOP, ROW - GAP, e.onClick);
            b.gameObject.SetActive(shown);
            e.made?.Invoke(b);
            if (shown) layout.rows.Add((b.GetComponent<UIRect>()!, b.transform.Find("Label")!.gameObject.GetComponent<Text>()!));
        }
        layout.Lay(Canvas.ScreenCanvasSize.Y);
        return layout;
    }

    private static Button Row(Transform parent, string name, string label, float y, float height, Action onClick)
    {
        GameObject go = Hud.Panel(parent, name, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(WIDTH, height));
        Button b = go.AddComponent<Button>();
        b.onClick.Add(onClick);
        float size = MathF.Min(34f, height * 0.44f);
        Hud.Label(go.transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WIDTH - 20f, height - 14f), size, Color.white, wrap: false)
            .raycastTarget = false;
        return b;
    }
}

/// <summary>
/// Stacks the title's shown lines from <see cref="TitleMenu.TOP"/> down, as tall as the window lets them be:
/// rows shrink (and their labels with them) when many lines or a large interface scale would run past the
/// bottom. Laid out again when the canvas height changes (a resize, another interface size).
/// </summary>
public sealed class TitleMenuLayout : Behaviour
{
    /// <summary>Space kept under the last row.</summary>
    public const float BOTTOM_MARGIN = 30f;

    public readonly List<(UIRect row, Text label)> rows = new();
    /// <summary>A small line under the menu (the developer's reset), if any.</summary>
    public UIRect? after;
    private float laidFor = -1f;

    protected override void Update()
    {
        float h = Canvas.ScreenCanvasSize.Y;
        if (h != laidFor) Lay(h);
    }

    public void Lay(float canvasHeight)
    {
        laidFor = canvasHeight;
        float extra = after is null ? 0f : after.sizeDelta.Y + 24f;
        // A short canvas (a large interface scale) takes the rows up to just under the best line.
        float top = canvasHeight < 1000f ? 350f : TitleMenu.TOP;
        float room = canvasHeight - BOTTOM_MARGIN - extra - top + TitleMenu.GAP;
        float pitch = rows.Count == 0 ? TitleMenu.ROW : Math.Clamp(room / rows.Count, 40f, TitleMenu.ROW);
        float height = pitch - TitleMenu.GAP;
        float y = top;
        for (int i = 0; i < rows.Count; i++)
        {
            (UIRect row, Text label) = rows[i];
            row.anchoredPosition = new Vector2(0f, y);
            row.sizeDelta = new Vector2(TitleMenu.WIDTH, height);
            if (label.GetComponent<UIRect>() is { } lr) lr.sizeDelta = new Vector2(TitleMenu.WIDTH - 20f, height - 8f);
            label.fontSize = MathF.Min(34f, height * 0.46f);
            y += pitch;
        }
        if (after is not null) after.anchoredPosition = new Vector2(after.anchoredPosition.X, y - TitleMenu.GAP + 24f);
    }
}
