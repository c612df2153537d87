using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>A whole "Main" run booted as the program does, stepped by hand with the game's input drivers.</summary>
public abstract class RunFixture : IDisposable
{
    protected readonly ManualInput input = new();

    /// <summary>A reset world does not run OnDestroy: forget the controllers of the last test.</summary>
    private static void ForgetControllers()
    {
        StageManager.instance = null;
        TileManager.instance = null;
        EnemyManager.instance = null;
        UnitManager.instance = null;
        HandManager.instance = null;
        UnitOnHold.instance = null;
        BuffManager.instance = null;
        EffectManager.instance = null;
        DevMode.instance = null;
        TutorialManager.instance = null;
        GameManager.instance = null;
        AudioManager.instance = null;
    }

    protected void Boot(int seed, bool autoplay = false)
    {
        World.Reset();
        ForgetControllers();
        PlayerPrefs.store = new MemoryPreferenceStore();
        PrefManager.Set(PrefKey.TUTORIAL_DONE, "True");
        Game.Boot(new LaunchOptions { seed = seed, headless = true, scene = "Main", autoplay = autoplay });
        Input.Source = input;
        SceneManager.LoadImmediately("Main");
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            input.State.BeginFrame();
            Game.DriveInput(input.State);
            World.Step(1f / 60f);
        }
    }

    /// <summary>One frame whose input is set by <paramref name="act"/> (after the frame's reset).</summary>
    protected void Frame(Action<InputState> act)
    {
        input.State.BeginFrame();
        act(input.State);
        Game.DriveInput(input.State);
        World.Step(1f / 60f);
    }

    protected static Vector2 ToScreen(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    protected static JsonObject Report()
    {
        var o = new JsonObject();
        PlayerSide.WriteReport(o);
        return o;
    }

    public void Dispose()
    {
        World.Reset();
        ForgetControllers();
        Game.inputDrivers.Clear();
        Game.reportWriters.Clear();
        Game.stopChecks.Clear();
        GC.SuppressFinalize(this);
    }
}
