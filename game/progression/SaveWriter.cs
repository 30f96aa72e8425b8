using System.Runtime.ExceptionServices;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Writes saves beside the game thread, so no frame waits on the disk's flushes. The game hands
/// over each save's finished bytes and goes on; saves are written one after another in the order
/// they came, each the whole crash-safe <see cref="SaveFile.Write"/>, and a save still waiting
/// when a newer one comes is dropped for it (the newer holds all of it). The outcome of the last
/// write is kept for the game to show; a write that failed can be tried once more.
/// </summary>
public sealed class SaveWriter
{
    private readonly object _gate = new();
    private readonly SaveFile _file;
    private byte[]? _waiting;
    private byte[]? _failedContent;
    private bool _writing;
    private SaveFailure? _failure;
    private ExceptionDispatchInfo? _unexpected;
    private int _outcomes;

    public SaveWriter(SaveFile file) => _file = file;

    /// <summary>Counts finished writes, so a reader can tell a new outcome from one it has seen.</summary>
    public int Outcomes => Volatile.Read(ref _outcomes);

    /// <summary>Why the last finished write failed, or null when it succeeded (or none has finished).</summary>
    public SaveFailure? Failure
    {
        get { lock (_gate) return _failure; }
    }

    /// <summary>Whether a save is being written or waits to be.</summary>
    public bool Busy
    {
        get { lock (_gate) return _writing; }
    }

    /// <summary>Hands over a save to write; <paramref name="content"/> is the writer's from now on.</summary>
    public void Hand(byte[] content)
    {
        lock (_gate)
        {
            _waiting = content;
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.QueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    /// <summary>Hands the save that failed last over again; false when there is none, or a newer one is on its way.</summary>
    public bool Retry()
    {
        byte[] content;
        lock (_gate)
        {
            if (_failedContent == null || _writing) return false;
            content = _failedContent;
        }
        Hand(content);
        return true;
    }

    /// <summary>
    /// Waits until every save handed over is written or has failed; false when <paramref name="bound"/>
    /// passed first (<see cref="Timeout.InfiniteTimeSpan"/> waits as long as it takes). A save that threw something other than a disk failure (a fault of the game)
    /// rethrows it here.
    /// </summary>
    public bool WaitIdle(TimeSpan bound)
    {
        // A real wait for the disk, not game time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        ExceptionDispatchInfo? unexpected;
        lock (_gate)
        {
            while (_writing)
            {
                if (bound == Timeout.InfiniteTimeSpan)
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                var left = bound - waited.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_writing;
            }
            unexpected = _unexpected;
            _unexpected = null;
        }
        unexpected?.Throw();
        return true;
    }

    private void Drain()
    {
        while (true)
        {
            byte[]? content;
            lock (_gate)
            {
                content = _waiting;
                _waiting = null;
                if (content == null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            SaveFailure? failure = null;
            ExceptionDispatchInfo? unexpected = null;
            try
            {
                _file.Write(content);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = SaveFailure.Of(e, _file);
                Debug.LogError($"Saving the game to {_file.FilePath} failed ({e.Message}); the progress is kept in memory and the next save tries again.");
            }
            catch (Exception e)
            {
                // Not the disk: kept for whoever waits, and shown as a save that failed.
                failure = new SaveFailure(SaveFailureKind.Other, _file.Folder, null, e.Message);
                unexpected = ExceptionDispatchInfo.Capture(e);
            }
            lock (_gate)
            {
                _failure = failure;
                _failedContent = failure == null ? null : content;
                if (unexpected != null) _unexpected = unexpected;
                _outcomes++;
            }
        }
    }
}
