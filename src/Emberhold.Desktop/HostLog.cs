using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>Routes the developer log to stderr and to emberhold.log in the data directory.</summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "emberhold.log";
    private readonly object gate = new();
    private readonly TextWriter stderr;
    private StreamWriter? file;
    private readonly Action<string> previous;

    public HostLog(string dataDir, TextWriter stderr)
    {
        this.stderr = stderr;
        previous = Log.sink;
        try
        {
            string path = Path.Combine(dataDir, FileName);
            // Keep the previous run's log: it is the one a player sends after a bad run.
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, "emberhold.prev.log"), true);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"warning: cannot write the log file in {dataDir}: {e.Message}");
        }
        Log.sink = Write;
    }

    public void Write(string message)
    {
        lock (gate)
        {
            stderr.WriteLine(message);
            try { file?.WriteLine(message); }
            catch (IOException) { file = null; }
        }
    }

    public void Dispose()
    {
        Log.sink = previous;
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
