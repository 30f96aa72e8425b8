/*
 * Collects encoded bytes in one array that grows as needed. Each write reserves room through
 * Ensure, stores at _length and moves _length forward; Clear only rewinds it, so the array is
 * reused.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tumbleroll;

/// <summary>A growable little-endian byte buffer with the primitives of the binary message format.</summary>
internal sealed class NrbfOutput
{
    private byte[] _buffer;
    private int _length;

    public NrbfOutput(int capacity = 4096) => _buffer = new byte[capacity];

    public int Length => _length;

    /// <summary>
    /// A view of the current array, not a copy: read it before the next Clear or write.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public void Byte(byte value)
    {
        Ensure(1);
        _buffer[_length++] = value;
    }

    public void Int32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void Single(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public void Boolean(bool value) => Byte(value ? (byte)1 : (byte)0);

    /// <summary>UTF-8 text after its byte count as a 7-bit variable-length integer.</summary>
    public void String(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        // A 32-bit count takes at most five bytes at seven bits each.
        Ensure(5 + count);
        uint n = (uint)count;
        // Low seven bits go first, the high bit meaning more follow: 300 becomes AC 02.
        while (n >= 0x80)
        {
            _buffer[_length++] = (byte)(n | 0x80);
            n >>= 7;
        }
        _buffer[_length++] = (byte)n;
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length) return;
        // Doubling keeps copies rare; the exact need wins when doubling falls short, as from an
        // empty array.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
