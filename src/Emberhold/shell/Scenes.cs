namespace Emberhold;

/// <summary>Every scene of the game, registered by name at boot.</summary>
public static class Scenes
{
    public static void RegisterAll()
    {
        // Each subsystem adds its scene here: Engine.SceneManager.Register(name, builder).
        Engine.SceneManager.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        MainScene.Register();
        PlayerSide.Register();
        ShellScenes.Register();
        Game.FirstScene = ShellScenes.Logo;
    }
}
