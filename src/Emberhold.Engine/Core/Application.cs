namespace Emberhold.Engine;

/// <summary>
/// What the game asks of the program and what the host tells it about the window. Headless, the window
/// is always focused and never minimised.
/// </summary>
public static class Application
{
    /// <summary>Set by <see cref="Quit"/>; the host ends the run at its next stop check.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>The host keeps these current once per picture.</summary>
    public static bool isFocused { get; set; } = true;
    public static bool isMinimized { get; set; }

    public static void Quit() => quitRequested = true;

    internal static void Reset()
    {
        quitRequested = false;
        isFocused = true;
        isMinimized = false;
    }
}
