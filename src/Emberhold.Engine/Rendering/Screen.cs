namespace Emberhold.Engine;

/// <summary>The window's size in pixels (the host keeps it current; headless it stays at 1280×720).</summary>
public static class Screen
{
    public static int width { get => World.Current.screenWidth; set => World.Current.screenWidth = value; }
    public static int height { get => World.Current.screenHeight; set => World.Current.screenHeight = value; }
    public static float dpi { get => World.Current.screenDpi; set => World.Current.screenDpi = value; }
    public static bool fullScreen { get => World.Current.fullScreen; set => World.Current.fullScreen = value; }
}
