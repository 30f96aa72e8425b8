using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// Fills a record from JSON text by field names: keys match exactly, unknown keys are ignored,
/// absent keys leave the record's initial values.
/// </summary>
public static class JsonRecord
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    /// <exception cref="JsonException">The text is not valid JSON for the record.</exception>
    public static T FromJson<T>(string text) where T : new() =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("The JSON text is null.");

    /// <summary>The record, or null with the reason logged as a warning naming <paramref name="source"/>.</summary>
    public static T? TryFromJson<T>(string text, string source) where T : class, new()
    {
        try
        {
            return FromJson<T>(text);
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"{source}: {Describe(e)}");
            return null;
        }
    }

    public static string Describe(JsonException e)
    {
        var where = e.LineNumber is { } line ? $"line {line + 1}" + (e.BytePositionInLine is { } col ? $", column {col + 1}" : "") : "";
        var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
        return $"invalid JSON ({where}{field}): {e.Message.Split(" Path:")[0]}";
    }
}
