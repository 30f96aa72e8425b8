using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// Session renewals, written together: one writer per instance takes every renewal waiting (up
/// to <see cref="MostAtOnce"/>) into one transaction and commits once, then answers each. No
/// answer goes out before its commit is durable, and a failed commit fails every renewal of it:
/// none of their tokens was used. The rules are those of one renewal at a time, in arrival
/// order: a token shown twice among the waiting is a reuse just as if shown in two commits.
/// </summary>
public sealed class RenewalWriter(IServiceScopeFactory scopes, TimeProvider clock, IOptions<AccountSettings> settings)
    : BackgroundService
{
    /// <summary>The most renewals one commit carries.</summary>
    public const int MostAtOnce = 256;

    private sealed record Waiting(string TokenHash, string DeviceId, TaskCompletionSource<RefreshTokens.Renewal?> Answer);

    private readonly Channel<Waiting> _waiting = Channel.CreateUnbounded<Waiting>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>The new session and token, or null when the token is refused; throws what the database threw.</summary>
    public Task<RefreshTokens.Renewal?> Renew(string token, string deviceId)
    {
        var answer = new TaskCompletionSource<RefreshTokens.Renewal?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_waiting.Writer.TryWrite(new Waiting(Tickets.Hash(token), deviceId, answer)))
            answer.SetException(new OperationCanceledException("The service is stopping."));
        return answer.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var batch = new List<Waiting>(MostAtOnce);
        try
        {
            while (await _waiting.Reader.WaitToReadAsync(stop))
            {
                batch.Clear();
                while (batch.Count < MostAtOnce && _waiting.Reader.TryRead(out var next)) batch.Add(next);
                try
                {
                    var outcomes = await Write(batch, stop);
                    for (int i = 0; i < batch.Count; i++) batch[i].Answer.TrySetResult(outcomes[i]);
                }
                catch (Exception e)
                {
                    // Each renewal's request answers and logs it as it would its own failure.
                    foreach (var w in batch) w.Answer.TrySetException(new RenewalFailedException(e));
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            _waiting.Writer.TryComplete();
            foreach (var w in batch) w.Answer.TrySetCanceled();
            while (_waiting.Reader.TryRead(out var left)) left.Answer.TrySetCanceled();
        }
    }

    private async Task<RefreshTokens.Renewal?[]> Write(List<Waiting> batch, CancellationToken stop)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
        var (sessionLife, tokenLife) = (TimeSpan.FromHours(settings.Value.SessionHours), TimeSpan.FromDays(settings.Value.RefreshDays));
        RefreshTokens.Renewal?[]? attempt = null;
        // A commit whose answer was lost on the way is known by its first new session, so a retry does not run it twice.
        return await db.Database.CreateExecutionStrategy().ExecuteAsync(batch, async (context, waiting, token) =>
        {
            context.ChangeTracker.Clear();
            await using var transaction = await context.Database.BeginTransactionAsync(token);
            attempt = await RefreshTokens.ExchangeAll(db, waiting.Select(w => (w.TokenHash, w.DeviceId)).ToList(), clock.GetUtcNow(), sessionLife, tokenLife);
            await transaction.CommitAsync(token);
            return attempt;
        }, async (context, _, token) =>
        {
            var first = attempt?.FirstOrDefault(o => o != null)?.SessionTicket;
            if (first == null) return new ExecutionResult<RefreshTokens.Renewal?[]>(false, null!);
            var hash = Tickets.Hash(first);
            bool kept = await context.Set<SessionTicket>().AnyAsync(s => s.TicketHash == hash, token);
            return new ExecutionResult<RefreshTokens.Renewal?[]>(kept, kept ? attempt! : null!);
        }, stop);
    }
}

/// <summary>The commit that carried this renewal failed; nothing of it was kept.</summary>
public sealed class RenewalFailedException(Exception inner) : Exception("The commit that carried this session renewal failed.", inner);
