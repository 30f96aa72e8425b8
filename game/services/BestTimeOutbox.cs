using System.Collections.Concurrent;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// New best times on their way to the boards. A best time is first written to the player
/// folder's "times" folder, one pending file a level ("W-N.json": the newest best replaces an
/// older one not yet sent), then sent with its replay by a sender of its own off the game thread,
/// once there is a session ticket. A time the service could not take (out of reach, busy) stays
/// and is tried again after a wait that doubles up to a bound, and at once after a login or a
/// renewed session; a refusal other than a stale ticket or a pause is set aside
/// ("W-N.refused.json") so it is not sent again and again. A file that does not read is left
/// alone with one warning. Nothing here runs in the game's frames but <see cref="Put"/> after a win.
/// </summary>
public sealed class BestTimeOutbox : IDisposable
{
    public const string FolderName = "times";
    public const string PendingSuffix = ".json";
    public const string RefusedSuffix = ".refused.json";

    /// <summary>A pending file is a replay in base64 and a few fields: well under this.</summary>
    public static readonly FileKind File = new("a best time waiting to be sent", 256 * 1024);

    private readonly string _folder;
    private readonly AccountClient _client;
    private readonly Func<string?> _ticket;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _firstRetry;
    private readonly TimeSpan _maxRetry;
    private readonly object _files = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<string> _warned = new();
    private readonly ConcurrentDictionary<(int, int), long> _submitted = new();
    private readonly ConcurrentDictionary<(int, int), string> _refused = new();
    private readonly Task _sender;
    private volatile bool _ticketRefused;
    private int _passes;

    /// <param name="ticket">The session ticket now, or null while the player is not logged in (read from the sender's thread).</param>
    public BestTimeOutbox(string playerFolder, AccountClient client, Func<string?> ticket, TimeProvider? clock = null,
        TimeSpan? firstRetry = null, TimeSpan? maxRetry = null)
    {
        _folder = Path.Combine(playerFolder, FolderName);
        _client = client;
        _ticket = ticket;
        _clock = clock ?? TimeProvider.System;
        _firstRetry = firstRetry ?? TimeSpan.FromSeconds(5);
        _maxRetry = maxRetry ?? TimeSpan.FromMinutes(2);
        _sender = Task.Run(SendLoop);
    }

    public string Folder => _folder;

    public static string PendingName(int world, int level) => $"{world}-{level}{PendingSuffix}";

    public string PendingPath(int world, int level) => Path.Combine(_folder, PendingName(world, level));

    /// <summary>The pending files' count, with the bests handed over and not yet written.</summary>
    public int Pending
    {
        get
        {
            lock (_files) return PendingFiles().Count + Volatile.Read(ref _handedOver);
        }
    }

    private int _handedOver;

    /// <summary>
    /// <see cref="Put"/> on the replay writer's thread, after the ride's own files, so the frame a
    /// level is won in encodes nothing; the ride counts as pending from now on, and the level's
    /// earlier answer is forgotten at once, as a put would.
    /// <see cref="WaitHandedOver"/> is the point by which it is in its file.
    /// </summary>
    public void PutAfterWrites(Replay replay)
    {
        Interlocked.Increment(ref _handedOver);
        _submitted.TryRemove((replay.World, replay.Level), out _);
        _refused.TryRemove((replay.World, replay.Level), out _);
        ReplayStore.AfterWrites(() =>
        {
            try { Put(replay); }
            finally { Interlocked.Decrement(ref _handedOver); }
        });
    }

    /// <summary>Waits until every best handed over is in its file (at once when none is left: the usual case).</summary>
    public void WaitHandedOver()
    {
        if (Volatile.Read(ref _handedOver) > 0) ReplayStore.Flush();
    }

    /// <summary>Rounds of sending done so far (a test waits on it).</summary>
    public int Passes => Volatile.Read(ref _passes);

    /// <summary>True once the service refused the ticket; the manager renews the session and clears it.</summary>
    public bool TicketRefused
    {
        get => _ticketRefused;
        set => _ticketRefused = value;
    }

    /// <summary>The run the service took for the level's latest best time sent in this run of the game.</summary>
    public long? SubmittedRun(int world, int level) => _submitted.TryGetValue((world, level), out var run) ? run : null;

    /// <summary>Why the service would not take the level's best time (set aside), or null.</summary>
    public string? Refusal(int world, int level) => _refused.TryGetValue((world, level), out var why) ? why : null;

    private sealed record PendingTime(int World, int Level, double Time, string Replay);

