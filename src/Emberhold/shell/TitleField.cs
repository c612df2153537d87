using Emberhold.Engine;

namespace Emberhold;

/// <summary>
/// The title's living field: a run the built-in player plays on a fixed seed in a world of its own, which
/// the host draws beneath the title's dim veil and menu. Things to be aware of:
/// - Its world starts with nothing of the player's: preferences in memory, no analytics, the offline
///   leaderboard, silent sound and a quiet log, so nothing it does reaches the player's files or records.
/// - It is built <see cref="START_DELAY_FRAMES"/> frames after the title, on a worker thread, so the
///   title's first pictures cost no more than the menu; one field frame runs per title frame after that.
/// - A run that ends, or grows past <see cref="LOOP_STAGE"/>, gives way to a new one built aside the same
///   way: the field stays small and busy.
/// - A fault inside the field ends the field, never the title.
/// </summary>
public sealed class TitleField : Behaviour
{
    public const int SEED = 20250117;
    public const int START_DELAY_FRAMES = 4;
    public const int LOOP_STAGE = 16;
    /// <summary>Where the field's run begins, and its purse: a camp with a few units on it from the first seconds.</summary>
    public const int START_STAGE = 6;
    public const int START_GOLD = 260;

    public World? field { get; private set; }
    private ManualInput input = new();
    private Task<(World, ManualInput)>? building;
    private int waited;
    private bool failed;

    /// <summary>The field's run has ended (or grown too big): a new one is being built to take its place.</summary>
    public bool runOver { get; private set; }

    protected override void Update()
    {
        if (failed) return;
        if (building is { IsCompleted: true } done)
        {
            building = null;
            if (done.IsCompletedSuccessfully) Adopt(done.Result.Item1, done.Result.Item2);
            else Fail(done.Exception?.InnerException ?? (Exception?)done.Exception ?? new InvalidOperationException("the field was not built"));
            if (failed) return;
        }
        if (field is null)
        {
            // Headless, nobody sees it: the title opens no field by itself.
            if (building is null && !Game.options.headless && ++waited >= START_DELAY_FRAMES) building = BuildAside();
            return;
        }
        Advance(Time.unscaledDeltaTime);
        // The old run plays on under the veil until its successor is ready, so the swap costs no frame.
        if (runOver && building is null) building = BuildAside();
    }

    protected override void OnDestroy() => Close();

    // Building a run takes a few hundred milliseconds (its pictures are painted then): it happens on a
    // worker thread, in the new run's own world, while the title goes on drawing. The art and sound caches
    // it fills are locked; nothing else it touches is shared.
    private Task<(World, ManualInput)> BuildAside()
    {
        (int w, int h, float scale) = (Screen.width, Screen.height, Canvas.uiScale);
        return Task.Run(() =>
        {
            var fresh = new ManualInput();
            return (NewRun(w, h, scale, fresh), fresh);
        });
    }

    /// <summary>Builds the field and shows it now, on this thread (tests).</summary>
    public void OpenNow()
    {
        if (field is not null || failed) return;
        try
        {
            var fresh = new ManualInput();
            Adopt(NewRun(Screen.width, Screen.height, Canvas.uiScale, fresh), fresh);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>A world with the field's run in it, for a window of this size, driven by <paramref name="input"/>.</summary>
    public static World NewRun(int width, int height, float scale, ManualInput input)
    {
        var w = new World();
        using (w.Enter())
        {
            Log.sink = static _ => { };
            Input.Source = input;
            Screen.width = width;
            Screen.height = height;
            Canvas.uiScale = scale;
            PrefManager.Set(PrefKey.TUTORIAL_DONE, "True");
            var options = new LaunchOptions { seed = SEED, autoplay = true, scene = Scenes.Main };
            options.dev["startStage"] = START_STAGE.ToString(System.Globalization.CultureInfo.InvariantCulture);
            options.dev["initGold"] = START_GOLD.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Game.Boot(options);
            SceneManager.LoadImmediately(Scenes.Main);
            // Only its field is drawn, under the menu: framed in the whole window, not beside a HUD it lacks.
            Camera.main?.GetComponent<CameraFit>()?.FrameWithoutHud();
        }
        return w;
    }

    private void Adopt(World w, ManualInput source)
    {
        field = w;
        input = source;
        runOver = false;
        World.Current.backdrop = w;
    }

    /// <summary>One frame of the field, of <paramref name="dt"/> seconds, at the title's window size.</summary>
    public void Advance(float dt)
    {
        if (field is not { } w) return;
        World host = World.Current;
        try
        {
            using (w.Enter())
            {
                Follow(host);
                input.State.BeginFrame();
                Game.DriveInput(input.State);
                w.Step(dt);
                if (StageManager.instance is { IsDestroyed: false } sm && (sm.isGameOver || sm.stage > LOOP_STAGE)) runOver = true;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    // The field's camera and layout see the title's window (set only on a change: the framing redoes its
    // search whenever the scale is set).
    private static void Follow(World host)
    {
        if (Screen.width != host.ScreenWidth) Screen.width = host.ScreenWidth;
        if (Screen.height != host.ScreenHeight) Screen.height = host.ScreenHeight;
        if (Canvas.uiScale != host.UiScale) Canvas.uiScale = host.UiScale;
    }

    private void Fail(Exception e)
    {
        failed = true;
        Close();
        Log.Warning($"the title's field stopped: {e.Message}");
    }

    private void Close()
    {
        if (field is not null && World.Current.backdrop == field) World.Current.backdrop = null;
        field = null;
    }
}
