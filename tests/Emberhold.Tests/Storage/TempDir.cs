using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

/// <summary>A scratch directory removed after the test, and the log lines written meanwhile.</summary>
public abstract class StorageTest : WorldTest
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "emberhold-test-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> logLines = new();

    protected StorageTest()
    {
        Directory.CreateDirectory(dir);
        Log.sink = logLines.Add;
    }

    protected string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>Files left in the directory, temporaries included.</summary>
    protected string[] Files() => Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray()!;

    public override void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        base.Dispose();
    }
}

/// <summary>Named pipes for the tests that feed the program something that is not a file.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        using System.Diagnostics.Process p = System.Diagnostics.Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
