using Emberhold.Engine;

namespace Emberhold.Drivers;

/// <summary>
/// Writes a run's replay as it goes: after the drivers have changed a frame's input and before the frame
/// runs, it keeps what the game is about to see, on the frames where something changed. Things to be
/// aware of:
/// - Blocks are appended and flushed every <see cref="flushEvery"/> frames and at each stage change, so a
///   crash loses at most that much; each block restates the whole input, so it can be read on its own.
/// - The pointer is kept with what it points at (a UI element by its path, or a world point), so a
///   viewer with another window size or font puts it back on the same thing.
/// - Per frame it only fills reused buffers: no allocation in steady play.
/// </summary>
public sealed class ReplayRecorder
{
    public const int ActionSkipTutorial = 1;

    private readonly Stream sink;
    private readonly ReplayWriter block = new(16 * 1024);
    private readonly MemoryStream packed = new(16 * 1024);
    private readonly ReplayFrame cur = new(), last = new();
    private readonly List<string> paths = new(32);
    private readonly Dictionary<GameObject, int> pathOf = new(ReferenceEqualityComparer.Instance);
    private long blockFirst;
    private long lastRecordFrame;
    private bool blockOpen;
    private int lastStage;
    private int pendingAction;

    public readonly ReplayStart start;
    /// <summary>Where the replay is written, when it is a file (the store renames it when the run ends).</summary>
    public string? path;
    /// <summary>Frames seen so far (the run's frame count, from its first frame).</summary>
    public long frames { get; private set; }
    /// <summary>Frames between two flushes.</summary>
    public int flushEvery = 300;
    public bool finished { get; private set; }
    /// <summary>Bytes written so far.</summary>
    public long bytes => sink.CanSeek ? sink.Length : written;
    private long written;

    /// <summary>Called once when the run's end is written (with whether the run is over) and the sink is flushed.</summary>
    public Action<ReplayRecorder, ReplayEnd>? finishedWith;

    /// <summary>Starts a new replay: writes the header to <paramref name="sink"/> (which the recorder then owns).</summary>
    public ReplayRecorder(Stream sink, ReplayStart start) : this(sink, start, 0, writeHead: true)
    {
    }

    private ReplayRecorder(Stream sink, ReplayStart start, long firstFrame, bool writeHead)
    {
        this.sink = sink;
        this.start = start;
        frames = firstFrame;
        // A continued run's stage was marked before it stopped: marking it again would put it twice on the timeline.
        if (!writeHead) lastStage = StatisticsManager.stage;
        if (writeHead)
        {
            ReplayFile.WriteHead(sink, start);
            sink.Flush();
        }
        written = sink.CanSeek ? sink.Length : 0;
    }

    /// <summary>Goes on with a replay that was re-simulated to its end: appends to <paramref name="sink"/> (placed at the whole part's end).</summary>
    public static ReplayRecorder Continue(Stream sink, ReplayStart start, long frames) => new(sink, start, frames, writeHead: false);

    /// <summary>The recorder of the current world's run, if one is being recorded.</summary>
    public static ReplayRecorder? current
    {
        get => slot.Value;
        set
        {
            slot.Value = value;
            if (value is not null) lastSlot.Value = value;
        }
    }

    /// <summary>The recorder of this world's latest run, finished or not (the run report names its replay).</summary>
    public static ReplayRecorder? latest => lastSlot.Value;

    private static readonly WorldLocal<ReplayRecorder?> lastSlot = new(static () => null);

    /// <summary>The run report's "replay": where it is, how many frames and bytes so far.</summary>
    public static void WriteReport(System.Text.Json.Nodes.JsonObject o)
    {
        if (latest is not { } r) return;
        o["replay"] = new System.Text.Json.Nodes.JsonObject { ["path"] = r.path, ["frames"] = r.frames, ["bytes"] = r.bytes };
    }

    /// <summary>The recorder of a given world (a host finishing the run after its window has closed).</summary>
    public static ReplayRecorder? In(World w) => slot.In(w);

