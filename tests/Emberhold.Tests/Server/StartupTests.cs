/*
 * Tests how a server node starts, shares work and fails. `StartupTests` prepares a SQLite data
 * directory, runs `ServerProgram.RunAsync` or a harness on it, and looks at exit codes, messages
 * and the files left behind. `PostgresNodeTests` opens several `ServerParts` on one database to
 * see uploads divided among them, and refuses a database with an unknown migration.
 * `ServerFaultTests` breaks the database under a running server and checks what the client gets to
 * see.
 */
using System.Net;
using Emberhold.Server;
using Emberhold.Server.Api;
using Emberhold.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Emberhold.Tests.Server;

/// <summary>What the server does with its data directory and database before it serves anything.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each kind of damage starts in an empty
    /// directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("emberhold-server-start-").FullName;

    private string Db => Path.Combine(dir, Database.FileName);

    /// <summary>
    /// Each name needs a case in the switch below; without one no file is made and reading `before`
    /// throws.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "garbage", "truncated", "foreign", "newer" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_database_it_cannot_use_stops_the_start_and_stays_untouched(string kind)
    {
        switch (kind)
        {
            case "garbage":
                // The bytes run 0, 7, 14 up to 252 and then wrap, 259 becoming 3, so the file
                // lacks the header SQLite looks for.
                File.WriteAllBytes(Db, Enumerable.Range(0, 8192).Select(static i => (byte)(i * 7)).ToArray());
                break;
            case "truncated":
                await MakeServerDatabase();
                // The first half keeps the SQLite header, so unlike the garbage this file still
                // looks like a database from its start.
                byte[] whole = File.ReadAllBytes(Db);
                File.WriteAllBytes(Db, whole[..(whole.Length / 2)]);
                // A broken page in the middle, as a disk fault leaves it.
                break;
            case "foreign":
                // A sound SQLite file, but with a table layout that is not the server's; `Exec`
                // creates the file on opening it.
                Exec("CREATE TABLE LeaderboardEntries (id INTEGER PRIMARY KEY, stage INTEGER); INSERT INTO LeaderboardEntries VALUES (1, 5);");
                break;
            case "newer":
                await MakeServerDatabase();
                // The schema is the server's own, with one applied migration, 99, that it does not
                // know.
                Exec("INSERT INTO schema_migrations (version, name, applied_ms) VALUES (99, 'from the future', 0);");
                break;
        }
        // Read after the damage and before the start, so the comparison at the end shows that
        // nothing was repaired or migrated.
        byte[] before = File.ReadAllBytes(Db);
        var err = new StringWriter();
        int code = await ServerProgram.RunAsync(["--data-dir", dir, "--urls", "http://127.0.0.1:0"], new TestReplays(), err);
        // Exit code 1 means the database was refused; a bad command line gives 2, as a test below
        // checks.
        Assert.Equal(1, code);
        Assert.Contains(Db, err.ToString());
        Assert.Contains("left as it is", err.ToString());
        Assert.Equal(before, File.ReadAllBytes(Db));
    }

    /// <summary>
    /// Starts two servers in turn on one directory: the second must accept the first one's token
    /// and keep the secret's text. Unix file modes are read and set directly, which .NET does not
    /// support on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_token_secret_is_made_once_for_its_owner_alone_and_survives_a_restart()
    {
        string token;
        // The block ends the first server before the second opens the directory, which stays
        // because the harness did not create it.
        await using (ServerHarness first = await ServerHarness.StartAsync(null, dataDir: dir))
            token = (await first.LoginAsync("User-keep")).token;
        string secret = Path.Combine(dir, Tokens.SecretFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
        string kept = File.ReadAllText(secret);

        // Opens the file to group and others, so the last assert proves that a restart narrows an
        // existing file again, not just a new one.
        File.SetUnixFileMode(secret, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using ServerHarness second = await ServerHarness.StartAsync(null, dataDir: dir);
        Assert.Equal(HttpStatusCode.OK, (await second.SendAsync(HttpMethod.Get, "/v1/leaderboard", token)).StatusCode);
        Assert.Equal(kept, File.ReadAllText(secret));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
    }

    [Fact]
    public async Task A_short_secret_setting_and_a_bad_command_line_are_refused()
    {
        var err = new StringWriter();
        // Keeps a secret from the machine's environment out of this test.
        Environment.SetEnvironmentVariable("EMBERHOLD_TOKEN_SECRET", null);
        Assert.Equal(2, await ServerProgram.RunAsync(["--data-dir", dir, "--bogus"], new TestReplays(), err));
        // A verify worker is refused here with a data directory but no `--db`.
        Assert.Equal(2, await ServerProgram.RunAsync(["--verify-worker", "--data-dir", dir], new TestReplays(), err));
        var o = new ServerOptions { dataDir = dir, tokenSecret = "short" };
        // Options built in code skip the command line, so the short secret shows as an exception
        // and not as an exit code.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ServerParts.OpenAsync(o, new TestReplays()));
    }

    /// <summary>
    /// Lets the server create its own schema and store one player, so the damage is done to a real
    /// database with data in it.
    /// </summary>
    private async Task MakeServerDatabase()
    {
        await using ServerParts parts = await ServerParts.OpenAsync(new ServerOptions { dataDir = dir }, new TestReplays());
        await parts.store.LoginAsync(new string('a', 64), create: true);
        // Pooled connections keep the file open after use; clearing them lets the caller rewrite
        // it.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Without pooling, closing the connection releases the file before the test reads it or the
    /// server opens it.
    /// </summary>
    private void Exec(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>PostgreSQL only: the shared queue and a database made by a newer server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresNodeTests(PostgresClusterFixture pg)
{
    [PostgresFact]
    public async Task Verify_workers_on_other_nodes_share_the_queue_and_take_each_upload_once()
    {
        Assert.True(pg.cluster.skipReason is null, pg.cluster.skipReason);
        // A database of its own, so the counts below hold this test's uploads only.
        string db = pg.cluster.NewDatabase();
        // The node that takes uploads checks nothing itself: only the two worker nodes do.
        await using ServerHarness node = await ServerHarness.StartAsync(db, o => o.verifyWorkers = 0);
        // Each check takes a while, as a simulation does, so neither worker node can drain the queue alone
        // between two looks of the other.
        var checks = new[] { new TestReplays { cost = TimeSpan.FromMilliseconds(100) }, new TestReplays { cost = TimeSpan.FromMilliseconds(100) } };
        var workers = new List<ServerParts>();
        foreach (TestReplays check in checks)
        {
            ServerParts w = await ServerParts.OpenAsync(new ServerOptions { db = db, verifyWorkers = 3, dataDir = node.options.dataDir }, check, acceptUploads: false);
            // No app is built around these parts, so the test starts their queue itself.
            w.queue.Start();
            workers.Add(w);
        }
        try
        {
            ServerHarness.Session[] players = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => node.LoginAsync()));
            // Each player sends four uploads: player 3 takes i = 3, 13, 23 and 33, with stages 13,
            // 23, 33 and 43. With six workers at 100 ms a check, 40 uploads take about 0.7
            // seconds, time enough for both nodes to get some.
            HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
                node.SubmitAsync(players[i % 10].token, TestReplays.Make(players[i % 10].owner, 10 + i))));
            Assert.All(answers, static r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
            // An upload taken twice would make this 41. It is read as soon as the answers are in,
            // so it relies on an answer coming only after its check.
            Assert.Equal(40, checks.Sum(static c => c.checks));
            Assert.All(checks, static c => Assert.True(c.checks > 0, "a worker node took no upload"));
            Assert.Equal(0, await node.parts.queue.WaitingAsync());
        }
        finally
        {
            // The workers go first, because the node deletes the data directory they share when it
            // is disposed at the end of the method.
            foreach (ServerParts w in workers) await w.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task A_database_from_a_newer_server_stops_the_start()
    {
        Assert.True(pg.cluster.skipReason is null, pg.cluster.skipReason);
        string db = pg.cluster.NewDatabase();
        string dir = Directory.CreateTempSubdirectory("emberhold-server-pg-").FullName;
        // Opened and closed once only to create the schema; the insert below needs its
        // `schema_migrations` table.
        await (await ServerParts.OpenAsync(new ServerOptions { db = db, dataDir = dir }, new TestReplays())).DisposeAsync();
        await using (var c = new NpgsqlConnection(db))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("INSERT INTO schema_migrations (version, name, applied_ms) VALUES (99, 'from the future', 0)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var err = new StringWriter();
        Assert.Equal(1, await ServerProgram.RunAsync(["--db", db, "--data-dir", dir], new TestReplays(), err));
        Assert.Contains("newer server", err.ToString());
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>A fault inside the server is answered as a problem document, never with its stack.</summary>
public sealed class ServerFaultTests
{
    [Fact]
    public async Task A_failing_database_answers_500_problems_without_a_stack_trace()
    {
        await using ServerHarness s = await ServerHarness.StartAsync(null);
        // Logs in while the database is whole, so the calls below carry a valid token and fail at
        // the dropped tables.
        ServerHarness.Session a = await s.LoginAsync();
        using (var c = new SqliteConnection($"Data Source={Path.Combine(s.options.dataDir, Database.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE stage_counts; DROP TABLE board_scores;";
            cmd.ExecuteNonQuery();
        }
        // One read and one write, kept as delegates so that each request starts only when its turn
        // comes.
        foreach (Func<Task<HttpResponseMessage>> call in new Func<Task<HttpResponseMessage>>[]
                 {
                     () => s.SendAsync(HttpMethod.Get, "/v1/leaderboard", a.token),
                     () => s.SubmitAsync(a.token, TestReplays.Make(a.owner, 5)),
                 })
        {
            HttpResponseMessage r = await call();
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            string body = await r.Content.ReadAsStringAsync();
            // A table name or the provider's name in the body would mean that the exception's text
            // had reached the client.
            Assert.DoesNotContain("board_scores", body);
            Assert.DoesNotContain("Sqlite", body);
            // Called for its own asserts on content type, status and stack trace; the detail
            // itself is not needed.
            await ServerHarness.DetailAsync(r);
        }
    }
}
