/*
 * Builds one server node and owns its lifetime. OpenAsync is the only way in: it migrates the
 * database and loads the token secret before the private constructor makes the queue, so no queue
 * exists over an old schema. The store, score processor and queue then share that one database,
 * which DisposeAsync closes last.
 */
using Emberhold.Server.Api;
using Emberhold.Server.Storage;
using Emberhold.Server.Verify;

namespace Emberhold.Server;

/// <summary>The pieces one server node runs on, made in order: database (migrated), tokens, workers.</summary>
public sealed class ServerParts : IAsyncDisposable
{
    public readonly ServerOptions options;
    public readonly Database db;
    public readonly Store store;
    public readonly Tokens tokens;
    public readonly ServerMetrics metrics = new();
    public readonly IVerifyQueue queue;

    private ServerParts(ServerOptions options, Database db, Tokens tokens, IReplayCheck check, bool acceptUploads)
    {
        this.options = options;
        this.db = db;
        this.tokens = tokens;
        store = new Store(db);
        var processor = new ScoreProcessor(store, check, options, metrics);
        queue = db.isPostgres
            ? new TableVerifyQueue(db, processor, options, acceptUploads)
            : new LocalVerifyQueue(processor, options);
    }

    /// <summary>Opens and migrates the database; <see cref="DatabaseRefusedException"/> when it must stay untouched.</summary>
    public static async Task<ServerParts> OpenAsync(ServerOptions options, IReplayCheck check, TimeProvider? clock = null, bool acceptUploads = true)
    {
        Directory.CreateDirectory(options.dataDir);
        // An empty connection string counts as none and also selects SQLite.
        Database db = options.db is { Length: > 0 } cs ? Database.Postgres(cs) : Database.Sqlite(options.dataDir);
        try
        {
            await Migrations.RunAsync(db);
            byte[] secret = Tokens.LoadSecret(options.tokenSecret, options.dataDir, static w => Console.Error.WriteLine(w));
            var tokens = new Tokens(secret, options.tokenLifetime, clock ?? TimeProvider.System);
            return new ServerParts(options, db, tokens, check, acceptUploads);
        }
        catch
        {
            // No ServerParts exists yet to own the database, so a refused migration or a failed
            // secret load must release it here.
            db.Dispose();
            throw;
        }
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        // A second call returns at once, even while the first still waits for the queue.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // The queue's processor writes through the store, so it must end before the database
        // closes.
        await queue.DisposeAsync();
        db.Dispose();
    }
}
