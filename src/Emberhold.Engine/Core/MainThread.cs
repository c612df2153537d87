using System.Collections.Concurrent;

namespace Emberhold.Engine;

/// <summary>
/// Callbacks posted from any thread run on the main thread at the start of the next frame, in order.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    public static void Post(Action action) => queue.Enqueue(action);

    public static int Pending => queue.Count;

    internal static void Drain()
    {
        // Only what was queued before the drain began; callbacks that post more run next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out Action? a); i++) a();
    }

    internal static void Clear() => queue.Clear();
}
