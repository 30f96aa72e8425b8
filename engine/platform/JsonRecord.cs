using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tumbleroll.Engine;

/// <summary>
/// Fills a record from JSON text by field names: keys match exactly, unknown keys are ignored,
/// absent keys leave the record's initial values.
/// </summary>
public static class JsonRecord
{
    public static readonly JsonSerializerOptions Options = NewOptions();

    /// <summary>
    /// A fresh copy of the record files' settings, for a generated context of records
    /// (`[JsonSourceGenerationOptions]` must also include fields): read through it, a record
    /// needs none of the serializer's reflection, which costs the start of the game a hundred
    /// methods compiled.
    /// </summary>
    public static JsonSerializerOptions NewOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    /// <exception cref="JsonException">The text is not valid JSON for the record.</exception>
    public static T FromJson<T>(string text) where T : new() => NotNull(JsonSerializer.Deserialize<T>(text, Options));

    /// <summary>The same, by a record's generated metadata (made with <see cref="NewOptions"/>).</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the record.</exception>
    public static T FromJson<T>(string text, JsonTypeInfo<T> record) => NotNull(JsonSerializer.Deserialize(text, record));

    /// <summary>The record, or null with the reason logged as a warning naming <paramref name="source"/>.</summary>
    public static T? TryFromJson<T>(string text, string source) where T : class, new() => Try(() => FromJson<T>(text), source);

    /// <summary>The same, by a record's generated metadata (made with <see cref="NewOptions"/>).</summary>
    public static T? TryFromJson<T>(string text, string source, JsonTypeInfo<T> record) where T : class => Try(() => FromJson(text, record), source);

    private static T NotNull<T>(T? record) => record ?? throw new JsonException("The JSON text is null.");

    private static T? Try<T>(Func<T> read, string source) where T : class
    {
        try
        {
            return read();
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
