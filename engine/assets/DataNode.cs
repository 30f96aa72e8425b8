/*
 * Parses JSON text into a tree of nodes that carry one-based line numbers. Parse indexes where
 * each line starts, then ReadValue walks the reader recursively, and LineAt turns each token's
 * byte offset into a line. Malformed input leaves Parse as a DataFileException, whose message
 * joins file, line, optional field and reason.
 */
using System.Text;
using System.Text.Json;

namespace Tumbleroll.Engine;

public enum DataKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A JSON value that remembers the line it started on, so a template or scene error can name
/// the file, the line and the field.
/// </summary>
public sealed class DataNode
{
    /// <summary>
    /// Nesting deeper than 128 makes the reader throw, which also bounds the recursion in
    /// ReadValue.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Kind decides which of the other members carry data: Text for String, Number for Number,
    /// Properties for Object, Items for Array. A boolean has no value besides its kind.
    /// </summary>
    public DataKind Kind { get; private init; }
    public int Line { get; private init; }
    public string? Text { get; private init; }
    public double Number { get; private init; }
    /// <summary>
    /// A list rather than a dictionary, so file order and repeated keys survive and an index here
    /// also fits PropertyLines.
    /// </summary>
    public List<KeyValuePair<string, DataNode>> Properties { get; } = new();
    public List<DataNode> Items { get; } = new();

    /// <summary>Line of each property's key, by property index.</summary>
    public List<int> PropertyLines { get; } = new();

    public bool IsBool => Kind is DataKind.True or DataKind.False;

    /// <summary>
    /// The first property of that name wins. A missing key gives null, but a key written with a
    /// JSON null gives a node of kind Null; a node that is not an object has no properties and so
    /// gives null.
    /// </summary>
    public DataNode? this[string key]
    {
        get
        {
            foreach (var p in Properties) if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>
    /// Falls back to the node's own line when the key is absent, so a complaint about a missing
    /// field still points into the file.
    /// </summary>
    public int LineOf(string key)
    {
        for (int i = 0; i < Properties.Count; i++) if (Properties[i].Key == key) return PropertyLines[i];
        return Line;
    }

    public string Describe() => Kind switch
    {
        DataKind.Object => "an object",
        DataKind.Array => "a list",
        DataKind.String => "a text",
        DataKind.Number => "a number",
        DataKind.True or DataKind.False => "a boolean",
        _ => "null",
    };

    /// <exception cref="DataFileException">The text is not valid JSON.</exception>
    public static DataNode Parse(string text, string file)
    {
        // The reader counts in UTF-8 bytes, not characters, so the line index must be built from
        // the same bytes; "é" is one character but two bytes.
        var bytes = Encoding.UTF8.GetBytes(text);
        var lines = LineStarts(bytes);
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        try
        {
            if (!reader.Read()) throw new DataFileException(file, 1, null, "the file is empty");
            var node = ReadValue(ref reader, lines);
            if (reader.Read()) throw new DataFileException(file, LineAt(lines, reader.TokenStartIndex), null, "unexpected text after the end of the data");
            return node;
        }
        catch (JsonException e)
        {
            throw new DataFileException(file, (int)(e.LineNumber ?? 0) + 1, null, $"malformed JSON: {e.Message.Split(" LineNumber:")[0]}");
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, which the loops
    /// below rely on. The reader is a struct, so it goes by ref; a copy would not advance the
    /// caller's position.
    /// </summary>
    private static DataNode ReadValue(ref Utf8JsonReader r, List<int> lines)
    {
        int line = LineAt(lines, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new DataNode { Kind = DataKind.Object, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    // Taken before the next Read, which moves TokenStartIndex on to the value; the
                    // two may stand on different lines.
                    int keyLine = LineAt(lines, r.TokenStartIndex);
                    r.Read();
                    node.Properties.Add(new(key, ReadValue(ref r, lines)));
                    node.PropertyLines.Add(keyLine);
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new DataNode { Kind = DataKind.Array, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref r, lines));
                return node;
            }
            case JsonTokenType.String: return new DataNode { Kind = DataKind.String, Line = line, Text = r.GetString() };
            case JsonTokenType.Number: return new DataNode { Kind = DataKind.Number, Line = line, Number = r.GetDouble() };
            case JsonTokenType.True: return new DataNode { Kind = DataKind.True, Line = line };
            case JsonTokenType.False: return new DataNode { Kind = DataKind.False, Line = line };
            default: return new DataNode { Kind = DataKind.Null, Line = line };
        }
    }

    private static List<int> LineStarts(byte[] bytes)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineAt(List<int> starts, long offset)
    {
        int i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}

/// <summary>A data file (template, scene) that cannot be used, with where and why.</summary>
public sealed class DataFileException(string file, int line, string? field, string reason)
    : Exception(field == null ? $"{file}:{line}: {reason}" : $"{file}:{line}: field '{field}': {reason}")
{
    public string File { get; } = file;
    public int LineNumber { get; } = line;
    public string? Field { get; } = field;
    public string Reason { get; } = reason;
}
