namespace Emberhold.Tests;

/// <summary>
/// What steady work allocates on the test's thread, weighed in several windows. A cost of the work's own
/// (per frame, per call) shows in every window; a one-off that lands on the thread from outside the work (the
/// runtime finishing something of its own while the machine is busy with the rest of the suite) shows in
/// one. So the least window is the work's steady cost, and every window is kept for the message.
/// </summary>
public static class SteadyAllocation
{
    public readonly record struct Weighing(long least, long[] windows)
    {
        public override string ToString() => $"windows allocated [{string.Join(", ", windows)}] bytes";
    }

    public static Weighing Weigh(int windows, Action window)
    {
        var bytes = new long[windows];
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new Weighing(bytes.Min(), bytes);
    }
}
