using Microsoft.EntityFrameworkCore;
using Npgsql;

namespace Tumbleroll.Server;

/// <summary>
/// Ticket notices between the instances of one PostgreSQL database: an instance that ends a
/// session or changes an account sends NOTIFY on <see cref="Channel"/>, and every instance keeps
/// one connection of its own (outside its bounded pool) that LISTENs there and forgets what it
/// hears. After a connection lost the whole cache is forgotten, since notices may have passed
/// unheard; the cache's time bound covers the gap before that.
/// </summary>
public sealed class PostgresTicketNotices(string connectionString, IServiceProvider services, ILogger<PostgresTicketNotices> log)
    : BackgroundService, ITicketNotices
{
    public const string Channel = "tumbleroll_tickets";

    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task Send(AccountsDb db, string notice)
    {
        try
        {
            await db.Database.ExecuteSqlAsync($"SELECT pg_notify({Channel}, {notice})");
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning("A ticket notice could not be sent ({Reason}); the other instances forget within the cache's bound", e.GetBaseException().Message);
        }
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await base.StartAsync(cancellationToken);
        // The service answers once it hears notices, unless the database keeps it waiting.
        await Task.WhenAny(_listening.Task, Task.Delay(TimeSpan.FromSeconds(10), cancellationToken));
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var cache = services.GetRequiredService<TicketCache>();
        var listener = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 15 }.ConnectionString;
        bool lost = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listener);
                connection.Notification += (_, e) => cache.Notice(e.Payload);
                await connection.OpenAsync(stop);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(stop);
                cache.Clear();
                _listening.TrySetResult();
                if (lost) log.LogInformation("Listening for ticket notices again");
                lost = false;
                while (true) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                cache.Clear();
                if (!lost) log.LogWarning("The connection that listens for ticket notices failed ({Reason}); trying again every 2 s", e.GetBaseException().Message);
                lost = true;
                try { await Task.Delay(2000, stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}
