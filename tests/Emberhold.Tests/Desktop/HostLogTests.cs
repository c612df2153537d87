/*
 * Checks that a log opened over an existing one moves the earlier content to the previous-log
 * file, and that lines appended to the path by another writer while it is open survive, in order,
 * between its own.
 */
using Emberhold.Desktop;
using Emberhold.Tests.Storage;

namespace Emberhold.Tests.Desktop;

public sealed class HostLogTests : StorageTest
{
    [Fact]
    public void Lines_another_run_adds_to_the_same_log_are_kept_with_ours()
    {
        string path = PathOf(HostLog.FileName);
        File.WriteAllText(path, "the run before\n");
        using (var log = new HostLog(dir, TextWriter.Null))
        {
            log.Write("ours 1");
            // Another run in the same directory appends while ours is open.
            File.AppendAllText(path, "theirs 1\ntheirs 2\n");
            log.Write("ours 2");
        }
        Assert.Equal(["ours 1", "theirs 1", "theirs 2", "ours 2"], File.ReadAllLines(path));
        Assert.Equal(["the run before"], File.ReadAllLines(PathOf(HostLog.PreviousFileName)));
    }
}
