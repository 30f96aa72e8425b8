/*
 * Supplies the explanatory line that --help prints under a setting. Program.Section walks the
 * settings classes by reflection, builds a key such as Accounts:RateLimit:PerAddress from the
 * prefix and property names, and asks Meaning for its text. The names and defaults come from those
 * classes, so only the wording lives here.
 */
namespace Tumbleroll.Server;

/// <summary>What each setting does, in a line, for --help.</summary>
public static class SettingsHelp
{
    /// <summary>
    /// Each key must spell the full path of a property exactly, including case, since the
    /// comparison is ordinal. Renaming or moving a property without its entry here raises no error:
    /// the setting is still listed, only without its explanation. An entry repeated in this
    /// initializer would not throw either, because the indexer form lets the later text replace the
    /// earlier.
    /// </summary>
    private static readonly Dictionary<string, string> Meanings = new(StringComparer.Ordinal)
    {
        ["Accounts:Sqlite"] = "the SQLite file when no PostgreSQL connection string is set; a relative path is inside the data folder",
        ["Accounts:DataFolder"] = "where the service keeps its files; default: the program's own folder, beside appsettings.json",
        ["Accounts:DatabaseWaitSeconds"] = "how long a database out of reach is tried again at start before exit 1",
        ["Accounts:MaxDatabaseConnections"] = "PostgreSQL connections one instance may open (its pool); keep instances x this under max_connections",
        ["Accounts:SessionHours"] = "how long a session ticket opens its account",
        ["Accounts:RefreshDays"] = "how long an unused refresh token can renew a device's session",
        ["Accounts:TicketCacheSeconds"] = "seconds a checked session ticket is answered from memory; 0: the database every time",
        ["Accounts:HashIterations"] = "PBKDF2 rounds of the password hash (at least 210000)",
        ["Accounts:HashThreads"] = "threads that hash passwords apart from the request threads; 0: one fewer than the cores",
        ["Accounts:BodySeconds"] = "seconds a request body may take to arrive; a slower one is answered 408",
        ["Accounts:KnownProxies"] = "reverse proxies (addresses or ranges, comma-separated) whose X-Forwarded-For is believed",
        ["Accounts:CertificatePath"] = "a PFX file: when set, the service speaks HTTPS",
        ["Accounts:CertificatePassword"] = "the PFX file's password (best given through the environment)",
        ["Accounts:RateLimit:WindowSeconds"] = "the window of the per-address limits and of the per email and address limit",
        ["Accounts:RateLimit:PerAddress"] = "logins and registrations from one client address per window",
        ["Accounts:RateLimit:FailuresPerEmailAndAddress"] = "wrong passwords for one email from one client address per window",
        ["Accounts:RateLimit:FailuresPerEmail"] = "wrong passwords for one email from anywhere per email window",
        ["Accounts:RateLimit:EmailWindowSeconds"] = "the window of the per-email limit",
        ["Accounts:RateLimit:OtherPerAddress"] = "every other request from one client address per window",
        ["Analytics:ReportKey"] = "the key that reads events back; with none, nobody reads",
        ["Analytics:RetentionDays"] = "events are removed this many days after they arrived",
        ["Analytics:EventsPerDay"] = "events one device (or one account) may post in a UTC day",
        ["Analytics:KeysPerAddressPerDay"] = "device keys one client address may obtain in a UTC day",
    };

    /// <summary>
    /// Gives null for a key with no entry, which Program.Section takes as a sign to print the name
    /// and default alone, so a new setting works before it has a text.
    /// </summary>
    public static string? Meaning(string key) => Meanings.GetValueOrDefault(key);
}
