namespace Emberhold.Engine;

/// <summary>The window's size in pixels (the host keeps it current; headless it stays at 1280×720).</summary>
public static class Screen
{
    public static int width { get => World.Current.screenWidth; set => World.Current.screenWidth = value; }
    public static int height { get => World.Current.screenHeight; set => World.Current.screenHeight = value; }
    public static float dpi { get => World.Current.screenDpi; set => World.Current.screenDpi = value; }
    public static bool fullScreen { get => World.Current.fullScreen; set => World.Current.fullScreen = value; }

    /// <summary>A switch the game asked for and the host has not applied yet.</summary>
    public static bool? fullScreenRequest => World.Current.fullScreenRequest;

    public static void RequestFullScreen(bool on) => World.Current.fullScreenRequest = on;

    /// <summary>The host takes the request once, then it is gone.</summary>
    public static bool? TakeFullScreenRequest()
    {
        World w = World.Current;
        bool? r = w.fullScreenRequest;
        w.fullScreenRequest = null;
        return r;
    }
}