    private static readonly WorldLocal<ReplayRecorder?> slot = new(static () => null);

    /// <summary>A driver's action that does not go through the input (the built-in player skipping the tutorial).</summary>
    public static void Note(int action)
    {
        if (current is { } r) r.pendingAction = action;
    }

    /// <summary>Keeps frame <see cref="frames"/>'s input. Runs after every driver, before the frame.</summary>
    public void Capture(InputState s)
    {
        if (finished) return;
        if (StageManager.RunOver)
        {
            Finish(over: true);
            return;
        }
        // The run's scene is gone (back to the title): the run was left, not lost.
        if (StageManager.instance is { IsDestroyed: true })
        {
            Finish(over: false, left: true);
            return;
        }
        if (!blockOpen) OpenBlock();
        Fill(s);
        int mask;
        bool fresh = lastRecordFrame < blockFirst;
        if (fresh)
        {
            last.CopyFrom(Blank);
            mask = cur.Complete(ReplayFrame.Everything | cur.Diff(last), last);
        }
        else
        {
            last.Quiet();
            mask = cur.Diff(last);
        }
        if (mask != 0)
        {
            bool newPath = cur.anchorKind == ReplayFrame.AnchorUi && cur.pathId == paths.Count - 1 && justNamed;
            block.VarU((ulong)(frames - (fresh ? blockFirst : lastRecordFrame)));
            cur.Write(block, mask, last, paths, newPath);
            lastRecordFrame = frames;
            last.CopyFrom(cur);
        }
        justNamed = false;
        frames++;
        if (cur.stage != 0 || frames - blockFirst >= flushEvery) CloseBlock();
    }

    private static readonly ReplayFrame Blank = new();
    private bool justNamed;

    private void Fill(InputState s)
    {
        Array.Copy(s.keysHeld, cur.keysHeld, cur.keysHeld.Length);
        Array.Copy(s.keysPressed, cur.keysPressed, cur.keysPressed.Length);
        Array.Copy(s.keysReleased, cur.keysReleased, cur.keysReleased.Length);
        cur.buttons = ReplayFrame.ButtonBits(s);
        cur.mouse = s.mousePosition;
        cur.delta = s.mouseDelta;
        cur.wheel = s.wheel;
        cur.typed.Clear();
        // PERF: chunk by chunk, no string made.
        foreach (ReadOnlyMemory<char> part in s.typed.GetChunks()) cur.typed.Append(part.Span);
        if (cur.typed.Length > ReplayFrame.MaxTyped) cur.typed.Length = ReplayFrame.MaxTyped;
        cur.touches.Clear();
        for (int i = 0; i < s.touches.Count && i < ReplayFrame.MaxTouches; i++) cur.touches.Add(s.touches[i]);
        cur.inWindow = s.pointerInWindow;
        cur.focused = Application.isFocused;
        cur.minimized = Application.isMinimized;
        cur.width = Screen.width;
        cur.height = Screen.height;
        cur.speed = Time.timeScale;
        cur.action = pendingAction;
        pendingAction = 0;
        int stage = StatisticsManager.stage;
        cur.stage = stage != lastStage ? stage : 0;
        lastStage = stage;
        // What the pointer is over matters to the run only while it presses (a click, a drag, a drop);
        // a pointer passing over only shows things, and goes as its position alone.
        if (cur.buttons != 0 || s.touches.Count > 0) Aim(s.mousePosition, s.pointerInWindow);
        else ClearAim();
    }

    private void ClearAim()
    {
        cur.anchorKind = ReplayFrame.AnchorNone;
        cur.anchorX = cur.anchorY = 0;
        cur.pathId = -1;
        cur.relX = cur.relY = 0;
    }

