using System.Net;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Events for the event log and, in batches, for an HTTP collector. Each event is written to an
/// outbox file beside the log before anything is sent, so a failed send, a crash or a quit loses
/// nothing: the outbox is sent on the next attempt or the next run. Sending runs on a thread of
/// its own; the game only ever appends a line. Its rounds and retry waits run on the clock its
/// log stamps events with. The collector takes events only with a key for this device, which is
/// asked for once and kept beside the outbox (<see cref="KeyName"/>).
/// </summary>
public sealed class AnalyticsCollector : IAnalyticsService, IDisposable
{
    public const string OutboxName = "outbox.jsonl";
    public const string RejectedName = "rejected.jsonl";
    public const string EventsPath = "v1/analytics/events";
    public const string DevicesPath = "v1/analytics/devices";
    public const string KeyName = "collector.json";

    /// <summary>The collector's caps on one batch: events, and bytes of the body.</summary>
    public const int MaxBatchEvents = 300;
    public const int MaxBatchBytes = 250 * 1024;

    private readonly EventLogAnalytics _log;
    private readonly Uri _endpoint;
    private readonly Uri _devices;
    private string? _key;
    private readonly HttpClient _http;
    private readonly int _batchSize;
    private readonly TimeSpan _interval;
    private readonly TimeSpan _maxRetryDelay;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly SemaphoreSlim _flushing = new(1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;
    private bool _failing;
    private int _pending;

    /// <param name="collector">The service's address; events go to its <see cref="EventsPath"/>.</param>
    public AnalyticsCollector(EventLogAnalytics log, Uri collector, HttpMessageHandler? handler = null,
        int batchSize = 100, TimeSpan? interval = null, TimeSpan? maxRetryDelay = null)
    {
        _log = log;
        _endpoint = new Uri(collector.AbsoluteUri.TrimEnd('/') + "/" + EventsPath);
        _devices = new Uri(collector.AbsoluteUri.TrimEnd('/') + "/" + DevicesPath);
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = TimeSpan.FromSeconds(10);
        _batchSize = Math.Clamp(batchSize, 1, MaxBatchEvents);
        _interval = interval ?? TimeSpan.FromSeconds(10);
        _maxRetryDelay = maxRetryDelay ?? TimeSpan.FromMinutes(2);
        // What an earlier run could not send goes first.
        try
        {
            lock (_gate) _pending = ReadLines().Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Analytics outbox: {e.Message}");
        }
        _sender = Task.Run(SendLoop);
    }

    public string OutboxPath => Path.Combine(_log.Folder, OutboxName);

    public string RejectedPath => Path.Combine(_log.Folder, RejectedName);

    public string KeyPath => Path.Combine(_log.Folder, KeyName);

    /// <summary>The events kept for the collector and not yet accepted by it.</summary>
    public int Pending
    {
        get { lock (_gate) return _pending; }
    }

    public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> values)
    {
        var line = EventLogAnalytics.Encode(name, values, _log.Now);
        _log.Append(name, line);
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(_log.Folder);
                using var fs = RegularFile.OpenWrite(OutboxPath, append: true, privateToUser: true);
                fs.Write(line);
                _pending++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Analytics event '{name}' not kept for the collector: {e.Message}");
        }
        // A full batch goes at once; smaller ones wait for the next round.
        if (Pending >= _batchSize) _wake.Release();
    }

    /// <summary>Sends batches until the outbox is empty or a send fails; true when it is empty.</summary>
    public async Task<bool> FlushAsync(CancellationToken cancel = default)
    {
        // One flush at a time, or two could send the same batch.
        await _flushing.WaitAsync(cancel);
        try
        {
            return await FlushBatches(cancel);
        }
        finally
        {
            _flushing.Release();
        }
    }

    private async Task<bool> FlushBatches(CancellationToken cancel)
    {
        while (true)
        {
            List<string> batch;
            // Only the batch is read while the game waits to append; the rest stays on disk.
            lock (_gate) batch = FitBytes(ReadLines(_batchSize));
            if (batch.Count == 0) return true;
            var outcome = await Send(batch, cancel);
            if (outcome == Outcome.Failed) return false;
            lock (_gate)
            {
                if (outcome == Outcome.Refused) AppendRejected(batch);
                var rest = ReadLines().Skip(batch.Count).ToList();
                AtomicFile.Write(OutboxPath, Encoding.UTF8.GetBytes(string.Concat(rest.Select(l => l + "\n"))));
                _pending = rest.Count;
            }
        }
    }

    private enum Outcome { Accepted, Refused, Failed }

    // As many lines from the front as fit the collector's body cap; a line too big alone goes
    // alone, to be refused and set aside.
    private static List<string> FitBytes(List<string> lines)
    {
        long bytes = 16;
        int n = 0;
        while (n < lines.Count && (n == 0 || bytes + Encoding.UTF8.GetByteCount(lines[n]) + 1 <= MaxBatchBytes))
            bytes += Encoding.UTF8.GetByteCount(lines[n++]) + 1;
        return n == lines.Count ? lines : lines.GetRange(0, n);
    }

    private async Task<Outcome> Send(List<string> lines, CancellationToken cancel)
    {
        var body = "{\"events\":[" + string.Join(",", lines) + "]}";
        try
        {
            var key = await DeviceKey(cancel);
            if (key == null) return Outcome.Failed;
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = content };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
            using var answer = await _http.SendAsync(request, cancel);
            if (answer.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The collector no longer knows the key (a new database): the next round asks for another.
                ForgetKey();
                Failed("the device key was refused");
                return Outcome.Failed;
            }
            if (answer.IsSuccessStatusCode)
            {
                if (_failing) Debug.Log($"Analytics: the collector at {_endpoint} takes events again.");
                _failing = false;
                return Outcome.Accepted;
            }
            // A batch the collector calls malformed will never be taken: it is set aside, not dropped.
            if ((int)answer.StatusCode is >= 400 and < 500 && answer.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests
                or HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden))
            {
                Debug.LogError($"Analytics: the collector refused {lines.Count} events ({(int)answer.StatusCode}); they are kept in {RejectedName}.");
                return Outcome.Refused;
            }
            Failed($"answer {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (cancel.IsCancellationRequested) return Outcome.Failed;
            Failed(e.Message);
        }
        return Outcome.Failed;
    }

    /// <summary>This device's key for the collector: the kept one, else one asked for now (null when that failed).</summary>
    private async Task<string?> DeviceKey(CancellationToken cancel)
    {
        if (_key != null) return _key;
        var kept = ReadKey();
        if (kept is { Collector: var c, Key: { Length: > 0 } k } && c == _endpoint.AbsoluteUri) return _key = k;
        var deviceId = kept?.DeviceId is { } id && AccountClient.IsDeviceId(id) ? id : Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        using var content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { deviceId }), Encoding.UTF8, "application/json");
        using var answer = await _http.PostAsync(_devices, content, cancel);
        var text = await answer.Content.ReadAsStringAsync(cancel);
        string? key = null;
        if (answer.IsSuccessStatusCode)
        {
            try { key = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("deviceKey").GetString(); }
            catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException) { }
        }
        if (string.IsNullOrEmpty(key))
        {
            Failed($"no device key ({(int)answer.StatusCode})");
            return null;
        }
        lock (_gate)
        {
            Directory.CreateDirectory(_log.Folder);
            AtomicFile.Write(KeyPath, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new KeptKey(_endpoint.AbsoluteUri, deviceId, key)));
        }
        return _key = key;
    }

    private sealed record KeptKey(string Collector, string DeviceId, string Key);

    private KeptKey? ReadKey()
    {
        try { return File.Exists(KeyPath) ? System.Text.Json.JsonSerializer.Deserialize<KeptKey>(RegularFile.ReadAllBytes(KeyPath, FileKind.Credentials)) : null; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or UnauthorizedAccessException) { return null; }
    }

    private void ForgetKey()
    {
        _key = null;
        var kept = ReadKey();
        if (kept != null)
            lock (_gate) AtomicFile.Write(KeyPath, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(kept with { Key = "" }));
    }

    // Said once per outage, not once per attempt.
    private void Failed(string why)
    {
        if (!_failing) Debug.LogWarning($"Analytics: sending to {_endpoint} failed ({why}); the events are kept and sent later.");
        _failing = true;
    }

    private async Task SendLoop()
    {
        var delay = _interval;
        while (!_stop.IsCancellationRequested)
        {
            bool ok;
            try
            {
                ok = await FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Analytics outbox: {e.Message}");
                ok = false;
            }
            // After a failure the wait doubles, up to its limit, so a collector that is down is not hammered.
            delay = ok ? _interval : TimeSpan.FromTicks(Math.Min(_maxRetryDelay.Ticks, delay.Ticks * 2));
            using var round = new CancellationTokenSource(delay, _log.Clock);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(round.Token, _stop.Token);
            try
            {
                await _wake.WaitAsync(either.Token);
            }
            catch (OperationCanceledException)
            {
                if (_stop.IsCancellationRequested) return;
            }
        }
    }

    private List<string> ReadLines(int max = int.MaxValue)
    {
        if (!File.Exists(OutboxPath)) return new();
        // A line cut short by a crash mid-write is not an event: it is left out of the batch.
        return RegularFile.ReadAllLines(OutboxPath, FileKind.EventLog).Where(l => l.Length > 0 && l.EndsWith('}')).Take(max).ToList();
    }

    private void AppendRejected(List<string> lines)
    {
        using var fs = RegularFile.OpenWrite(RejectedPath, append: true, privateToUser: true);
        fs.Write(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _sender.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
        _wake.Dispose();
        _flushing.Dispose();
    }
}
