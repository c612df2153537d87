namespace Emberhold.Desktop;

/// <summary>The Raylib window: fixed-step frames, drawing, input and audio.</summary>
public static partial class WindowHost
{
    public static int Run(FrameLoop loop, string scene, TextWriter stderr)
    {
        stderr.WriteLine("emberhold: the window is not ready yet; run with --headless");
        return Program.ExitFailure;
    }
}
