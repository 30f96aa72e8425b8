using Npgsql;

namespace Tumbleroll.Tests.Server;

/// <summary>Removes a test's own PostgreSQL database once nothing of the test uses it.</summary>
public static class TestDatabases
{
    /// <summary>
    /// Drops the database the connection string names. A plain drop first: the server stops its
    /// own background workers on that database itself (a forced drop refuses when an autovacuum
    /// worker happens to be in it, since the test's role may not signal it); while another of the
    /// test's sessions still holds it, tried again for a few seconds, then forced (the test's role
    /// may end its own sessions).
    /// </summary>
    public static void Drop(string connection)
    {
        NpgsqlConnection.ClearAllPools();
        var builder = new NpgsqlConnectionStringBuilder(connection);
        var name = builder.Database!.Replace("\"", "\"\"", StringComparison.Ordinal);
        using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Database = "postgres", Pooling = false }.ConnectionString);
        admin.Open();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\"", admin);
                drop.ExecuteNonQuery();
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ObjectInUse && waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(100);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ObjectInUse)
            {
                using var force = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
                force.ExecuteNonQuery();
                return;
            }
        }
    }
}