    // What the pointer is over, as the event system will find it this frame.
    private void Aim(Vector2 p, bool inside)
    {
        ClearAim();
        if (!inside) return;
        if (EventSystem.RaycastUI(p) is { } ui && ui.GetComponent<UIRect>() is { } rect)
        {
            Rect r = rect.screenRect;
            cur.anchorKind = ReplayFrame.AnchorUi;
            cur.pathId = PathId(ui);
            cur.relX = Rel(p.X - r.x, r.width);
            cur.relY = Rel(p.Y - r.y, r.height);
            return;
        }
        if (Camera.main is { } cam)
        {
            Vector3 w = cam.ScreenToWorldPoint(p);
            cur.anchorKind = ReplayFrame.AnchorWorld;
            cur.anchorX = Quantize(w.X);
            cur.anchorY = Quantize(w.Y);
        }
    }

    internal static int Quantize(float v) => (int)Math.Clamp(MathF.Round(v * ReplayFrame.WorldQuantum), int.MinValue / 2, int.MaxValue / 2);

    private static ushort Rel(float offset, float size)
        => size <= 0 ? (ushort)0 : (ushort)Math.Clamp(MathF.Round(offset / size * ushort.MaxValue), 0, ushort.MaxValue);

    private int PathId(GameObject g)
    {
        if (pathOf.TryGetValue(g, out int id)) return id;
        // PERF: only when the pointer reaches an element for the first time in a block.
        paths.Add(ReplayPaths.Of(g));
        id = paths.Count - 1;
        pathOf[g] = id;
        justNamed = true;
        return id;
    }

    private void OpenBlock()
    {
        block.Clear();
        block.VarU((ulong)frames);
        // Room for the frame count, written at the close: a fixed 5-byte varint.
        countAt = block.length;
        block.Bytes([0x80, 0x80, 0x80, 0x80, 0x00]);
        blockFirst = frames;
        lastRecordFrame = frames - 1;
        paths.Clear();
        pathOf.Clear();
        blockOpen = true;
    }

    private int countAt;

    private void CloseBlock()
    {
        if (!blockOpen) return;
        blockOpen = false;
        long count = frames - blockFirst;
        if (count == 0) return;
        PatchCount(count);
        ReplayFile.WriteBlock(sink, ReplayFile.FramesBlock, block.Written, packed);
        sink.Flush();
        written += 13 + packed.Length;
    }

    private void PatchCount(long count)
    {
        // A 5-byte varint holds up to 2^35 frames.
        var w = new ReplayWriter(8);
        ulong v = (ulong)count;
        for (int i = 0; i < 4; i++)
        {
            w.Byte((byte)((v & 0x7F) | 0x80));
            v >>= 7;
        }
        w.Byte((byte)(v & 0x7F));
        block.Patch(countAt, w.Written);
    }

    /// <summary>Writes the run's end: the record it reached after <see cref="frames"/> frames.</summary>
    public void Finish(bool over, bool left = false)
    {
        if (finished) return;
        // The stop check that ends a run at its game over comes after the frame: it is over all the same.
        over |= StageManager.RunOver;
        CloseBlock();
        finished = true;
        var end = new ReplayEnd(over, ReplayRecords.Current(frames, start.contentDigest), left && !over);
        byte[] body = ReplayFile.EndBody(end);
        ReplayFile.WriteBlock(sink, ReplayFile.EndBlock, body, packed);
        sink.Flush();
        written += 13 + packed.Length;
        if (ReferenceEquals(current, this)) current = null;
        // Closed first: the file is held alone while it is written, and those told may read, move or send it.
        sink.Dispose();
        finishedWith?.Invoke(this, end);
    }

    /// <summary>Writes what is pending without ending the run (a stage change, a pause, the window closing).</summary>
    public void Flush() => CloseBlock();
}

/// <summary>
/// A stream the recorder may close without closing the one beneath: a run recorded into memory keeps
/// only its last replay, each begun again from the start.
/// </summary>
public sealed class ReplaySink(Stream inner) : Stream
{
    private bool reset = true;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (reset && inner.CanSeek)
        {
            inner.SetLength(0);
            reset = false;
        }
        inner.Write(buffer);
    }
}
