using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Emberhold.Drivers;
using Emberhold.Engine;

namespace Emberhold.Tests.Replays;

/// <summary>Records runs into memory, re-simulates them and takes replay files apart for tampering.</summary>
internal static class ReplayFixture
{
    /// <summary>
    /// A headless run of <paramref name="frames"/> frames recorded into memory, with <paramref name="extra"/>
    /// as a further input driver (after the built-in ones); returns the replay and the run's report.
    /// </summary>
    public static (byte[] replay, JsonObject report) Record(LaunchOptions o, int frames, Action<long, InputState>? extra = null, bool tutorialDone = false, Action? beforeLoad = null)
    {
        var ms = new MemoryStream();
        var world = new World();
        using World.Scope scope = world.Enter();
        var prefs = new MemoryPreferenceStore();
        if (tutorialDone) prefs.SetString(PrefKey.TUTORIAL_DONE, "True");
        PlayerPrefs.store = prefs;
        Game.Boot(o);
        RunStart.recorderFor = start => new ReplayRecorder(new ReplaySink(ms), start) { flushEvery = 600 };
        var input = new ManualInput();
        Input.Source = input;
        long f = 0;
        if (extra is not null) Game.inputDrivers.Add(s => extra(f, s));
        beforeLoad?.Invoke();
        SceneManager.LoadImmediately(o.scene ?? Scenes.Main);
        for (; f < frames && !Game.ShouldStop(); f++)
        {
            input.State.BeginFrame();
            Game.DriveInput(input.State);
            world.Step(o.fixedDt);
        }
        ReplayRecorder.current?.Finish(over: false);
        return (ms.ToArray(), Comparable(Game.BuildReport(0, 0, 0)));
    }

    /// <summary>The report of the simulation at its end.</summary>
    public static JsonObject ReportOf(ReplaySimulation sim) => sim.Read(() => Comparable(Game.BuildReport(0, 0, 0)));

    /// <summary>The report without what depends on how the run was driven or timed rather than on what happened.</summary>
    public static JsonObject Comparable(JsonObject r)
    {
        var c = (JsonObject)r.DeepClone();
        foreach (string k in new[] { "frames", "gameSeconds", "wallSeconds", "replay", "autoplay", "script" }) c.Remove(k);
        return c;
    }

    public static ReplayTape Open(byte[] file) => ReplayFile.Open(file, int.MaxValue);

    /// <summary>The file cut into its fixed start with header, and its blocks (each with its 13-byte head).</summary>
    public static (byte[] head, List<byte[]> blocks) Split(byte[] file)
    {
        int headLen = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(10));
        int at = 18 + headLen;
        byte[] head = file[..at];
        var blocks = new List<byte[]>();
        while (at < file.Length)
        {
            int packed = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 1));
            blocks.Add(file[at..(at + 13 + packed)]);
            at += 13 + packed;
        }
        return (head, blocks);
    }

    public static byte[] Join(byte[] head, IEnumerable<byte[]> blocks) => head.Concat(blocks.SelectMany(static b => b)).ToArray();

    /// <summary>The file with its last end record replaced by one claiming <paramref name="edit"/>(claimed).</summary>
    public static byte[] WithClaim(byte[] file, Func<ReplayRecord, ReplayRecord> edit)
    {
        (byte[] head, List<byte[]> blocks) = Split(file);
        ReplayEnd end = Open(file).lastEnd!;
        blocks.RemoveAt(blocks.Count - 1);
        var ms = new MemoryStream();
        ReplayFile.WriteBlock(ms, ReplayFile.EndBlock, ReplayFile.EndBody(end with { record = edit(end.record) }), new MemoryStream());
        blocks.Add(ms.ToArray());
        return Join(head, blocks);
    }
}
