using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Tumbleroll.Server;

/// <summary>
/// Every SQLite connection syncs each commit to disk before the commit returns, so an account
/// the service has confirmed survives a crash or a power cut, write-ahead log or not.
/// </summary>
public sealed class SqliteDurability : DbConnectionInterceptor
{
    private const string Pragma = "PRAGMA synchronous = FULL;";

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
