// Each test runs in a world of its own, so test classes run side by side; the few that use process-wide
// things (the launcher, environment variables, child processes) share the collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Emberhold.Tests
{
    /// <summary>Tests that touch the process itself run alone, after the parallel ones.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "process-wide";
    }
}
