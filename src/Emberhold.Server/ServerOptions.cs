namespace Emberhold.Server;

/// <summary>Everything the server is started with. Defaults suit one small machine; tests and the load
/// generator raise the limits they need.</summary>
public sealed class ServerOptions
{
    /// <summary>Where the SQLite database and the token secret live.</summary>
    public string dataDir = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; null keeps the embedded SQLite database.</summary>
    public string? db;

    public string urls = "http://127.0.0.1:8431";

    /// <summary>The token secret from the settings; null makes (or reads) one in the data directory.</summary>
    public string? tokenSecret;

    public TimeSpan tokenLifetime = TimeSpan.FromDays(7);

    /// <summary>Largest replay body taken, in bytes.</summary>
    public int maxReplayBytes = 8 * 1024 * 1024;

    /// <summary>Largest JSON body taken (login, name), in bytes.</summary>
    public int maxJsonBytes = 4096;

    /// <summary>Simulations at once in this process.</summary>
    public int verifyWorkers = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Submissions that may wait in the in-process queue before the server answers "busy".</summary>
    public int queueCapacity = 1000;

    /// <summary>Frame cap of one simulation (4 hours at 60 frames a second).</summary>
    public long maxFrames = 4L * 3600 * 60;

    /// <summary>Wall-time cap of one simulation.</summary>
    public TimeSpan maxVerifyTime = TimeSpan.FromSeconds(60);

    /// <summary>How long a submit waits for its check before it answers "still busy".</summary>
    public TimeSpan submitWait = TimeSpan.FromMinutes(2);

    /// <summary>A taken submission whose worker went silent this long is offered to another.</summary>
    public TimeSpan staleAfter = TimeSpan.FromMinutes(3);

    public int requestsPerAddressPerMinute = 600;
    public int requestsPerPlayerPerMinute = 240;

    /// <summary>Uploads a player may make a minute: each may cost a simulation of up to a minute.</summary>
    public int submitsPerPlayerPerMinute = 12;

    /// <summary>In --verify-worker mode: run only the verification loops, no HTTP.</summary>
    public bool verifyWorkerOnly;

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "emberhold-server");
    }
}
