using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The scenes around a run: the logo that opens the program, and plain stand-ins for the title
/// and leaderboard screens, each with its way on (their full screens replace these builders).
/// </summary>
public static class ShellScenes
{
    /// <summary>Real seconds the logo stays before the title loads (a key or click skips it).</summary>
    public const float LOGO_SECONDS = 1.6f;

    private static readonly Color TextColor = Color.FromBytes(236, 232, 218);

    public static void Register()
    {
        SceneManager.Register(Scenes.Logo, BuildLogo);
        SceneManager.Register(Scenes.Start, BuildStart);
        SceneManager.Register(Scenes.LeaderBoard, () => BuildStandIn("LEADERBOARD", "The highest stages reached come here."));
    }

    private static Transform Common()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().backgroundColor = Color.FromBytes(5, 6, 11);
        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("TimeManager").AddComponent<TimeManager>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        return canvas.transform;
    }

    private static void BuildLogo()
    {
        Transform c = Common();
        Text t = Hud.Label(c, "Logo", GameInfo.Title.ToUpperInvariant(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 160f), 96f, ColorConst.LIGHT_YELLOW, wrap: false);
        t.bold = true;
        t.gameObject.AddComponent<LogoScreen>().title = t;
    }

    private static void BuildStart()
    {
        Transform c = Common();
        Text t = Hud.Label(c, "Title", GameInfo.Title.ToUpperInvariant(), new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1200f, 140f), 88f, ColorConst.LIGHT_YELLOW, wrap: false);
        t.bold = true;
        Vector2 centre = new(0.5f, 0.5f);
        ControlsLayout.TextButton(c, "Play", "PLAY", new Vector2(0f, -40f), new Vector2(360f, 84f), 36f, null, static () => GameManager.instance?.LoadMainScene(), centre);
        ControlsLayout.TextButton(c, "Tutorial", "TUTORIAL", new Vector2(0f, 60f), new Vector2(360f, 84f), 32f, null, static () => GameManager.instance?.LoadTutorialScene(), centre);
        ControlsLayout.TextButton(c, "LeaderBoard", "LEADERBOARD", new Vector2(0f, 160f), new Vector2(360f, 84f), 32f, null, static () => GameManager.instance?.LoadLeaderBoardScene(), centre);
        ControlsLayout.TextButton(c, "Quit", "QUIT", new Vector2(0f, 260f), new Vector2(360f, 84f), 32f, null, static () => GameManager.instance?.Quit(), centre);
        Hud.Label(c, "Hint", "Esc quits", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 40f), 24f, TextColor, wrap: false);
    }

    private static void BuildStandIn(string heading, string line)
    {
        Transform c = Common();
        Vector2 centre = new(0.5f, 0.5f);
        Text t = Hud.Label(c, "Title", heading, centre, new Vector2(0f, -160f), new Vector2(1200f, 110f), 72f, ColorConst.LIGHT_YELLOW, wrap: false);
        t.bold = true;
        Hud.Label(c, "Line", line, centre, new Vector2(0f, -40f), new Vector2(1200f, 50f), 32f, TextColor, wrap: false);
        ControlsLayout.TextButton(c, "Back", "BACK", new Vector2(0f, 120f), new Vector2(300f, 80f), 32f, null, static () => GameManager.instance?.LoadStartScene(), centre);
    }
}

/// <summary>Fades the logo in, then loads the title after a moment or at the first key or click.</summary>
public sealed class LogoScreen : Behaviour
{
    public Text? title;
    private float shown;
    private bool leaving;

    protected override void Update()
    {
        shown += Time.unscaledDeltaTime;
        if (title is not null) title.color = title.color.WithAlpha(Math.Clamp(shown / 0.4f, 0f, 1f));
        if (leaving) return;
        if (shown >= ShellScenes.LOGO_SECONDS || shown > 0.2f && Input.anyKeyDown)
        {
            leaving = true;
            SceneManager.LoadScene(Scenes.Start);
        }
    }
}
