using System.Text.Json;

namespace Tumbleroll.Server;

/// <summary>Reads a request's JSON body with a size limit, answering the service's error when it is not usable.</summary>
public static class JsonBody
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The body's bytes, or null with the error to answer: not JSON by its content type (so a
    /// form another site posts is refused before it is read), larger than allowed, or not
    /// complete within the body time limit.
    /// </summary>
    public static async Task<(byte[]? Bytes, IResult? Error)> ReadBytes(HttpRequest request, int maxBytes)
    {
        if (!request.HasJsonContentType())
            return (null, ServiceErrors.Result(ServiceError.UnsupportedMediaType,
                $"The request body must be sent as application/json, not {(string.IsNullOrEmpty(request.ContentType) ? "without a content type" : request.ContentType)}."));
        if (request.ContentLength > maxBytes) return (null, TooLarge(maxBytes));
        var seconds = request.HttpContext.RequestServices.GetService<Microsoft.Extensions.Options.IOptions<AccountSettings>>()?.Value.BodySeconds ?? 10;
        var reader = request.BodyReader;
        // At the deadline the pending read returns cancelled; the reader stays usable, so the answer goes out cleanly.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, seconds)));
        using var wake = deadline.Token.Register(reader.CancelPendingRead);
        using var buffer = new MemoryStream();
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(request.HttpContext.RequestAborted);
                if (read.IsCanceled)
                {
                    reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                    return (null, SlowBody(request, seconds));
                }
                foreach (var segment in read.Buffer)
                {
                    if (buffer.Length + segment.Length > maxBytes)
                    {
                        reader.AdvanceTo(read.Buffer.End);
                        return (null, TooLarge(maxBytes));
                    }
                    buffer.Write(segment.Span);
                }
                reader.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted) break;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            // Kestrel's own floor on the body's rate.
            return (null, SlowBody(request, seconds));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
        return (buffer.ToArray(), null);
    }

    // The rest of a slow body is not waited for: the connection closes after the answer.
    private static IResult SlowBody(HttpRequest request, double seconds)
    {
        request.HttpContext.Response.Headers.Connection = "close";
        return ServiceErrors.Result(ServiceError.RequestTimeout, $"The request body did not arrive within {seconds:0.#} seconds.");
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
