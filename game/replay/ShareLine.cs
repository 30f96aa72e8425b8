using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A ride or a level as one line of text to paste anywhere: "tumbleroll:" and, in a URL-safe
/// alphabet, the compressed level file and/or replay with the game's version and a checksum. A
/// line read back is only decoded and checked, never run or opened: what it holds is then
/// played or loaded by the same rules as a file on disk (the level checker, the replay's own
/// checks against this game's physics and levels).
/// </summary>
public static class ShareLine
{
    public const string Prefix = "tumbleroll:";
    public const int FormatVersion = 1;

    /// <summary>A line longer than this holds nothing the game would write; it is refused unread.</summary>
    public const int MaxLineChars = 400_000;

    /// <summary>What a line holds: a level file's text, a replay, or both (a custom level and a ride of it).</summary>
    public sealed record Content(string GameVersion, string? LevelText, Replay? Replay);

    private static ReadOnlySpan<byte> Magic => "TRSH"u8;
    private const int CheckLength = 8;

    public static string Encode(string? levelText, Replay? replay)
    {
        if (levelText == null && replay == null) throw new ArgumentException("a share line holds a level, a replay or both");
        using var raw = new MemoryStream();
        raw.Write(Magic);
        raw.WriteByte(FormatVersion);
        using (var z = new DeflateStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            Field(z, Encoding.UTF8.GetBytes(DeviceInfo.BuildVersion));
            Field(z, levelText == null ? [] : Encoding.UTF8.GetBytes(levelText));
            Field(z, replay == null ? [] : ReplayCodec.Encode(replay));
        }
        var body = raw.ToArray();
        var check = SHA256.HashData(body).AsSpan(0, CheckLength);
        return Prefix + Base64Url([.. body, .. check]);
    }

    /// <summary>The line's content; a <see cref="ReplayFormatException"/> saying what is wrong with a damaged, foreign or altered one.</summary>
    public static Content Decode(string line)
    {
        line = line.Trim();
        if (line.Length > MaxLineChars) throw new ReplayFormatException($"a shared line is at most {MaxLineChars} characters; this text has {line.Length}");
        // A ride shared before levels could be: the replay alone.
        if (line.StartsWith(ReplayCodec.LinePrefix, StringComparison.Ordinal))
        {
            var replay = ReplayCodec.FromLine(line);
            return new Content(replay.GameVersion, null, replay);
        }
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) throw new ReplayFormatException($"this is not a Tumbleroll line (it starts with '{Prefix}')");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(Pad(line[Prefix.Length..].Replace('-', '+').Replace('_', '/'))); }
        catch (FormatException) { throw new ReplayFormatException("the line's text is damaged (not in its alphabet)"); }
        if (bytes.Length < Magic.Length + 1 + CheckLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFormatException("this is not a Tumbleroll line");
        var body = bytes.AsSpan(0, bytes.Length - CheckLength);
        if (!SHA256.HashData(body).AsSpan(0, CheckLength).SequenceEqual(bytes.AsSpan(bytes.Length - CheckLength)))
            throw new ReplayFormatException("the line is damaged or altered (its checksum does not match)");
        if (body[Magic.Length] != FormatVersion) throw new ReplayFormatException($"the line is of a newer kind ({body[Magic.Length]}) than this game reads");
        try
        {
            using var z = new DeflateStream(new MemoryStream(bytes, Magic.Length + 1, body.Length - Magic.Length - 1), CompressionMode.Decompress);
            var version = Encoding.UTF8.GetString(Field(z, 64));
            var level = Field(z, (int)LevelFile.maxFileBytes);
            var replay = Field(z, (int)ReplayStore.File.MaxBytes);
            if (z.ReadByte() >= 0) throw new ReplayFormatException("the line holds more than a level and a replay");
            if (level.Length == 0 && replay.Length == 0) throw new ReplayFormatException("the line holds neither a level nor a ride");
            return new Content(version, level.Length > 0 ? new UTF8Encoding(false, true).GetString(level) : null,
                replay.Length > 0 ? ReplayCodec.Decode(replay) : null);
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException or EndOfStreamException)
        {
            throw new ReplayFormatException("the line is damaged: " + e.Message);
        }
    }

    private static void Field(Stream s, byte[] bytes)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, bytes.Length);
        s.Write(n);
        s.Write(bytes);
    }

    private static byte[] Field(Stream s, int max)
    {
        Span<byte> n = stackalloc byte[4];
        s.ReadExactly(n);
        int length = BinaryPrimitives.ReadInt32LittleEndian(n);
        if (length < 0 || length > max) throw new ReplayFormatException($"the line holds a part of {length} bytes, more than the {max} it may");
        var bytes = new byte[length];
        s.ReadExactly(bytes);
        return bytes;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Pad(string s) => s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
}
