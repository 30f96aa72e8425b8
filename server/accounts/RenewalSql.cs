/*
 * Runs the raw SQL behind RefreshTokens.ExchangeAll, which calls Read, then MarkUsed, then Insert
 * within one transaction. Each command comes from Command, which insists on that transaction.
 * Values travel as parameters, and only fixed text and generated parameter names enter the SQL.
 * Value and Time convert points in time to and from each provider's stored form. The change
 * tracker is bypassed, so changing a row that Read returned saves nothing; MarkUsed has to write
 * it.
 */
using System.Data.Common;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Tumbleroll.Server;

/// <summary>
/// The statements of a commit of renewals, each one statement for all of them (a read, an
/// update, two inserts) in the caller's transaction, where the change tracker would send three
/// statements a renewal. The tables and columns are the model's (the same names on both providers).
/// </summary>
internal static class RenewalSql
{
    /// <summary>The tokens with these hashes; on PostgreSQL locked until the commit, in hash order.</summary>
    public static async Task<Dictionary<string, RefreshToken>> Read(AccountsDb db, IReadOnlyCollection<string> hashes)
    {
        bool sqlite = db.Database.IsSqlite();
        await using var command = Command(db);
        // The column order matters: the reader below picks the columns by position, 0 to 5.
        var sql = new StringBuilder("""SELECT "TokenHash", "FamilyId", "AccountId", "DeviceId", "ExpiresAt", "UsedAt" FROM "RefreshTokens" WHERE "TokenHash" IN (""");
        List(sql, command, "h", hashes);
        // The sort gives every commit the same locking order. If two commits both want tokens A
        // and B, each asks for A first, so one waits instead of the two deadlocking.
        sql.Append(sqlite ? ")" : """) ORDER BY "TokenHash" FOR UPDATE""");
        command.CommandText = sql.ToString();
        var rows = new Dictionary<string, RefreshToken>(hashes.Count, StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            var row = new RefreshToken
            {
                TokenHash = reader.GetString(0), FamilyId = reader.GetString(1), AccountId = reader.GetString(2), DeviceId = reader.GetString(3),
                ExpiresAt = Time(reader, 4, sqlite), UsedAt = reader.IsDBNull(5) ? null : Time(reader, 5, sqlite),
            };
            // A hash with no row gets no entry, which ExchangeAll treats as an unknown token.
            rows[row.TokenHash] = row;
        }
        return rows;
    }

    public static async Task MarkUsed(AccountsDb db, IReadOnlyCollection<string> hashes, DateTimeOffset now)
    {
        // When every renewal was refused there is nothing to mark, and an empty IN list is not
        // valid SQL on PostgreSQL.
        if (hashes.Count == 0) return;
        await using var command = Command(db);
        var sql = new StringBuilder("""UPDATE "RefreshTokens" SET "UsedAt" = @now WHERE "TokenHash" IN (""");
        Add(command, "now", Value(now, db));
        List(sql, command, "h", hashes);
        command.CommandText = sql.Append(')').ToString();
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A session takes three parameters and a token six, so 100 renewals send 300 and 600. An empty
    /// list is skipped, since VALUES needs at least one row.
    /// </summary>
    public static async Task Insert(AccountsDb db, IReadOnlyList<SessionTicket> sessions, IReadOnlyList<RefreshToken> tokens)
    {
        if (sessions.Count > 0)
            await Rows(db, """INSERT INTO "Sessions" ("TicketHash", "AccountId", "ExpiresAt") VALUES """, sessions.Count,
                i => [sessions[i].TicketHash, sessions[i].AccountId, Value(sessions[i].ExpiresAt, db)]);
        if (tokens.Count > 0)
            await Rows(db, """INSERT INTO "RefreshTokens" ("TokenHash", "FamilyId", "AccountId", "DeviceId", "ExpiresAt", "UsedAt") VALUES """, tokens.Count,
                i => [tokens[i].TokenHash, tokens[i].FamilyId, tokens[i].AccountId, tokens[i].DeviceId, Value(tokens[i].ExpiresAt, db), DBNull.Value]);
    }

    private static async Task Rows(AccountsDb db, string insert, int count, Func<int, object[]> values)
    {
        await using var command = Command(db);
        var sql = new StringBuilder(insert);
        for (int i = 0; i < count; i++)
        {
            sql.Append(i == 0 ? "(" : ", (");
            var row = values(i);
            for (int c = 0; c < row.Length; c++)
            {
                var name = $"v{i}_{c}";
                sql.Append(c == 0 ? "@" : ", @").Append(name);
                Add(command, name, row[c]);
            }
            sql.Append(')');
        }
        command.CommandText = sql.ToString();
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A command made straight from the connection does not pick up the context's transaction, so
    /// it is set by hand. Without an open one this throws before any SQL is sent. The caller
    /// disposes the command.
    /// </summary>
    private static DbCommand Command(AccountsDb db)
    {
        var command = db.Database.GetDbConnection().CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction()
            ?? throw new InvalidOperationException("Renewals are written inside the writer's transaction.");
        return command;
    }

    private static void List(StringBuilder sql, DbCommand command, string prefix, IReadOnlyCollection<string> values)
    {
        int i = 0;
        foreach (var value in values)
        {
            var name = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The name above was built from i before this step raises it, so text and parameter
            // stay in step.
            sql.Append(i++ == 0 ? "@" : ", @").Append(name);
            Add(command, name, value);
        }
    }

    /// <summary>
    /// The name comes without the @, which only the SQL text carries. A database null must be
    /// passed as DBNull.Value.
    /// </summary>
    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    // SQLite keeps points in time as UTC ticks (the model's converter); PostgreSQL as timestamptz, in UTC.
    private static object Value(DateTimeOffset time, AccountsDb db) => db.Database.IsSqlite() ? time.UtcTicks : time.ToUniversalTime();

    /// <summary>
    /// The reverse of Value: ticks are read back with offset zero, as they were stored in UTC. The
    /// column must not be null, so Read tests UsedAt first.
    /// </summary>
    private static DateTimeOffset Time(DbDataReader reader, int column, bool sqlite) =>
        sqlite ? new DateTimeOffset(reader.GetInt64(column), TimeSpan.Zero) : reader.GetFieldValue<DateTimeOffset>(column);
}
