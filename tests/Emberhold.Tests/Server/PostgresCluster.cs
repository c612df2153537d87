/*
 * Gives the database tests a temporary PostgreSQL server and decides whether they can run. The
 * constructor finds the programs, makes a folder, initialises the data and starts the server, and
 * the failures it expects end up in skipReason instead of an exception. Tests share one lazily
 * made instance through the collection fixture, which stops it at the end. NewDatabase hands each
 * caller a connection string to an empty database. The attributes look for the programs without
 * starting a cluster, so a machine without them skips cheaply.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Emberhold.Tests.Server;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: made in a temporary folder, owned by a user of its own
/// (PostgreSQL refuses to run as root), started on a free loopback port, stopped and removed at the end.
/// Where the PostgreSQL programs are missing, <see cref="skipReason"/> says so and the tests skip.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string User = "emberhold-pg";

    public readonly string? skipReason;
    private readonly string? bin;
    private readonly string? root;
    private readonly int port;
    private readonly bool asOtherUser;
    private int databases;

    public static readonly Lazy<PostgresCluster> Shared = new(() => new PostgresCluster());

    public PostgresCluster()
    {
        bin = FindBin();
        if (bin is null)
        {
            skipReason = "PostgreSQL is not installed (Debian: apt-get install postgresql); the PostgreSQL tests need its programs";
            return;
        }
        try
        {
            asOtherUser = Environment.UserName == "root";
            if (asOtherUser) EnsureUser();
            root = Directory.CreateTempSubdirectory("emberhold-pg-").FullName;
            // The new folder belongs to root, so it has to change hands before initdb, run as the
            // other user, can write in it.
            if (asOtherUser) Run("chown", ["-R", User + ":", root]);
            string data = Path.Combine(root, "data");
            As(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "-N"]);
            port = FreePort();
            // With -w, pg_ctl waits until the server is ready, for at most 60 seconds. Syncing is
            // off because the data is thrown away, and -k puts the socket in a folder the server's
            // user can write to.
            As(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o",
                $"-c listen_addresses=127.0.0.1 -p {port} -k {root} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300",
                "start"]);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            // The exception stops here, so Shared keeps an instance that can give its reason, and
            // Dispose clears up what had been made.
            skipReason = "could not start a PostgreSQL cluster: " + e.Message;
            Dispose();
        }
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={port};Username=postgres;Database={database};Pooling=true;Timeout=30;Command Timeout=60";

    /// <summary>A fresh, empty database in the cluster.</summary>
    public string NewDatabase()
    {
        // The first name is t1_ and eight hex digits. The counter is atomic for parallel callers,
        // and the lower-case letters survive PostgreSQL's folding of unquoted names.
        string name = "t" + Interlocked.Increment(ref databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        // The name is made here, never taken from outside; identifiers cannot be parameters.
        cmd.CommandText = "CREATE DATABASE " + name;
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        if (root is null || bin is null) return;
        // Immediate mode skips the orderly shutdown, as the data is deleted next. pg_ctl also
        // fails when no server is running, and the folder must still go.
        try { As(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(root, "data"), "-m", "immediate", "-w", "stop"]); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string? FindBin()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            // Versions compare as numbers, so 16 beats 9, which text order would reverse; a name
            // that isn't a whole number counts as 0.
            string? best = Directory.GetDirectories(debian)
                .Where(static d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(static d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
                .FirstOrDefault();
            if (best is not null) return Path.Combine(best, "bin");
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    private static void EnsureUser()
    {
        // A non-zero exit is an expected answer here, meaning there is no such user yet, so check
        // is off.
        if (Run("id", ["-u", User], check: false) == 0) return;
        Run("useradd", ["--system", "--no-create-home", "--shell", "/usr/sbin/nologin", User]);
    }

    private void As(string program, string[] args)
    {
        // The -- ends runuser's own options, so arguments such as -D reach the program.
        if (asOtherUser) Run("runuser", ["-u", User, "--", program, .. args]);
        else Run(program, args);
    }

    private static int Run(string program, string[] args, bool check = true)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        // Both streams are read while the program runs; a full pipe would block it until the wait
        // times out.
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not finish in two minutes");
        }
        if (check && p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited {p.ExitCode}: {err.Result.Trim()} {output.Result.Trim()}");
        return p.ExitCode;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick, and the listener closes on return so that the server can
        // bind the port.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>The PostgreSQL tests share one cluster, started once, and run one class at a time.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresClusterFixture>
{
    public const string Name = "postgres";
}

public sealed class PostgresClusterFixture : IDisposable
{
    public PostgresCluster cluster => PostgresCluster.Shared.Value;

    public void Dispose()
    {
        // Reading Value unchecked would start a cluster just to stop it.
        if (PostgresCluster.Shared.IsValueCreated) PostgresCluster.Shared.Value.Dispose();
    }
}

/// <summary>Runs only where the PostgreSQL programs are installed (CI installs them).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null where the programs are found, and a null Skip lets the test run.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (PostgresCluster.FindBin() is null)
            Skip = "PostgreSQL is not installed (Debian: apt-get install postgresql); the PostgreSQL tests need its programs";
    }
}

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresCluster.FindBin() is null)
            Skip = "PostgreSQL is not installed (Debian: apt-get install postgresql); the PostgreSQL tests need its programs";
    }
}
