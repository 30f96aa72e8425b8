using System.Threading.Channels;

namespace Tumbleroll.Server;

/// <summary>
/// Password hashing (a large share of a core per hash) runs on threads of its own, one fewer than
/// the cores, never on the thread pool that reads requests: under a crowd of logins the service
/// still answers everything else, and a request whose body trickles in is still timed out.
/// </summary>
public sealed class PasswordWork : IDisposable
{
    private readonly Channel<Action> _queue = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Thread[] _threads;

    public PasswordWork(int threads = 0)
    {
        if (threads <= 0) threads = Math.Max(1, Environment.ProcessorCount - 1);
        _threads = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "password hashing " + (i + 1) };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length;

    /// <summary>Runs the work on a hashing thread; the caller's thread goes back to the pool meanwhile.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var item = () =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        };
        if (!_queue.Writer.TryWrite(item)) done.SetException(new ObjectDisposedException(nameof(PasswordWork)));
        return done.Task;
    }

    private void Work()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            while (reader.TryRead(out var item)) item();
    }

    public void Dispose() => _queue.Writer.TryComplete();
}
