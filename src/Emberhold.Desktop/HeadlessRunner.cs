namespace Emberhold.Desktop;

/// <summary>No window, no audio: frames back to back until a stop condition.</summary>
public static class HeadlessRunner
{
    public static void Run(FrameLoop loop)
    {
        while (!loop.ShouldStop()) loop.Step();
    }
}
