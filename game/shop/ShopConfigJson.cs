using System.Text;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// How the catalogue is read: as every record file, and a null anywhere (in place of a list,
/// an entry or a text) is refused with its line like any other fault. Every value of the
/// catalogue is needed, and a null one would otherwise fail far from the file, in the shop or
/// in a new game.
/// </summary>
internal static class ShopConfigJson
{
    /// <summary>The catalogue, or null with the reason logged as a warning naming <paramref name="source"/>.</summary>
    public static ShopManager.ShopConfigSerializer? TryParse(string text, string source)
    {
        var fault = FirstNull(text);
        if (fault != null)
        {
            Debug.LogWarning($"{source}: invalid JSON ({fault})");
            return null;
        }
        return JsonRecord.TryFromJson(text, source, GameRecords.Read.ShopConfigSerializer);
    }

    /// <summary>Where the first null of the text is and what it stands for, or null when there is none.</summary>
    internal static string? FirstNull(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // For each open list or object, the member that holds it; for a list, its entries so far.
        var open = new Stack<(string Name, bool IsList, int Entries)>();
        string name = "the catalogue";
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    name = $"'{reader.GetString()}'";
                    continue;
                }
                if (open.TryPeek(out var top) && top.IsList)
                {
                    if (token == JsonTokenType.EndArray) { open.Pop(); continue; }
                    open.Pop();
                    open.Push(top with { Entries = top.Entries + 1 });
                    name = $"entry {top.Entries} of {top.Name}";
                }
                switch (token)
                {
                    case JsonTokenType.Null:
                        int line = bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n') + 1;
                        return $"line {line}: {name} is null";
                    case JsonTokenType.StartArray:
                        open.Push((name, true, 0));
                        break;
                    case JsonTokenType.StartObject:
                        open.Push((name, false, 0));
                        break;
                    case JsonTokenType.EndObject:
                        open.Pop();
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Malformed text is for the record reader to describe.
        }
        return null;
    }
}
