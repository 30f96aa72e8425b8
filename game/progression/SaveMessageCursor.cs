using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tumbleroll;

/// <summary>
/// Reads the primitives of the binary message format from the bytes of one file. Every read
/// checks the bytes that remain first, so a truncated or lying file ends in a clear error.
/// </summary>
internal ref struct SaveMessageCursor
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _bytes;
    private int _position;

    public SaveMessageCursor(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _bytes.Length - _position;

    public byte Byte()
    {
        if ((uint)_position >= (uint)_bytes.Length) throw Truncated();
        return Unsafe.Add(ref MemoryMarshal.GetReference(_bytes), _position++);
    }

    public int Int32()
    {
        // The position never passes the length, so the difference cannot go negative.
        if (_bytes.Length - _position < 4) throw Truncated();
        int value = Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref MemoryMarshal.GetReference(_bytes), _position));
        _position += 4;
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    public float Single() => BitConverter.Int32BitsToSingle(Int32());

    /// <summary>The UTF-8 bytes of a length-prefixed string, without decoding them.</summary>
    public ReadOnlySpan<byte> StringBytes()
    {
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new SaveFormatException($"a string length at byte {_position} runs past five bytes");
            byte b = Byte();
            length |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        if (length > (uint)Remaining) throw new SaveFormatException($"the file ends before the message does (a string of {length} bytes at byte {_position})");
        var text = _bytes.Slice(_position, (int)length);
        _position += (int)length;
        return text;
    }

    public string String() => Decode(StringBytes());

    public static string Decode(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            throw new SaveFormatException("a string is not valid UTF-8");
        }
    }

    private readonly SaveFormatException Truncated() => new("the file ends before the message does");
}
