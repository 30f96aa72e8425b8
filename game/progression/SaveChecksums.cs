using System.Text;

namespace Tumbleroll;

/// <summary>
/// The small file beside the save that tells a damaged save from a sound one: the hashes of the
/// contents that may stand as the save or its backup, and a hash of its own text, so a damaged
/// checksum file is known as such and ignored rather than condemning a sound save.
/// </summary>
public static class SaveChecksums
{
    private const string Heading = "tumbleroll save checksums 1";
    private const string Ending = "self ";

    public static string Of(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(Sha256.HashData(content));

    /// <summary>The file's text for the given contents' hashes.</summary>
    public static byte[] Format(IEnumerable<string> hashes)
    {
        var body = new StringBuilder(Heading).Append('\n');
        foreach (var h in hashes.Distinct()) body.Append(h).Append('\n');
        var text = body.ToString();
        return Encoding.ASCII.GetBytes(text + Ending + Of(Encoding.ASCII.GetBytes(text)) + "\n");
    }

    /// <summary>The hashes the file lists, or null when it is not a sound checksum file.</summary>
    public static HashSet<string>? Parse(ReadOnlySpan<byte> file)
    {
        string text;
        try
        {
            text = new ASCIIEncoding().GetString(file);
        }
        catch (ArgumentException)
        {
            return null;
        }
        int end = text.LastIndexOf(Ending, StringComparison.Ordinal);
        if (end < 0 || !text.StartsWith(Heading + "\n", StringComparison.Ordinal)) return null;
        var body = text[..end];
        if (text[(end + Ending.Length)..].TrimEnd('\n') != Of(Encoding.ASCII.GetBytes(body))) return null;
        return body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToHashSet(StringComparer.Ordinal);
    }
}
