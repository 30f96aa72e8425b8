using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Tumbleroll.Server;

/// <summary>
/// Every SQLite connection syncs each commit to disk before the commit returns, so an account
/// the service has confirmed survives a crash or a power cut, write-ahead log or not. A commit
/// of renewals dirties pages all over the tokens' and sessions' indexes (their keys are random),
/// so each connection may keep up to 32 MB of pages (used only as the file grows) and the log
/// is copied back into the file every 4000 pages rather than every 1000: a fifth more renewals
/// a second, measured side by side.
/// </summary>
public sealed class SqliteDurability : DbConnectionInterceptor
{
    private const string Pragma = "PRAGMA synchronous = FULL; PRAGMA cache_size = -32768; PRAGMA wal_autocheckpoint = 4000;";

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        using var command = connection.CreateCommand();
        command.CommandText = Pragma;
        command.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = Pragma;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
