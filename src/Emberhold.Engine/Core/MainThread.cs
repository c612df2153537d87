namespace Emberhold.Engine;

/// <summary>
/// Callbacks posted run on the main thread of the world they were posted to, at the start of its next
/// frame, in order. From a worker thread (which has no world of its own) post through the
/// <see cref="World"/> captured on the main thread: <c>World w = World.Current; ... w.Post(...)</c>.
/// </summary>
public static class MainThread
{
    public static void Post(Action action) =>
        (World.CurrentOrNull ?? throw new InvalidOperationException(
            "This thread runs no world: capture World.Current on the main thread and post through it.")).Post(action);

    public static int Pending => World.Current.PendingPosts;
}
