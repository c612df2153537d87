/*
 * Writes and reads the replay container: the state a run began with, then checked blocks of input
 * frames and end claims. WriteHead and WriteBlock append to a stream, with ReplayStart.ToJson and
 * EndBody supplying the JSON bodies. Open goes the other way: it parses the header into a
 * ReplayStart, then walks the blocks and fills a ReplayTape with their places and end claims.
 * Frame records stay packed until a ReplayCursor asks the tape's Unpack for a block. Header
 * trouble throws ReplayDamaged, while block trouble is kept as the tape's problem and leaves the
 * earlier blocks usable.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Emberhold.Drivers;

/// <summary>
/// Everything a run started from besides its input: what the header of a replay holds. See
/// docs/replay-format.md for the file itself.
/// </summary>
public sealed class ReplayStart
{
    public string gameVersion = "";
    public string contentDigest = "";
    /// <summary>
    /// Stored as a plain JSON number, unlike the two 64-bit random states, which travel as text.
    /// </summary>
    public int seed;
    /// <summary>The rules' random stream where the run began (the seed alone does not say it after a tutorial).</summary>
    public ulong randomState;
    /// <summary>
    /// Seconds of one fixed step; Parse accepts 0.0001 to 1.
    /// </summary>
    public float fixedDt = 1f / 60f;
    public string owner = "";
    /// <summary>
    /// Null when the run is not a daily one; Parse accepts a header without it.
    /// </summary>
    public string? dailyDate;
    /// <summary>A day's run played after the day's counting try: it ranks on no board.</summary>
    public bool dailyPractice;
    public DateTimeOffset startedUtc;
    /// <summary>The scene the run was built as ("Main", or "Tutorial" for a run that replays the tutorial).</summary>
    public string scene = Scenes.Main;
    /// <summary>The preferences the run reads, as they were when it started.</summary>
    public readonly SortedDictionary<string, string> prefs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys ignore case, so two header entries that differ only in case fold into one and the later
    /// value wins.
    /// </summary>
    public readonly SortedDictionary<string, string> dev = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Clock values at the start of the run, all seven written by ToJson and required by Parse.
    /// </summary>
    public Engine.ClockState clock;
    public ulong cosmeticState;
    public int screenWidth = 1280, screenHeight = 720;
    public float uiScale = 1f;
    public bool focused = true;
    /// <summary>Where it was recorded (for a reader; nothing is refused on it).</summary>
    public string platform = "";

    /// <summary>
    /// Builds a new header on each read and copies the overrides into a dictionary of its own, so
    /// later changes to dev do not reach a header already handed out.
    /// </summary>
    public ReplayHeader Header => new(ReplayFile.FormatVersion, gameVersion, contentDigest, seed, fixedDt, owner, dailyDate, startedUtc)
    {
        devOverrides = new Dictionary<string, string>(dev, StringComparer.OrdinalIgnoreCase),
    };

    /// <summary>
    /// The key names here are a contract with Parse, which looks each one up by the same spelling.
    /// Renaming one, or changing its kind, makes existing files unreadable unless Parse and the
    /// format version follow. Parse does not look at formatVersion here; Open decides by the copy
    /// in the fixed bytes.
    /// </summary>
    public JsonObject ToJson()
    {
        var prefsJson = new JsonObject();
        foreach ((string k, string v) in prefs) prefsJson[k] = v;
        var devJson = new JsonObject();
        foreach ((string k, string v) in dev) devJson[k] = v;
        // Both random states are written as decimal text because a JSON number above 2^53 loses
        // digits in readers that hold numbers as doubles; Parse expects strings for them. The
        // start time uses the round-trip "O" form, which keeps the offset and all fractional
        // digits, and screen is width first, then height.
        return new JsonObject
        {
            ["formatVersion"] = ReplayFile.FormatVersion,
            ["gameVersion"] = gameVersion,
            ["contentDigest"] = contentDigest,
            ["seed"] = seed,
            ["fixedDt"] = fixedDt,
            ["owner"] = owner,
            ["dailyDate"] = dailyDate,
            ["dailyPractice"] = dailyPractice,
            ["startedUtc"] = startedUtc.ToString("O", CultureInfo.InvariantCulture),
            ["scene"] = scene,
            ["prefs"] = prefsJson,
            ["dev"] = devJson,
            ["clock"] = new JsonObject
            {
                ["timeScale"] = clock.timeScale,
                ["deltaTime"] = clock.deltaTime,
                ["unscaledDeltaTime"] = clock.unscaledDeltaTime,
                ["frameCount"] = clock.frameCount,
                ["gameTime"] = clock.gameTime,
                ["realTime"] = clock.realTime,
                ["physicsAccumulator"] = clock.physicsAccumulator,
            },
            ["randomState"] = randomState.ToString(CultureInfo.InvariantCulture),
            ["cosmeticState"] = cosmeticState.ToString(CultureInfo.InvariantCulture),
            ["screen"] = new JsonArray(screenWidth, screenHeight),
            ["uiScale"] = uiScale,
            ["focused"] = focused,
            ["platform"] = platform,
        };
    }

    /// <summary>
    /// Turns header bytes into a start or throws ReplayDamaged. It works in two stages: the first
    /// settles whether the bytes are JSON with an object at the root, the second reads the fields
    /// and checks their ranges. Optional are dailyDate, dailyPractice, platform, prefs and dev; a
    /// lack of anything else refuses the file.
    /// </summary>
    public static ReplayStart Parse(ReadOnlySpan<byte> json)
    {
        JsonObject o;
        try
        {
            // The header nests two levels deep, so a depth limit of 8 leaves room while stopping
            // deeply nested input early.
            o = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new ReplayDamaged("the header is not an object");
        }
        catch (JsonException e)
        {
            // Only the parser's first sentence is kept, up to its first full stop, so the reason
            // stays one short line.
            throw new ReplayDamaged($"the header is not readable ({e.Message.Split('.')[0]})");
        }
        try
        {
            var s = new ReplayStart
            {
                gameVersion = Str(o, "gameVersion"),
                contentDigest = Str(o, "contentDigest"),
                seed = (int)o["seed"]!,
                fixedDt = (float)o["fixedDt"]!,
                owner = Str(o, "owner"),
                dailyDate = o["dailyDate"]?.GetValue<string>(),
                dailyPractice = o["dailyPractice"]?.GetValue<bool>() ?? false,
                startedUtc = DateTimeOffset.Parse(Str(o, "startedUtc"), CultureInfo.InvariantCulture),
                scene = Str(o, "scene"),
                screenWidth = (int)o["screen"]![0]!,
                screenHeight = (int)o["screen"]![1]!,
                uiScale = (float)o["uiScale"]!,
                focused = (bool)o["focused"]!,
                platform = o["platform"]?.GetValue<string>() ?? "",
                cosmeticState = ulong.Parse(Str(o, "cosmeticState"), CultureInfo.InvariantCulture),
                randomState = ulong.Parse(Str(o, "randomState"), CultureInfo.InvariantCulture),
            };
            // A null value is read as empty text, but a number or an object makes GetValue throw
            // and refuses the header.
            if (o["prefs"] is JsonObject p) foreach ((string k, JsonNode? v) in p) s.prefs[k] = v?.GetValue<string>() ?? "";
            if (o["dev"] is JsonObject d) foreach ((string k, JsonNode? v) in d) s.dev[k] = v?.GetValue<string>() ?? "";
            JsonObject c = o["clock"] as JsonObject ?? throw new ReplayDamaged("the header has no clock");
            s.clock = new Engine.ClockState((float)c["timeScale"]!, (float)c["deltaTime"]!, (float)c["unscaledDeltaTime"]!,
                (int)c["frameCount"]!, (double)c["gameTime"]!, (double)c["realTime"]!, (double)c["physicsAccumulator"]!);
            // Written as a negated "inside the range" test because a comparison with NaN is false:
            // NaN fails here, where "below the minimum or above the maximum" would let it through.
            // The game speed check below uses the same form.
            if (!(s.fixedDt >= 1e-4f && s.fixedDt <= 1f)) throw new ReplayDamaged("the header's frame time is out of range");
            if (!(s.clock.timeScale >= 0f && s.clock.timeScale <= Engine.Time.MaxTimeScale)) throw new ReplayDamaged("the header's game speed is out of range");
            // Check answers null when it has no complaint and otherwise the text quoted in the
            // message. It gets a copy, and is skipped when there are no overrides.
            if (s.dev.Count > 0 && DevMode.Check(new Dictionary<string, string>(s.dev, StringComparer.OrdinalIgnoreCase)) is { } bad)
                throw new ReplayDamaged($"the header's developer overrides are not valid ({bad})");
            if (s.screenWidth is < 1 or > 16384 || s.screenHeight is < 1 or > 16384) throw new ReplayDamaged("the header's window size is out of range");
            // JSON has no literal for infinity, but a number too large for the type, such as
            // 1e999, is read as infinity, so finiteness has to be tested after the conversion.
            if (!double.IsFinite(s.clock.gameTime) || !double.IsFinite(s.clock.realTime) || !double.IsFinite(s.clock.physicsAccumulator)
                || !float.IsFinite(s.clock.timeScale) || !float.IsFinite(s.uiScale))
                throw new ReplayDamaged("the header's clock is not a number");
            return s;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException
                                  or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            // The filter lists what absent nodes, wrong kinds and unreadable numbers raise.
            // ReplayDamaged is not in it, so the specific messages thrown above pass through
            // unchanged.
            throw new ReplayDamaged("the header is missing a field or has one of the wrong kind");
        }
    }

    /// <summary>
    /// Reads a required string and names the key when it is absent or null. A value of another kind
    /// raises InvalidOperationException instead, which Parse turns into its general message. Empty
    /// text is accepted.
    /// </summary>
    private static string Str(JsonObject o, string key) => o[key]?.GetValue<string>() ?? throw new ReplayDamaged($"the header has no {key}");
}

/// <summary>What the end of a run (or of a stretch of it) claims, kept after its frames.</summary>
public sealed record ReplayEnd(bool over, ReplayRecord record, bool left = false)
{
    /// <summary>A run the process stopped (closed, killed) rather than one that ended or was left for the title.</summary>
    public bool resumable => !over && !left;
}

/// <summary>
/// The replay file: a fixed start, the header as JSON, then blocks of deflated frames and end records,
/// each with its length and CRC, appended as the run goes.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Open accepts exactly this number, so raising it refuses older files. It is stored in 16
    /// bits.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Extension = ".ehreplay";
    /// <summary>
    /// Exactly eight bytes: the version at offset 8, the header length at 10 and the JSON at 14 all
    /// depend on that length.
    /// </summary>
    public static ReadOnlySpan<byte> Magic => "EMBRPLAY"u8;

    public const byte FramesBlock = 1;
    public const byte EndBlock = 2;
    /// <summary>
    /// Bytes before a block's body: kind (1), packed length (4), raw length (4) and CRC (4).
    /// </summary>
    private const int BlockHead = 13;
    /// <summary>No block unpacks to more than this: a hostile length cannot make a reader allocate without bound.</summary>
    public const int MaxRawBlock = 8 * 1024 * 1024;
    /// <summary>
    /// The longest header JSON that Open accepts, in bytes.
    /// </summary>
    private const int MaxHeader = 64 * 1024;

    /// <summary>
    /// Writes the mark, version and JSON length in 14 bytes, then the JSON, then its CRC in 4.
    /// Blocks therefore begin at 18 plus the JSON length: with 1000 bytes of JSON, at byte 1018.
    /// The CRC covers the JSON only.
    /// </summary>
    internal static void WriteHead(Stream to, ReplayStart start)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(start.ToJson());
        Span<byte> fixedPart = stackalloc byte[14];
        Magic.CopyTo(fixedPart);
        BinaryPrimitives.WriteUInt16LittleEndian(fixedPart[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(fixedPart[10..], json.Length);
        to.Write(fixedPart);
        to.Write(json);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(json));
        to.Write(crc);
    }

    /// <summary>Deflates <paramref name="raw"/> and appends it as one block.</summary>
    internal static void WriteBlock(Stream to, byte kind, ReadOnlySpan<byte> raw, MemoryStream scratch)
    {
        // The caller lends this stream so that its buffer serves block after block; whatever it
        // held is dropped.
        scratch.SetLength(0);
        // The deflater must be closed before the bytes are taken, since closing writes the last of
        // the compressed data. leaveOpen keeps scratch usable afterwards.
        using (var z = new DeflateStream(scratch, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        // A view of scratch's own buffer, not a copy, cut to Length because the buffer is usually
        // larger. GetBuffer needs a stream that exposes its buffer, as one made with a capacity or
        // no arguments does.
        ReadOnlySpan<byte> packed = scratch.GetBuffer().AsSpan(0, (int)scratch.Length);
        Span<byte> head = stackalloc byte[BlockHead];
        head[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(head[1..], packed.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head[5..], raw.Length);
        // The CRC is taken over the packed bytes, so Open can check a body before inflating it.
        // The 13 head bytes are not covered; Open checks those by range and by the unpacked size.
        BinaryPrimitives.WriteUInt32LittleEndian(head[9..], Crc32.Of(packed));
        to.Write(head);
        to.Write(packed);
    }

    /// <summary>
    /// Builds the JSON body of an end block, which still has to go through WriteBlock. The two
    /// flags become one word, and over wins if both are set; ParseEnd turns the word back into
    /// flags, with "stopped" giving neither.
    /// </summary>
    internal static byte[] EndBody(ReplayEnd end)
    {
        ReplayRecord r = end.record;
        var damages = new JsonArray();
        foreach (double d in r.damages) damages.Add(d);
        var o = new JsonObject
        {
            ["kind"] = end.over ? "over" : end.left ? "left" : "stopped",
            ["stage"] = r.stage,
            ["enemyCount"] = r.enemyCount,
            ["damages"] = damages,
            ["totalDamage"] = r.totalDamage,
            ["frames"] = r.frames,
            ["digest"] = r.digest,
        };
        return JsonSerializer.SerializeToUtf8Bytes(o);
    }

    /// <summary>
    /// Reads back what EndBody wrote. Each refusal is a ReplayDamaged, which Open catches and
    /// records as the point where the whole part of the file ends.
    /// </summary>
    private static ReplayEnd ParseEnd(ReadOnlySpan<byte> body)
    {
        try
        {
            var o = JsonNode.Parse(body) as JsonObject ?? throw new ReplayDamaged("an end record is not an object");
            var damages = new List<double>();
            foreach (JsonNode? d in o["damages"]!.AsArray()) damages.Add((double)d!);
            // Bounds the list a file can hand on to the record; 16 entries pass and 17 are
            // refused.
            if (damages.Count > 16) throw new ReplayDamaged("an end record has too many classes");
            long frames = (long)o["frames"]!;
            if (frames < 0) throw new ReplayDamaged("an end record has a negative frame count");
            var rec = new ReplayRecord((int)o["stage"]!, (int)o["enemyCount"]!, damages, (double)o["totalDamage"]!, frames, o["digest"]!.GetValue<string>());
            string kind = o["kind"]!.GetValue<string>();
            if (kind is not ("over" or "left" or "stopped")) throw new ReplayDamaged("an end record is of an unknown kind");
            return new ReplayEnd(kind == "over", rec, kind == "left");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or OverflowException)
        {
            throw new ReplayDamaged("an end record is not readable");
        }
    }

    /// <summary>
    /// Reads the header and the list of blocks. A damaged or cut block ends the list there; the tape says
    /// where and why, so a resume can go on from what is whole and a check can refuse the file.
    /// </summary>
    public static ReplayTape Open(ReadOnlyMemory<byte> file, int maxBytes)
    {
        ReadOnlySpan<byte> f = file.Span;
        if (f.Length > maxBytes) throw new ReplayDamaged($"the file is larger than {maxBytes} bytes");
        if (f.Length < 14 || !f[..8].SequenceEqual(Magic)) throw new ReplayDamaged("this is not a replay file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(f[8..]);
        if (version != FormatVersion) throw new ReplayDamaged($"the replay is in format {version}; this game reads format {FormatVersion}");
        int headLen = BinaryPrimitives.ReadInt32LittleEndian(f[10..]);
        // The length is bounded before it is added to 18, so the sum cannot overflow, and the four
        // CRC bytes after the JSON are known to be present before they are read.
        if (headLen <= 0 || headLen > MaxHeader || 18 + headLen > f.Length) throw new ReplayDamaged("the header is cut or too long");
        if (Crc32.Of(f.Slice(14, headLen)) != BinaryPrimitives.ReadUInt32LittleEndian(f[(14 + headLen)..])) throw new ReplayDamaged("the header is damaged");
        var tape = new ReplayTape(file, ReplayStart.Parse(f.Slice(14, headLen)));
        int at = 18 + headLen;
        // Set before the first block is looked at, so a file whose first block is damaged still
        // counts its header as whole.
        tape.wholeBytes = at;
        long nextFrame = 0;
        while (at < f.Length)
        {
            if (at + BlockHead > f.Length) { tape.problem = $"the file is cut at byte {at}"; break; }
            byte kind = f[at];
            int packed = BinaryPrimitives.ReadInt32LittleEndian(f[(at + 1)..]);
            int raw = BinaryPrimitives.ReadInt32LittleEndian(f[(at + 5)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(f[(at + 9)..]);
            // The raw length is checked before anything is unpacked, because Unpack sizes its
            // buffer from it.
            if (kind is not (FramesBlock or EndBlock) || packed < 0 || raw < 0 || raw > MaxRawBlock)
            {
                tape.problem = $"a block at byte {at} is damaged";
                break;
            }
            // Added as long because packed may be close to the int limit: 100 + 13 + 2147483647
            // would wrap to a negative int and pass as fitting.
            if ((long)at + BlockHead + packed > f.Length) { tape.problem = $"the file is cut at byte {at}"; break; }
            ReadOnlyMemory<byte> body = file.Slice(at + BlockHead, packed);
            if (Crc32.Of(body.Span) != crc) { tape.problem = $"a block at byte {at} is damaged"; break; }
            try
            {
                if (kind == FramesBlock)
                {
                    var block = new FramesBlockRef(body, raw);
                    // This is the tape's shared buffer, good only until the next Unpack. The loop
                    // takes just the two leading numbers from it and keeps no reference.
                    byte[] scratch = tape.Unpack(block);
                    var r = new ReplayReader(scratch.AsSpan(0, raw));
                    block.firstFrame = (long)r.VarU();
                    block.frameCount = (long)r.VarU();
                    block.recordsAt = r.position;
                    // Blocks must join without gap or overlap: after blocks of 600 and 300 frames,
                    // the next must say it starts at 900.
                    if (block.firstFrame != nextFrame) throw new ReplayDamaged($"a block at byte {at} does not follow the one before");
                    if (block.frameCount > MaxRawBlock) throw new ReplayDamaged($"a block at byte {at} is damaged");
                    // Comes after the checks that can throw, so a refused block adds no frames.
                    nextFrame += block.frameCount;
                    tape.blocks.Add(block);
                }
                else
                {
                    // The reference here only carries the packed bytes and size to Unpack; an end
                    // block is not added to the tape's blocks.
                    byte[] scratch = tape.Unpack(new FramesBlockRef(body, raw));
                    ReplayEnd end = ParseEnd(scratch.AsSpan(0, raw));
                    // An end counts all frames from the start of the file, not those since the
                    // previous end, so several ends can stand in one file.
                    if (end.record.frames != nextFrame) throw new ReplayDamaged($"an end record at byte {at} does not match the frames before it");
                    tape.ends.Add(end);
                }
            }
            catch (ReplayDamaged e)
            {
                tape.problem = e.Message;
                break;
            }
            // Reached only when the block was accepted. The tape's byte and frame counts advance
            // together here, so they describe the same cut point whichever check stops the loop.
            at += BlockHead + packed;
            tape.wholeBytes = at;
            tape.frames = nextFrame;
        }
        return tape;
    }
}

/// <summary>Where a block of frames lies in the file and what it covers.</summary>
public sealed class FramesBlockRef(ReadOnlyMemory<byte> packed, int raw)
{
    /// <summary>
    /// A slice of the tape's file memory, not a copy.
    /// </summary>
    public readonly ReadOnlyMemory<byte> packed = packed;
    public readonly int raw = raw;
    /// <summary>
    /// Read by Open from the front of the unpacked block; the block covers firstFrame up to, but
    /// not including, firstFrame + frameCount.
    /// </summary>
    public long firstFrame, frameCount;
    /// <summary>
    /// Offset in the unpacked bytes just past the two leading numbers, where ReplayCursor starts
    /// reading. For first frame 600 and count 300, each number takes two bytes, so this is 4.
    /// </summary>
    internal int recordsAt;
}

/// <summary>A replay opened for playing: its start, its blocks and end records, and where it stops being whole.</summary>
public sealed class ReplayTape
{
    /// <summary>
    /// The blocks point into this memory and their CRCs are checked only in Open, so its contents
    /// must stay unchanged while the tape is in use.
    /// </summary>
    public readonly ReadOnlyMemory<byte> file;
    public readonly ReplayStart start;
    public readonly List<FramesBlockRef> blocks = new();
    public readonly List<ReplayEnd> ends = new();
    /// <summary>Frames covered by the whole blocks.</summary>
    public long frames;
    /// <summary>Bytes from the start that are whole (a resume cuts the file here before appending).</summary>
    public int wholeBytes;
    /// <summary>Why the file stops being whole before its end, or null.</summary>
    public string? problem;
    /// <summary>
    /// One buffer for all Unpack calls on this tape, cursors included. It grows and never shrinks.
    /// </summary>
    private byte[] scratch = new byte[64 * 1024];

    internal ReplayTape(ReadOnlyMemory<byte> file, ReplayStart start)
    {
        this.file = file;
        this.start = start;
    }

    public ReplayHeader header => start.Header;

    /// <summary>The record the last end block claims, or null when the run has none.</summary>
    public ReplayEnd? lastEnd => ends.Count > 0 ? ends[^1] : null;

    /// <summary>
    /// The frame comparison matters when play was appended after an end: an "over" at frame 900
    /// followed by a block up to 1200 is not finished.
    /// </summary>
    public bool finished => lastEnd is { over: true } e && e.record.frames == frames;

    /// <summary>Stage marks for a timeline: (frame, stage) where each stage began.</summary>
    public List<(long frame, int stage)> StageMarks()
    {
        // Each call walks the tape from the start with a cursor of its own, unpacking every block
        // again, so callers should keep the list. Open does not read the records inside blocks, so
        // a bad one can still throw ReplayDamaged here.
        var marks = new List<(long, int)>();
        var cursor = new ReplayCursor(this);
        while (cursor.NextStageMark(out long f, out int s)) marks.Add((f, s));
        return marks;
    }

    /// <summary>
    /// Inflates a block into the shared buffer and returns that buffer. It may be longer than the
    /// block, so callers use only the first block.raw bytes, and must copy what they need past the
    /// next call, as ReplayCursor does. It throws ReplayDamaged unless the data unpacks to exactly
    /// block.raw bytes.
    /// </summary>
    internal byte[] Unpack(FramesBlockRef block)
    {
        if (scratch.Length < block.raw) scratch = new byte[Math.Max(block.raw, scratch.Length * 2)];
        using var z = new DeflateStream(new MemoryStreamReader(block.packed), CompressionMode.Decompress);
        int got = 0;
        while (got < block.raw)
        {
            int n;
            try
            {
                // One read may give fewer bytes than asked for, hence the loop; a read of 0 means
                // the data ended, and the size check below then refuses a short block.
                n = z.Read(scratch, got, block.raw - got);
            }
            catch (InvalidDataException)
            {
                throw new ReplayDamaged("a block does not unpack");
            }
            if (n == 0) break;
            got += n;
        }
        if (got != block.raw) throw new ReplayDamaged("a block unpacks to the wrong size");
        Span<byte> one = stackalloc byte[1];
        try
        {
            // Asks for one byte more than promised. Getting one means the block is longer than its
            // head says, which the loop cannot see because it stops at block.raw.
            if (z.Read(one) != 0) throw new ReplayDamaged("a block unpacks to the wrong size");
        }
        catch (InvalidDataException)
        {
            throw new ReplayDamaged("a block does not unpack");
        }
        return scratch;
    }

    // A read-only stream over memory the tape already holds (no copy of the file).
    private sealed class MemoryStreamReader(ReadOnlyMemory<byte> data) : Stream
    {
        private int pos;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        /// <summary>
        /// Gives what is left, up to the buffer's size, and 0 once the data is used up, which is
        /// how a Stream signals its end. pos never passes data.Length, so the slice stays in range.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, data.Length - pos);
            data.Span.Slice(pos, n).CopyTo(buffer);
            pos += n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
