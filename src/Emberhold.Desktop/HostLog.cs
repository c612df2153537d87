using Emberhold.Engine;

namespace Emberhold.Desktop;

/// <summary>Routes the developer log to stderr and to emberhold.log in the data directory.</summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "emberhold.log";
    public const string PreviousFileName = "emberhold.prev.log";
    private readonly object gate = new();
    private readonly TextWriter stderr;
    // Opened with O_APPEND: another run writing into the same directory adds its lines, never over ours.
    private int fd = -1;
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
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousFileName), true);
            if (Posix.Available) fd = SafeFile.OpenAppend(path);
            else file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
            try
            {
                // One write a line, so lines of two runs interleave whole.
                if (fd >= 0) Posix.WriteAll(fd, System.Text.Encoding.UTF8.GetBytes(message + "\n"), "cannot write the log");
                else file?.WriteLine(message);
            }
            catch (IOException)
            {
                CloseFile();
            }
        }
    }

    public void Dispose()
    {
        Log.sink = previous;
        lock (gate) CloseFile();
    }

    private void CloseFile()
    {
        if (fd >= 0) Posix.Close(fd);
        fd = -1;
        file?.Dispose();
        file = null;
    }
}
