/*
 * Steps the loop on the calling thread until it says stop, then logs wall time and average
 * allocation past the warm-up.
 */
using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>No window, no audio: frames back to back until a stop condition.</summary>
public static class HeadlessRunner
{
    private const int WarmUpFrames = 120;

    public static void Run(FrameLoop loop)
    {
        long warmBytes = 0, warmFrame = 0;
        int gen2 = GC.CollectionCount(2);
        while (!loop.ShouldStop())
        {
            loop.Step();
            if (loop.frames == WarmUpFrames)
            {
                // Counts this thread's allocations only, while the gen-2 figure is process-wide
                // and includes the warm-up.
                warmBytes = GC.GetAllocatedBytesForCurrentThread();
                warmFrame = loop.frames;
            }
        }
        // Logs only from 121 frames up: at exactly 120 the divisor would be zero.
        if (warmFrame > 0 && loop.frames > warmFrame)
            Log.Info($"{loop.frames} frames in {loop.wallSeconds:0.000} s; allocated "
                + $"{(GC.GetAllocatedBytesForCurrentThread() - warmBytes) / (double)(loop.frames - warmFrame):0} bytes per frame after warm-up, "
                + $"{GC.CollectionCount(2) - gen2} gen-2 collections");
    }
}
