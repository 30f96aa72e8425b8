using System.Net;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Events for the event log and, in batches, for an HTTP collector. Each event is written to an
/// outbox file beside the log before anything is sent, so a failed send, a crash or a quit loses
/// nothing: the outbox is sent on the next attempt or the next run. Sending runs on a thread of
/// its own; the game only ever appends a line. Its rounds and retry waits run on the clock its
/// log stamps events with.
/// </summary>
public sealed class AnalyticsCollector : IAnalyticsService, IDisposable
{
    public const string OutboxName = "outbox.jsonl";
    public const string RejectedName = "rejected.jsonl";
    public const string EventsPath = "v1/analytics/events";

    private readonly EventLogAnalytics _log;
    private readonly Uri _endpoint;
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
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = TimeSpan.FromSeconds(10);
        _batchSize = Math.Clamp(batchSize, 1, 500);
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
            lock (_gate) batch = ReadLines(_batchSize);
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

    private async Task<Outcome> Send(List<string> lines, CancellationToken cancel)
    {
        var body = "{\"events\":[" + string.Join(",", lines) + "]}";
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var answer = await _http.PostAsync(_endpoint, content, cancel);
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
