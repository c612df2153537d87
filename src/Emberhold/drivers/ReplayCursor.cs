namespace Emberhold.Drivers;

/// <summary>
/// Walks a tape's frames in order, one block unpacked at a time: after <see cref="Advance"/>, <see cref="frame"/>
/// holds the input of that frame and <see cref="mask"/> the parts its record carried (0 without one).
/// </summary>
public sealed class ReplayCursor
{
    private readonly ReplayTape tape;
    private int blockIndex = -1;
    private byte[] raw = [];
    private int rawLength, at;
    private long nextRecordFrame = long.MaxValue;
    private long position;
    internal readonly ReplayFrame frame = new();
    internal readonly List<string> paths = new(32);
    internal int mask;

    public ReplayCursor(ReplayTape tape) => this.tape = tape;

    /// <summary>The next frame <see cref="Advance"/> gives.</summary>
    public long next => position;

    public bool atEnd => position >= tape.frames;

    /// <summary>The block the current frame came from.</summary>
    public int block => blockIndex;

    /// <summary>Moves to the next frame; false at the end of the whole blocks.</summary>
    public bool Advance()
    {
        if (atEnd) return false;
        if (blockIndex < 0 || position >= tape.blocks[blockIndex].firstFrame + tape.blocks[blockIndex].frameCount) OpenBlock(blockIndex + 1);
        // Held things stay, the one-frame events end; a record then says what differs from that (it was
        // written so): a tap on the frame before must not happen again here.
        frame.Quiet();
        mask = 0;
        if (position == nextRecordFrame)
        {
            var r = new ReplayReader(raw.AsSpan(0, rawLength)) { position = at };
            mask = frame.Read(ref r, paths);
            at = r.position;
            ReadNextDelta();
        }
        position++;
        return true;
    }

    private void OpenBlock(int index)
    {
        blockIndex = index;
        FramesBlockRef b = tape.blocks[index];
        byte[] unpacked = tape.Unpack(b);
        if (raw.Length < b.raw) raw = new byte[Math.Max(b.raw, 4096)];
        Array.Copy(unpacked, raw, b.raw);
        rawLength = b.raw;
        at = b.recordsAt;
        paths.Clear();
        frame.CopyFrom(Blank);
        nextRecordFrame = b.firstFrame - 1;
        lastRecord = b.firstFrame;
        first = true;
        ReadNextDelta();
    }

    private static readonly ReplayFrame Blank = new();
    private long lastRecord;
    private bool first;

    private void ReadNextDelta()
    {
        FramesBlockRef b = tape.blocks[blockIndex];
        if (at >= rawLength)
        {
            nextRecordFrame = long.MaxValue;
            return;
        }
        var r = new ReplayReader(raw.AsSpan(0, rawLength)) { position = at };
        ulong d = r.VarU();
        long f = first ? b.firstFrame + (long)Math.Min(d, (ulong)b.frameCount) : lastRecord + (long)Math.Min(d, (ulong)b.frameCount);
        if (!first && d == 0) throw new ReplayDamaged("two records for one frame");
        if (f >= b.firstFrame + b.frameCount) throw new ReplayDamaged("a record lies outside its block");
        first = false;
        at = r.position;
        nextRecordFrame = f;
        lastRecord = f;
    }

    /// <summary>Scans ahead for the next stage mark (for a timeline; it moves this cursor).</summary>
    public bool NextStageMark(out long frameAt, out int stage)
    {
        while (Advance())
        {
            if ((mask & ReplayFrame.Stage) != 0)
            {
                frameAt = position - 1;
                stage = frame.stage;
                return true;
            }
        }
        frameAt = 0;
        stage = 0;
        return false;
    }
}
