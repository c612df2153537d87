/*
 * Checks the analytics log on disk: each event becomes one JSON line with a time, a name and its
 * parameters, and a named pipe under the log's name is refused without blocking.
 */
using System.Text.Json;
using Emberhold.Engine;

namespace Emberhold.Tests.Storage;

public sealed class AnalyticsFileTests : StorageTest
{
    [Fact]
    public void Events_are_appended_as_one_json_object_a_line()
    {
        var clock = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var analytics = new JsonLinesAnalytics(dir, () => clock);
        analytics.LogEvent("screen_view", [new("screen_name", "Start")]);
        // The value holds quotes and a raw newline. Written unescaped, the newline would split the
        // record and the count of two lines would fail.
        analytics.LogEvent("level_end", [new("stage", "7"), new("name", "\"quoted\"\nline")]);
        string[] lines = File.ReadAllLines(PathOf(JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using JsonDocument second = JsonDocument.Parse(lines[1]);
        Assert.Equal("2030-01-02T03:04:05.000Z", second.RootElement.GetProperty("time").GetString());
        Assert.Equal("level_end", second.RootElement.GetProperty("name").GetString());
        Assert.Equal("\"quoted\"\nline", second.RootElement.GetProperty("params").GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_file_is_refused_at_once_and_said_once()
    {
        Fifo.Make(PathOf(JsonLinesAnalytics.FileName));
        var analytics = new JsonLinesAnalytics(dir, () => DateTime.UnixEpoch);
        // The world is taken on the test's thread and entered on the pool thread, so that the
        // logging calls run in this test's world.
        World world = World.Current;
        Task logged = Task.Run(() =>
        {
            using World.Scope here = world.Enter();
            analytics.LogEvent("screen_view", [new("screen_name", "Start")]);
            analytics.LogEvent("screen_view", [new("screen_name", "Main")]);
        });
        // Opening a pipe without a reader can block, so the wait turns a hang into a failure.
        await logged.WaitAsync(TimeSpan.FromSeconds(5));
        // Other storage tests log their own refusals meanwhile (a pipe in place of the install id).
        Assert.Single(logLines, l => l.Contains("analytics", StringComparison.Ordinal) && l.Contains("not a regular file", StringComparison.Ordinal));
        Assert.Equal(SafeFile.FileKind.Fifo, SafeFile.Kind(PathOf(JsonLinesAnalytics.FileName), followLinks: false));
    }
}
