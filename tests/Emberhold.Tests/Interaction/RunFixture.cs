using System.Text.Json.Nodes;
using Emberhold.Engine;

namespace Emberhold.Tests.Interaction;

/// <summary>A whole "Main" run booted as the program does, stepped by hand with the game's input drivers.</summary>
public abstract class RunFixture : WorldTest
{
    /// <summary>A new world booted into "Main"; <paramref name="host"/> sets what the host would (the window) first.</summary>
    protected void Boot(int seed, bool autoplay = false, Action? host = null, bool tutorialDone = true, string scene = "Main",
        (string name, string value)[]? dev = null)
    {
        NewWorld();
        host?.Invoke();
        if (tutorialDone) PrefManager.Set(PrefKey.TUTORIAL_DONE, "True");
        var options = new LaunchOptions { seed = seed, headless = true, scene = scene, autoplay = autoplay };
        foreach ((string name, string value) in dev ?? []) options.dev[name] = value;
        Game.Boot(options);
        SceneManager.LoadImmediately(scene);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            input.State.BeginFrame();
            Game.DriveInput(input.State);
            world.Step(Frame);
        }
    }

    /// <summary>One frame whose input is set by <paramref name="act"/> (after the frame's reset).</summary>
    protected void FrameWith(Action<InputState> act)
    {
        input.State.BeginFrame();
        act(input.State);
        Game.DriveInput(input.State);
        world.Step(Frame);
    }

    protected static Vector2 ToScreen(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    protected static JsonObject Report()
    {
        var o = new JsonObject();
        PlayerSide.WriteReport(o);
        return o;
    }
}
