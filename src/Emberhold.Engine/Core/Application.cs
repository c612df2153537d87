namespace Emberhold.Engine;

/// <summary>The program as the game sees it: a quit request ends the run after the current frame.</summary>
public static class Application
{
    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    internal static void ResetState() => quitRequested = false;
}
