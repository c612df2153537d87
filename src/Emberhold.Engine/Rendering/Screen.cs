namespace Emberhold.Engine;

/// <summary>The window's size in pixels (the host keeps it current; headless it stays at 1280×720).</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>A switch the game asked for and the host has not applied yet.</summary>
    public static bool? fullScreenRequest { get; private set; }

    public static void RequestFullScreen(bool on) => fullScreenRequest = on;

    /// <summary>The host takes the request once, then it is gone.</summary>
    public static bool? TakeFullScreenRequest()
    {
        bool? r = fullScreenRequest;
        fullScreenRequest = null;
        return r;
    }
}
