namespace Emberhold.Engine;

/// <summary>
/// What the game asks of the program and what the host tells it about the window. Headless, the window
/// is always focused and never minimised.
/// </summary>
public static class Application
{
    /// <summary>Set by <see cref="Quit"/>; the host ends the run at its next stop check.</summary>
    public static bool quitRequested => World.Current.quitRequested;

    /// <summary>The host keeps these current once per picture.</summary>
    public static bool isFocused { get => World.Current.isFocused; set => World.Current.isFocused = value; }
    public static bool isMinimized { get => World.Current.isMinimized; set => World.Current.isMinimized = value; }

    /// <summary>
    /// False in a world nobody watches (a replay being checked): work that only feeds the picture, such as
    /// animation poses, is left out. Nothing a rule reads may depend on it.
    /// </summary>
    public static bool looksShown { get => World.Current.looksShown; set => World.Current.looksShown = value; }

    public static void Quit() => World.Current.quitRequested = true;
}
