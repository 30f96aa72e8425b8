/*
 * Turns a replay into a compact, checksummed block of bytes and back, and into a single line of
 * text for sharing. Encoding collects the records in one Writer, deflates them, then puts the
 * header, the packed records and the checksum into a second one. Decoding checks the start,
 * version and checksum before it parses anything, then reads the header, inflates the records and
 * walks them with Reader in the order they were written. Nothing in the bytes names a field, so
 * both directions must change together. Bad input is reported as a ReplayFormatException that
 * names the section being read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Tumbleroll;

/// <summary>
/// A replay as bytes, and as one line of text to share. The layout: "TRPL", the format's version,
/// a header (versions, level, hash, seed, outcome, time and the count of each record), the
/// compressed records, then the first 8 bytes of the SHA-256 of everything before them, so a
/// damaged file is told from a replay. The records go field by field (every frame's step, then
/// every frame's change of angle, ...), which is what makes them compress: most frames repeat the
/// step before and turn the world by the same little.
/// </summary>
public static class ReplayCodec
{
    /// <summary>
    /// Written as one byte after the magic, and Decode accepts this value alone. A change of layout
    /// needs a new number, or files already written would be read by the wrong rules.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>What starts a replay shared as a line of text.</summary>
    public const string LinePrefix = "tumbleroll-replay:";

    private static ReadOnlySpan<byte> Magic => "TRPL"u8;
    private const int ChecksumLength = 8;

    // Bounds that keep a hostile file from making the reader allocate without end: an hour of
    // frames at 1000 a second, and records in proportion.
    public const int MaxFrames = 3_600_000;
    /// <summary>
    /// Applies to dashes, checkpoints and path points separately, not to their sum.
    /// </summary>
    private const int MaxRecords = 1_000_000;
    /// <summary>
    /// Limits both the packed length the header claims and the size after unpacking, since a small
    /// packed block can inflate to a very large one.
    /// </summary>
    private const int MaxBody = 64 * 1024 * 1024;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters.
    /// </summary>
    private const int MaxText = 200;

    // The ghost's path is kept to a fiftieth of a world unit (a ball is one unit across).
    private const float GhostScale = 50f;

    /// <summary>
    /// The records are built and packed first because the header has to state their packed length
    /// before them.
    /// </summary>
    public static byte[] Encode(Replay replay)
    {
        var body = new Writer();
        for (int i = 0; i < replay.FrameCount; i++)
        {
            float step = replay.StepAt(i);
            // A step that is a whole number of ticks is stored as ticks + 1, which leaves 0 free
            // to announce a raw float: 8 ticks become the single byte 9, while any other step
            // costs five bytes.
            int ticks = Tumbleroll.Engine.FramePacing.TicksOf(step);
            if (ticks >= 0) body.VarUInt((uint)ticks + 1);
            else
            {
                body.VarUInt(0);
                body.Float(step);
            }
        }
        // The world turns at a rate that changes little from frame to frame: what is written is the change of that rate.
        int turn = 0;
        ushort angle = 0;
        for (int i = 0; i < replay.FrameCount; i++)
        {
            ushort a = replay.AngleAt(i);
            // The cast to short takes the shorter way round the turn: from 65530 to 4 the plain
            // difference is -65526, which wraps to +10.
            int t = (short)(a - angle);
            // Angles 10, 20, 32 turn by 10, 10, 12 and are written as 10, 0, 2.
            body.VarInt(t - turn);
            angle = a;
            turn = t;
        }
        int frame = 0;
        foreach (var d in replay.Dashes)
        {
            // The lowest bit carries BeforeFrame and the rest the frames since the previous dash:
            // frame 45 after frame 40, before the frame, gives 5 * 2 + 1 = 11. The difference is
            // unsigned, so the dashes must be in frame order.
            body.VarUInt((uint)(d.Frame - frame) << 1 | (d.BeforeFrame ? 1u : 0u));
            body.UInt16(d.Angle);
            frame = d.Frame;
        }
        frame = 0;
        foreach (var c in replay.Checkpoints)
        {
            body.VarUInt((uint)(c.Frame - frame));
            // Raw float bits, unlike the rounded path below, because a checkpoint is compared to
            // the bit.
            body.Float(c.X);
            body.Float(c.Y);
            frame = c.Frame;
        }
        // The ball's path, likewise, as the change of its speed between samples.
        int gx = 0, gy = 0, vx = 0, vy = 0;
        foreach (var p in replay.Ghost)
        {
            int x = Quantize(p.X), y = Quantize(p.Y);
            // Quantized x values 50, 100, 150 are written as 50, 0, 0. Differences are taken
            // between values already rounded, so the reader's running sums land on the same
            // integers and no rounding error builds up.
            body.VarInt(x - gx - vx);
            body.VarInt(y - gy - vy);
            vx = x - gx;
            vy = y - gy;
            gx = x;
            gy = y;
        }
        foreach (var s in replay.Splits) body.Float(s);

        var packed = Deflate(body.ToArray());
        var file = new Writer();
        file.Bytes(Magic);
        file.Byte(FormatVersion);
        file.Text(replay.GameVersion);
        file.Text(replay.PhysicsVersion);
        file.VarUInt((uint)replay.World);
        file.VarUInt((uint)replay.Level);
        // The hash is stored without a length and read back as exactly 32 bytes, so any other size
        // would shift every field after it.
        if (replay.LevelHash.Length != Replay.HashLength) throw new ArgumentException("A level hash is 32 bytes.", nameof(replay));
        file.Bytes(replay.LevelHash);
        file.Int32(replay.Seed);
        file.Byte((byte)replay.Outcome);
        file.VarUInt((uint)replay.TimeHundredths);
        file.VarUInt((uint)replay.FrameCount);
        file.VarUInt((uint)replay.Dashes.Count);
        file.VarUInt((uint)replay.Checkpoints.Count);
        file.VarUInt((uint)replay.Ghost.Count);
        file.VarUInt((uint)replay.Splits.Count);
        file.VarUInt((uint)packed.Length);
        file.Bytes(packed);
        // Covers everything from the magic to the last packed byte; the hash is computed before
        // its bytes are appended.
        file.Bytes(SHA256.HashData(file.Written)[..ChecksumLength]);
        return file.ToArray();
    }

    /// <summary>Reads a replay; throws <see cref="ReplayFormatException"/> naming what is wrong.</summary>
    public static Replay Decode(ReadOnlySpan<byte> bytes)
    {
        // At least 4 + 1 + 8 = 13 bytes. The length test must come first, as the slices here and
        // below rely on it.
        if (bytes.Length < Magic.Length + 1 + ChecksumLength || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay (it does not start as one)");
        int version = bytes[Magic.Length];
        // Tested before the checksum, so a file of another format is reported as such and not as
        // damaged.
        if (version != FormatVersion)
            throw new ReplayFormatException($"replay format {version}, which this game does not read (it reads format {FormatVersion})");
        // The header reader gets the bytes without the checksum, so no field can run into it.
        var content = bytes[..^ChecksumLength];
        if (!SHA256.HashData(content).AsSpan(0, ChecksumLength).SequenceEqual(bytes[^ChecksumLength..]))
            throw new ReplayFormatException("the replay is damaged (its checksum does not match)");

        var head = new Reader(content, "header");
        head.Skip(Magic.Length + 1);
        string gameVersion = head.Text(MaxText), physicsVersion = head.Text(MaxText);
        int world = head.Count(1000, "world"), level = head.Count(100_000, "level");
        var hash = head.Bytes(Replay.HashLength).ToArray();
        int seed = head.Int32();
        byte outcome = head.Byte();
        // Casting a byte to an enum accepts any value, so undefined outcomes have to be refused
        // here.
        if (!Enum.IsDefined((ReplayOutcome)outcome)) throw new ReplayFormatException($"header: unknown outcome {outcome}");
        // In hundredths of a second: 36,000,000 of them are 100 hours.
        int time = head.Count(360_000_00, "time");
        int frames = head.Count(MaxFrames, "frame count");
        int dashes = head.Count(MaxRecords, "dash count");
        int checkpoints = head.Count(MaxRecords, "checkpoint count");
        int ghost = head.Count(MaxRecords, "path length");
        int splits = head.Count(16, "split count");
        int packedLength = head.Count(MaxBody, "record length");
        var packed = head.Bytes(packedLength);
        if (!head.AtEnd) throw new ReplayFormatException("header: bytes after the records");

        var bodyBytes = Inflate(packed, MaxBody);
        var body = new Reader(bodyBytes, "frames");
        // All steps come before all angles, but AddFrame takes both at once, so the steps wait
        // here until the angles are read.
        var steps = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            uint code = body.VarUInt();
            // The cap keeps the cast to int from going negative on a huge code.
            float step = code == 0 ? body.Float() : Tumbleroll.Engine.FramePacing.StepOf((int)Math.Min(code - 1, 1_000_000));
            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too.
            if (!(step >= 0f && step <= 1f)) throw new ReplayFormatException($"frames: frame {i} lasts {step} s");
            steps[i] = step;
        }
        body.Section = "angles";
        var replay = new Replay(frames, dashes, checkpoints, ghost)
        {
            GameVersion = gameVersion,
            PhysicsVersion = physicsVersion,
            World = world,
            Level = level,
            LevelHash = hash,
            Seed = seed,
            Outcome = (ReplayOutcome)outcome,
            TimeHundredths = time,
        };
        ushort angle = 0;
        int turn = 0;
        for (int i = 0; i < frames; i++)
        {
            turn += body.VarInt();
            // The encoder's turns are shorts, so a sum outside that range cannot come from it.
            if (turn < short.MinValue || turn > short.MaxValue) throw new ReplayFormatException($"angles: frame {i} turns by {turn}");
            // The cast wraps round the turn and undoes the encoder's: 65530 + 10 gives 4.
            angle = (ushort)(angle + turn);
            replay.AddFrame(steps[i], angle);
        }

        body.Section = "dashes";
        int frame = 0;
        for (int i = 0; i < dashes; i++)
        {
            uint code = body.VarUInt();
            frame = FrameAfter(ref body, frame, code >> 1, frames, i, "dash");
            replay.Dashes.Add(new ReplayDash(frame, body.UInt16(), (code & 1) != 0));
        }
        body.Section = "checkpoints";
        frame = 0;
        for (int i = 0; i < checkpoints; i++)
        {
            frame = NextFrame(ref body, frame, frames, i, "checkpoint");
            // Arguments are evaluated left to right, which reads X before Y as they were written.
            replay.Checkpoints.Add(new ReplayCheckpoint(frame, body.Float(), body.Float()));
        }
        body.Section = "path";
        // Long, so the sums cannot overflow before the range check sees them, even over a million
        // points.
        long gx = 0, gy = 0, vx = 0, vy = 0;
        for (int i = 0; i < ghost; i++)
        {
            vx += body.VarInt();
            vy += body.VarInt();
            gx += vx;
            gy += vy;
            if (Math.Abs(gx) > int.MaxValue || Math.Abs(gy) > int.MaxValue) throw new ReplayFormatException($"path: point {i} is out of the world");
            replay.Ghost.Add(new Vector2(gx / GhostScale, gy / GhostScale));
        }
        body.Section = "splits";
        for (int i = 0; i < splits; i++)
        {
            float s = body.Float();
            if (!float.IsFinite(s) || s < 0f) throw new ReplayFormatException($"splits: split {i} is at {s} s");
            replay.Splits.Add(s);
        }
        // Leftover bytes mean the header's counts and the records disagree.
        if (!body.AtEnd) throw new ReplayFormatException("records: bytes after the last split");
        return replay;
    }

    /// <summary>The replay as one line of text (URL-safe base64 after <see cref="LinePrefix"/>).</summary>
    public static string ToLine(Replay replay) => LinePrefix + Convert.ToBase64String(Encode(replay)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Undoes ToLine, ignoring white space around a pasted line.
    /// </summary>
    public static Replay FromLine(string line)
    {
        line = line.Trim();
        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal)) throw new ReplayFormatException($"a shared replay starts with '{LinePrefix}'");
        var text = line[LinePrefix.Length..].Replace('-', '+').Replace('_', '/');
        // Restores the padding ToLine cut off, as the decoder needs a multiple of four: 10
        // characters get two '=', 11 get one. The outer % 4 keeps 12 from getting four.
        text = text.PadRight(text.Length + (4 - text.Length % 4) % 4, '=');
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw new ReplayFormatException("the shared replay's text is not base64"); }
        return Decode(bytes);
    }

    /// <summary>The hash a replay keeps of its level file: SHA-256 of the file's text as UTF-8.</summary>
    public static byte[] LevelHashOf(string levelText) => SHA256.HashData(Encoding.UTF8.GetBytes(levelText));

    private static int NextFrame(ref Reader body, int frame, int frames, int i, string what) =>
        FrameAfter(ref body, frame, body.VarUInt(), frames, i, what);

    /// <summary>
    /// The delta is unsigned, so frames never go back, though two records may share one. The sum is
    /// a long because a delta can exceed an int. With no frames recorded, any record is refused.
    /// </summary>
    private static int FrameAfter(ref Reader body, int frame, uint delta, int frames, int i, string what)
    {
        long next = frame + (long)delta;
        if (next >= frames) throw new ReplayFormatException($"{body.Section}: {what} {i} is at frame {next}, past the last frame ({frames - 1})");
        return (int)next;
    }

    /// <summary>
    /// The clamp keeps the product within 50 million, well inside an int. 1.234 becomes 62 and is
    /// read back as 1.24.
    /// </summary>
    private static int Quantize(float v) => (int)MathF.Round(Math.Clamp(v, -1e6f, 1e6f) * GhostScale);

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, since its last block
        // is only written on disposal.
        using (var z = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return output.ToArray();
    }

    private static byte[] Inflate(ReadOnlySpan<byte> packed, int limit)
    {
        using var input = new MemoryStream(packed.ToArray());
        using var z = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                // Checked before each chunk is stored, so the output never grows past the limit.
                if (output.Length + n > limit) throw new ReplayFormatException($"records: more than {limit} bytes once unpacked");
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException) { throw new ReplayFormatException("records: the packed records are damaged"); }
        return output.ToArray();
    }

    private sealed class Writer
    {
        private readonly MemoryStream _s = new();

        /// <summary>
        /// A view of the stream's own buffer, cut to the length in use because the buffer may be
        /// larger. Use it before writing more.
        /// </summary>
        public ReadOnlySpan<byte> Written => _s.GetBuffer().AsSpan(0, (int)_s.Length);

        public byte[] ToArray() => _s.ToArray();

        public void Byte(int b) => _s.WriteByte((byte)b);

        public void Bytes(ReadOnlySpan<byte> b) => _s.Write(b);

        public void UInt16(ushort v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, v);
            _s.Write(b);
        }

        public void Int32(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _s.Write(b);
        }

        public void Float(float v) => Int32(BitConverter.SingleToInt32Bits(v));

        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes AC
        /// 02.
        /// </summary>
        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                _s.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            _s.WriteByte((byte)v);
        }

        // Zig-zag: small changes either way take one byte.
        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public void Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            VarUInt((uint)b.Length);
            _s.Write(b);
        }
    }

    /// <summary>
    /// Must be passed by ref to helpers that read, or they would advance a copy's position. Decode
    /// changes Section as it moves on, so errors name the right records.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes, string section)
    {
        private readonly ReadOnlySpan<byte> _b = bytes;
        private int _at;

        public string Section = section;

        public readonly bool AtEnd => _at == _b.Length;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            // Every other read ends up here, so this is the one bounds check. Subtracting avoids
            // the overflow that _at + n could have.
            if (n < 0 || _b.Length - _at < n) throw new ReplayFormatException($"{Section}: the replay ends early (at byte {_at})");
            var s = _b.Slice(_at, n);
            _at += n;
            return s;
        }

        public void Skip(int n) => Bytes(n);

        public byte Byte() => Bytes(1)[0];

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public float Float() => BitConverter.Int32BitsToSingle(Int32());

        public uint VarUInt()
        {
            uint v = 0;
            // Shifts 0 to 28 make five bytes, enough for 32 bits.
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFormatException($"{Section}: a number runs on past five bytes (at byte {_at})");
        }

        public int VarInt()
        {
            uint v = VarUInt();
            // Undoes the zig-zag: 0, 1, 2, 3, 4 become 0, -1, 1, -2, 2.
            return (int)(v >> 1) ^ -(int)(v & 1);
        }

        public int Count(int max, string what)
        {
            uint v = VarUInt();
            // Uint and int are compared as long, so a huge value is not mistaken for a negative
            // one, and what passes fits an int.
            if (v > max) throw new ReplayFormatException($"{Section}: {what} {v} is more than {max}");
            return (int)v;
        }

        public string Text(int max)
        {
            int n = Count(max, "text length");
            // This encoding is set to throw on invalid bytes rather than replace them; the
            // exception it throws is a kind of ArgumentException.
            try { return new UTF8Encoding(false, true).GetString(Bytes(n)); }
            catch (ArgumentException) { throw new ReplayFormatException($"{Section}: a text is not UTF-8"); }
        }
    }
}