    /// <summary>Keeps a won ride's replay to send as the level's best time, replacing one not sent yet.</summary>
    public void Put(Replay replay)
    {
        var pending = new PendingTime(replay.World, replay.Level, replay.TimeHundredths / 100.0, Convert.ToBase64String(ReplayCodec.Encode(replay)));
        try
        {
            lock (_files)
            {
                Directory.CreateDirectory(_folder);
                AtomicFile.Write(PendingPath(replay.World, replay.Level), JsonSerializer.SerializeToUtf8Bytes(pending));
                _warned.Remove(PendingName(replay.World, replay.Level));
            }
            _submitted.TryRemove((replay.World, replay.Level), out _);
            _refused.TryRemove((replay.World, replay.Level), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The best time of level {replay.World}-{replay.Level} is not kept to send: {e.Message}");
        }
        Wake();
    }

    /// <summary>Tries the pending times now (after a login, a renewed session, a new best).</summary>
    public void Wake() => _wake.Release();

    private enum Outcome { Done, NoTicket, Failed, Wait }

    /// <summary>Sends what is pending, one file after another, until all went or one could not.</summary>
    public async Task<(bool Done, TimeSpan? Wait)> FlushAsync(CancellationToken cancel = default)
    {
        List<string> files;
        lock (_files) files = PendingFiles();
        foreach (var path in files)
        {
            var (outcome, wait) = await SendOne(path, cancel).ConfigureAwait(false);
            if (outcome != Outcome.Done) return (false, outcome == Outcome.NoTicket ? Timeout.InfiniteTimeSpan : wait);
        }
        return (true, null);
    }

    private async Task<(Outcome, TimeSpan?)> SendOne(string path, CancellationToken cancel)
    {
        string name = Path.GetFileName(path);
        byte[] bytes;
        PendingTime? pending;
        byte[] replay;
        try
        {
            lock (_files) bytes = RegularFile.ReadAllBytes(path, File);
            pending = JsonSerializer.Deserialize<PendingTime>(bytes);
            if (pending is not { World: > 0, Level: > 0, Time: > 0, Replay.Length: > 0 }) throw new JsonException("a field is missing");
            replay = Convert.FromBase64String(pending.Replay);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            WarnOnce(name, $"Best time file '{Path.Combine(FolderName, name)}' ignored: it is damaged ({e.Message}).");
            return (Outcome.Done, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone meanwhile (sent by an earlier round), or unreadable: passed over.
            if (System.IO.File.Exists(path)) WarnOnce(name, $"Best time file '{Path.Combine(FolderName, name)}' ignored: {e.Message}");
            return (Outcome.Done, null);
        }
        var ticket = _ticket();
        if (ticket == null) return (Outcome.NoTicket, null);
        var answer = await _client.SubmitTime(pending.World, pending.Level, pending.Time, replay, ticket).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        var key = (pending.World, pending.Level);
        if (answer.Result is { } taken)
        {
            Remove(path, bytes, null);
            _submitted[key] = taken.run;
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Best time {pending.Time:F2} s of level {pending.World}-{pending.Level} sent: run {taken.run}."));
            return (Outcome.Done, null);
        }
        switch (answer.Status)
        {
            case 401:
                _ticketRefused = true;
                return (Outcome.NoTicket, null);
            case 429:
                return (Outcome.Wait, answer.RetryAfter ?? _firstRetry);
            case >= 400 and < 500 when answer.Status != 408:
                Debug.LogWarning($"The account service refused the best time of level {pending.World}-{pending.Level} ({answer.Status}: {answer.Error!.report}); it is kept aside in {Path.Combine(FolderName, Path.GetFileNameWithoutExtension(name) + RefusedSuffix)}.");
                Remove(path, bytes, Path.Combine(_folder, Path.GetFileNameWithoutExtension(name) + RefusedSuffix));
                // Told once the file is set aside, as a sent one is once it is gone.
                _refused[key] = answer.Error.report;
                return (Outcome.Done, null);
            default:
                return (Outcome.Failed, null);
        }
    }

    // The sent file goes unless a newer best replaced it meanwhile.
    private void Remove(string path, byte[] sent, string? keepAs)
    {
        try
        {
            lock (_files)
            {
                if (!System.IO.File.Exists(path) || !RegularFile.ReadAllBytes(path, File).AsSpan().SequenceEqual(sent)) return;
                if (keepAs != null) System.IO.File.Move(path, keepAs, overwrite: true);
                else System.IO.File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Best time file '{Path.Combine(FolderName, Path.GetFileName(path))}': {e.Message}");
        }
    }

    private void WarnOnce(string name, string message)
    {
        lock (_files)
            if (!_warned.Add(name)) return;
        Debug.LogWarning(message);
    }

    private List<string> PendingFiles()
    {
        if (!Directory.Exists(_folder)) return new();
        var files = Directory.GetFiles(_folder, "*" + PendingSuffix).Where(f => !f.EndsWith(RefusedSuffix, StringComparison.Ordinal)).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private async Task SendLoop()
    {
        var delay = _firstRetry;
        while (!_stop.IsCancellationRequested)
        {
            TimeSpan wait;
            try
            {
                var (done, asked) = await FlushAsync(_stop.Token).ConfigureAwait(false);
                if (done) { delay = _firstRetry; wait = Timeout.InfiniteTimeSpan; }
                else if (asked is { } a) wait = a;
                else
                {
                    // Out of reach: the wait doubles up to its bound, so a service that is down is not hammered.
                    wait = delay;
                    delay = TimeSpan.FromTicks(Math.Min(_maxRetry.Ticks, delay.Ticks * 2));
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Best times: {e.Message}");
                wait = delay;
            }
            Interlocked.Increment(ref _passes);
            using var round = wait == Timeout.InfiniteTimeSpan ? new CancellationTokenSource() : new CancellationTokenSource(wait, _clock);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(round.Token, _stop.Token);
            try
            {
                await _wake.WaitAsync(either.Token).ConfigureAwait(false);
                // A wake (a login, a new best) starts the waits over.
                delay = _firstRetry;
            }
            catch (OperationCanceledException)
            {
                if (_stop.IsCancellationRequested) return;
            }
        }
    }

    public void Dispose()
    {
        WaitHandedOver();
        _stop.Cancel();
        try { _sender.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _wake.Dispose();
    }
}
