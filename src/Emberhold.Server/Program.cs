/*
 * Runs the server process from its command line to its exit code. RunAsync has Parse read the
 * environment and arguments, opens the ServerParts, then takes one of two paths: a worker that
 * just checks queued replays, or the web app from ServerApp.Build. Both wait for a stop signal and
 * end with the parts disposed. Expected start-up failures are caught by kind and become a line on
 * the error writer and a non-zero code.
 */
using Emberhold.Server;
using Emberhold.Server.Storage;
using Emberhold.Server.Verify;

return await ServerProgram.RunAsync(args);

namespace Emberhold.Server
{
    /// <summary>The command line of `emberhold-server`. Exit codes: 0 clean stop, 1 failure (the database
    /// refused or unreachable, the data directory unusable), 2 a bad command line.</summary>
    public static class ServerProgram
    {
        public const string Usage = """
            emberhold-server [options]
              --urls URLS          where to listen (default http://127.0.0.1:8431)
              --data-dir DIR       the SQLite database and the token secret (default ~/.local/share/emberhold-server)
              --db CONNECTION      run on PostgreSQL: "Host=...;Database=...;Username=..." (or set EMBERHOLD_DB)
              --verify-worker      only check queued replays from the PostgreSQL database given by --db
              --workers N          simulations at once (default: cores - 1)
              --help               print this
            Settings from the environment: EMBERHOLD_TOKEN_SECRET (at least 32 characters; shared by every node
            behind one balancer), EMBERHOLD_DB.
            """;

        /// <summary>
        /// A caller may supply check and err; left null, they become GameReplayCheck and the
        /// console's error stream.
        /// </summary>
        public static async Task<int> RunAsync(string[] args, IReplayCheck? check = null, TextWriter? err = null)
        {
            err ??= Console.Error;
            ServerOptions options;
            try
            {
                options = Parse(args);
            }
            catch (ArgumentException e)
            {
                err.WriteLine(e.Message);
                err.WriteLine(Usage);
                return 2;
            }
            // Null is Parse's sign for --help: the usage goes to standard output with code 0,
            // while a bad command line prints it to err with code 2.
            if (options is null)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            check ??= new GameReplayCheck();
            // Checked after parsing because the connection may come from --db or from
            // EMBERHOLD_DB.
            if (options.verifyWorkerOnly && string.IsNullOrEmpty(options.db))
            {
                err.WriteLine("--verify-worker needs the shared PostgreSQL database: give it with --db");
                return 2;
            }

            ServerParts parts;
            try
            {
                parts = await ServerParts.OpenAsync(options, check, acceptUploads: !options.verifyWorkerOnly);
            }
            catch (DatabaseRefusedException e)
            {
                err.WriteLine(e.Message);
                return 1;
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
            {
                err.WriteLine("Cannot reach the PostgreSQL database: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Tokens.LoadSecret, for one, throws InvalidOperationException for a secret that
                // is too short. Kinds not listed in these filters go on to the caller.
                err.WriteLine("Cannot start: " + e.Message);
                return 1;
            }

            if (options.verifyWorkerOnly)
            {
                using var stop = new CancellationTokenSource();
                // Setting Cancel keeps the runtime from ending the process at once, so the wait
                // below can end, the parts are disposed and the exit code is 0.
                Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
                using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
                // No host runs on this path, so the queue is started by hand; in web mode
                // WorkerService does it.
                parts.queue.Start();
                Console.WriteLine($"emberhold-server: verifying with {options.verifyWorkers} workers from {parts.db.where}");
                // Cancellation is the normal way out of this endless wait, so its exception is
                // swallowed.
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                await parts.DisposeAsync();
                return 0;
            }

            WebApplication app = ServerApp.Build(parts);
            try
            {
                await app.StartAsync();
            }
            catch (IOException e)
            {
                err.WriteLine($"Cannot listen on {options.urls}: {e.Message}");
                // A failed start does not reach the host's stop, where WorkerService would dispose
                // the parts, so it is done here.
                await parts.DisposeAsync();
                return 1;
            }
            Console.WriteLine($"emberhold-server: listening on {options.urls}, data in {parts.db.where}");
            // Returns after the host has stopped, which includes WorkerService.StopAsync; that is
            // why the parts are not disposed again below.
            await app.WaitForShutdownAsync();
            await app.DisposeAsync();
            return 0;
        }

        /// <summary>The options, or null for --help; <see cref="ArgumentException"/> for a bad command line.</summary>
        public static ServerOptions Parse(string[] args)
        {
            // Environment values are the starting point and arguments overwrite them; when an
            // option is given twice, the later one stands.
            var o = new ServerOptions
            {
                tokenSecret = Environment.GetEnvironmentVariable("EMBERHOLD_TOKEN_SECRET"),
                db = Environment.GetEnvironmentVariable("EMBERHOLD_DB"),
            };
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string? inline = null;
                // Splitting at the first equals sign keeps those inside the value:
                // --db=Host=x;Database=y gives --db and Host=x;Database=y.
                int eq = a.IndexOf('=');
                if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
                {
                    inline = a[(eq + 1)..];
                    a = a[..eq];
                }
                // Uses the inline value, else takes the next argument and moves i past it so the
                // loop does not read it as an option. Call it once per option, as a second call
                // would consume another argument.
                string Value() => inline ?? (i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value"));
                switch (a)
                {
                    case "--urls": o.urls = Value(); break;
                    // Made absolute against the current directory. An empty path throws
                    // ArgumentException, which RunAsync reports like other command line errors.
                    case "--data-dir": o.dataDir = Path.GetFullPath(Value()); break;
                    case "--db": o.db = Value(); break;
                    case "--verify-worker": o.verifyWorkerOnly = true; break;
                    case "--workers":
                        // 0, 1025 or text that is no number ends in exit code 2 instead of being
                        // clamped.
                        o.verifyWorkers = int.TryParse(Value(), out int n) && n is >= 1 and <= 1024 ? n : throw new ArgumentException("--workers must be a whole number from 1 to 1024");
                        break;
                    // Ends parsing at once, so later arguments go unread, but a bad one before it
                    // has already thrown.
                    case "--help": case "-h": return null!;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            return o;
        }
    }
}
