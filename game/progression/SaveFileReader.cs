using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// Decodes a save file written by any writer of the binary message format: classes are
/// matched by name whatever library they claim, strings may be written in full or by
/// reference, null runs in any of the format's forms, lists of any capacity, records in any
/// order the format allows, and whatever follows the message end is ignored. Only the saved
/// game's own classes are built; a message naming anything else is refused.
/// </summary>
/// <remarks>
/// Files come from players' disks and the internet alike, so nothing in them is trusted:
/// every length is checked against the bytes that remain, nested records are read without
/// recursion, every id must name an object of the kind its place needs, and nothing is
/// allocated for a length before the records that fill it have been read.
/// </remarks>
public static class SaveFileReader
{
    /// <summary>Far above any real list (100 levels, a catalogue of a few dozen items).</summary>
    public const int MaxListCapacity = 1 << 16;

    [ThreadStatic] private static SaveMessageDecoder? t_decoder;

    /// <exception cref="SaveFormatException">The bytes are not a saved game.</exception>
    public static GameData Decode(byte[] bytes) => Decode(bytes.AsSpan());

    /// <exception cref="SaveFormatException">The bytes are not a saved game.</exception>
    public static GameData Decode(ReadOnlySpan<byte> bytes)
    {
        // Taken while in use, so a decode that somehow re-enters gets a decoder of its own.
        var decoder = t_decoder ?? new SaveMessageDecoder();
        t_decoder = null;
        try
        {
            return decoder.Decode(bytes);
        }
        finally
        {
            decoder.Reset();
            t_decoder = decoder;
        }
    }
}
