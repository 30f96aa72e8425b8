using System.Buffers.Binary;

namespace Tumbleroll.Engine;

/// <summary>
/// Reads a clip's length from the header of its file (WAV, QOA, Ogg Vorbis) without decoding
/// it, so the silent backend knows when a one-shot would have ended.
/// </summary>
public static class AudioFileInfo
{
    /// <summary>
    /// The clip's length in seconds; false when the file is not a clip we can play. A readable
    /// file of a kind whose length is not in its header gives true with 0.
    /// </summary>
    public static bool TryReadLength(string file, out float seconds)
    {
        seconds = 0f;
        try
        {
            using var fs = RegularFile.OpenRead(file, FileKind.Audio);
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext switch
            {
                ".wav" => TryWav(fs, out seconds),
                ".qoa" => TryQoa(fs, out seconds),
                ".ogg" => TryOgg(fs, out seconds),
                ".mp3" => fs.Length > 0,
                _ => false,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryWav(FileStream fs, out float seconds)
    {
        seconds = 0f;
        Span<byte> head = stackalloc byte[12];
        if (fs.Read(head) < 12) return false;
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;

        // Chunks come in any order and writers add their own (LIST, fact), so walk them all.
        int byteRate = 0;
        long dataSize = -1;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (fs.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = fs.Position + size + (size & 1);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || fs.Read(fmt) < 16) return false;
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // A writer that streamed the file may leave the size open: the rest of the file is data.
                dataSize = Math.Min(size, fs.Length - fs.Position);
                break;
            }
            fs.Position = next;
        }
        if (byteRate <= 0 || dataSize < 0) return false;
        seconds = dataSize / (float)byteRate;
        return true;
    }

    private static bool TryQoa(FileStream fs, out float seconds)
    {
        seconds = 0f;
        Span<byte> head = stackalloc byte[12];
        if (fs.Read(head) < 12 || !head[..4].SequenceEqual("qoaf"u8)) return false;
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
        int channels = head[8];
        int rate = (head[9] << 16) | (head[10] << 8) | head[11];
        if (channels == 0 || rate == 0) return false;
        seconds = samples / (float)rate;
        return true;
    }

    private static bool TryOgg(FileStream fs, out float seconds)
    {
        seconds = 0f;
        Span<byte> page = stackalloc byte[27];
        if (fs.Read(page) < 27 || !page[..4].SequenceEqual("OggS"u8)) return false;
        fs.Position = 27 + page[26];
        Span<byte> id = stackalloc byte[16];
        if (fs.Read(id) < 16 || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8)) return false;
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (rate == 0) return false;

        // The last page's granule position is the number of samples per channel in the stream.
        int tail = (int)Math.Min(fs.Length, 65536);
        var buf = new byte[tail];
        fs.Position = fs.Length - tail;
        fs.ReadExactly(buf);
        for (int i = tail - 27; i >= 0; i--)
        {
            if (buf[i] != 'O' || buf[i + 1] != 'g' || buf[i + 2] != 'g' || buf[i + 3] != 'S' || buf[i + 4] != 0) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
            if (granule < 0) continue;
            seconds = granule / (float)rate;
            return true;
        }
        return true;
    }
}
