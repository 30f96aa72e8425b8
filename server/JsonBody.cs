/*
 * Read takes its bytes from ReadBytes, which enforces the limit, and parses them only once the
 * whole body is in memory. Both return a pair in which one half is null, so callers test the error
 * before using the value.
 */
using System.Text.Json;

namespace Tumbleroll.Server;

/// <summary>Reads a request's JSON body with a size limit, answering the service's error when it is not usable.</summary>
public static class JsonBody
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    /// <summary>The body's bytes, or null (with the error to answer) when it is larger than allowed.</summary>
    public static async Task<(byte[]? Bytes, IResult? Error)> ReadBytes(HttpRequest request, int maxBytes)
    {
        // Without a Content-Length header this compares null and is false, leaving the limit to
        // the count in the loop.
        if (request.ContentLength > maxBytes) return (null, TooLarge(maxBytes));
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk)) > 0)
        {
            // Checked before writing, so the buffer never exceeds maxBytes: at a limit of 100 with
            // 90 stored, 10 more fit and 11 are refused.
            if (buffer.Length + n > maxBytes) return (null, TooLarge(maxBytes));
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), null);
    }

    public static async Task<(T? Value, IResult? Error)> Read<T>(HttpRequest request, int maxBytes) where T : class
    {
        var (bytes, error) = await ReadBytes(request, maxBytes);
        if (error != null) return (null, error);
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes!, Options);
            // A body of just null parses without an exception, so it falls through to the last
            // answer.
            if (value != null) return (value, null);
        }
        catch (JsonException e)
        {
            return (null, ServiceErrors.Result(ServiceError.InvalidInput, $"The request body is not valid JSON ({Where(e)})."));
        }
        return (null, ServiceErrors.Result(ServiceError.InvalidInput, "The request body must be a JSON object."));
    }

    private static IResult TooLarge(int maxBytes) =>
        ServiceErrors.Result(ServiceError.RequestTooLarge, $"The request body is larger than {maxBytes} bytes.");

    private static string Where(JsonException e) =>
        e.LineNumber is { } line ? $"line {line + 1}, byte {e.BytePositionInLine + 1}" : "at its start";
}
