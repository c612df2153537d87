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

    /// <summary>Makes a button for each line under <paramref name="menu"/>; returns the bottom of the last row shown.</summary>
    public static float Build(Transform menu, List<TitleEntry> entries)
    {
        int rows = 0;
        bool[] show = new bool[entries.Count];
        for (int i = 0; i < entries.Count; i++)
            if (show[i] = entries[i].shown?.Invoke() ?? true) rows++;
        float pitch = rows == 0 ? ROW : MathF.Min(ROW, (BOTTOM - TOP + GAP) / rows);
        float height = pitch - GAP;
        float y = TOP;
        for (int i = 0; i < entries.Count; i++)
        {
            TitleEntry e = entries[i];
            Button b = Row(menu, e.name, e.label, y, height, e.onClick);
            b.gameObject.SetActive(show[i]);
            e.made?.Invoke(b);
            if (show[i]) y += pitch;
        }
        return y - GAP;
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
