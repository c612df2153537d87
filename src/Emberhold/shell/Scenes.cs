using Emberhold.Engine;

namespace Emberhold;

/// <summary>Every scene of the game, registered by name at boot. The logo opens the program.</summary>
public static class Scenes
{
    public const string Logo = "Logo";
    public const string Start = "Start";
    public const string Main = MainScene.Name;
    public const string Tutorial = "Tutorial";
    public const string LeaderBoard = "LeaderBoard";

    public static void RegisterAll()
    {
        // Each subsystem adds its scene here: Engine.SceneManager.Register(name, builder).
        SceneManager.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        ShellScenes.Register();
        MainScene.Register();
        PlayerSide.Register();
        Controls.Register();
        Guidance.Register();
        RunScreens.Register();
        Settings.ApplyStored();
        Game.reportWriters.Add(Drivers.ReplayRecorder.WriteReport);
        Drivers.ReplayTitle.Register();
        Game.stopChecks.Add(static _ => Application.quitRequested);
        Game.FirstScene = Logo;
    }
}
