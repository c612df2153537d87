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

    protected void Boot(int seed, bool autoplay = false, params (string name, string value)[] dev)
    {
        World.Reset();
        ForgetControllers();
        PlayerPrefs.store = new MemoryPreferenceStore();
        PrefManager.Set(PrefKey.TUTORIAL_DONE, "True");
        var options = new LaunchOptions { seed = seed, headless = true, scene = "Main", autoplay = autoplay };
        foreach ((string name, string value) in dev) options.dev[name] = value;
        Game.Boot(options);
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
        // The options outlive the run: a later scene built elsewhere must not take this one's --dev.
        Game.Boot(new LaunchOptions { seed = 0 });
        Game.inputDrivers.Clear();
        Game.reportWriters.Clear();
        Game.stopChecks.Clear();
        GC.SuppressFinalize(this);
    }
}
