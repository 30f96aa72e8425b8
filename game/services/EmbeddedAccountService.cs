using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tumbleroll.Engine;
using Tumbleroll.Server;

namespace Tumbleroll;

/// <summary>
/// The account service run inside the game when no address is configured, so logging in works
/// on a machine with nothing else started: loopback only, on a free port, its SQLite database
/// in the player data folder. One per database for the whole process, started on first use.
/// </summary>
public static class EmbeddedAccountService
{
    public const string DatabaseFileName = "accounts.db";

    private static readonly Dictionary<string, Task<Uri>> Running = new();

    /// <summary>The address of the service on this player folder's database, starting it if needed.</summary>
    public static Task<Uri> For(string playerFolder)
    {
        var database = Path.GetFullPath(Path.Combine(playerFolder, DatabaseFileName));
        lock (Running)
        {
            if (!Running.TryGetValue(database, out var address) || address.IsFaulted)
                Running[database] = address = Task.Run(() => Start(database));
            return address;
        }
    }

    private static async Task<Uri> Start(string database)
    {
        MakePrivate(database);
        var app = AccountServer.Build(
            // The game's copy of the service is SQLite only: a PostgreSQL setting in the player's environment means nothing here.
            ["--urls", "http://127.0.0.1:0", "--Accounts:Sqlite=" + database, "--ConnectionStrings:Postgres="],
            builder => builder.Logging.ClearProviders());
        await app.StartAsync().ConfigureAwait(false);
        var address = new Uri(app.Urls.First());
        Debug.Log($"Account service started inside the game at {address} (database {DatabaseFileName} in the player folder).");
        return address;
    }

    /// <summary>
    /// The database holds the player's password hashes: it is made owner-only before SQLite first
    /// opens it (an empty file is an empty database to SQLite, and its journal files take the
    /// database's permissions), and one made readable to others before is made private again.
    /// </summary>
    internal static void MakePrivate(string database)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(database)!);
            if (!File.Exists(database))
                using (new FileStream(database, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
            else if ((File.GetUnixFileMode(database) & ~OwnerOnly) != 0)
                File.SetUnixFileMode(database, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The service's own start says what is wrong with the file or its folder.
            Debug.LogWarning($"The account database {database} could not be made private: {e.Message}");
        }
    }
}
