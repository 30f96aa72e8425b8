/*
 * Saves generated files below Root and records a use and size for each path. Makers call it from
 * parallel threads, so the records sit in concurrent dictionaries.
 */
using System.Collections.Concurrent;
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen;

/// <summary>Writes the generated files under the data folder and remembers each for the catalogue.</summary>
public sealed class Output
{
    private readonly ConcurrentDictionary<string, (string Use, string Size)> _entries = new();

    public Output(string root) => Root = root;

    public string Root { get; }

    /// <summary>
    /// Ordinal sorting gives the same order whatever thread finished first.
    /// </summary>
    public IEnumerable<KeyValuePair<string, (string Use, string Size)>> Entries => _entries.OrderBy(e => e.Key, StringComparer.Ordinal);

    /// <summary>When set, every sprite is also kept for the contact sheet.</summary>
    public ConcurrentDictionary<string, Canvas>? Kept { get; set; }

    public void Sprite(string relPath, string use, Canvas c)
    {
        // TryAdd keeps the first canvas for a path, whereas the entry below takes the latest.
        Kept?.TryAdd(relPath, c);
        Write(relPath, Png.Encode(c));
        _entries[relPath] = (use, $"{c.Width}x{c.Height}");
    }

    public void File(string relPath, string use, byte[] bytes, string size)
    {
        Write(relPath, bytes);
        _entries[relPath] = (use, size);
    }

    /// <summary>
    /// Records an entry without writing anything, for files saved by other means.
    /// </summary>
    public void Note(string relPath, string use, string size) => _entries[relPath] = (use, size);

    public string PathOf(string relPath)
    {
        var full = Path.Combine(Root, relPath);
        // Creates the folder too, so callers can write to the returned path at once.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    private void Write(string relPath, byte[] bytes) => System.IO.File.WriteAllBytes(PathOf(relPath), bytes);
}
