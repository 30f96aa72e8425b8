/*
 * Builds the level report from a series of grouped SQL queries over a temporary table. Get checks
 * the report key, parses the optional within pairs and calls Summarise, which opens a transaction,
 * copies the ride events' fields into ride_fields and queries it step by step. Callbacks gather
 * the rows in Level objects, which become JSON at the end. The queries must share one connection
 * and transaction, because the table lives there and goes with the rollback. SQLite and PostgreSQL
 * have their own SQL for filling the table, percentiles and event names.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;

namespace Tumbleroll.Server;

/// <summary>
/// The report's questions answered by the database itself: per level the rides won and lost (by
/// reason), the players who reached it and stopped there, their best stars, and the winning times
/// (counted to the hundredth) as percentiles, a histogram of a fixed number of bins and the count
/// within the three-star time the report names. The answer's size follows the number of levels,
/// never the number of events stored.
/// </summary>
public static class AnalyticsSummary
{
    /// <summary>The percentiles the report reads: the box, the median, the proposal's.</summary>
    public static readonly int[] Percentiles = [20, 25, 50, 75, 90, 95];

    /// <summary>Winning times are counted in this many bins per level, from 0 to the slowest win.</summary>
    public const int BinCount = 100;

    /// <summary>At most this many levels may be named in one question.</summary>
    public const int MaxWithin = 1000;

    public static async Task<IResult> Get(HttpRequest request, AccountsDb db, IConfiguration configuration)
    {
        if (ReportKeyProblem(request, configuration) is { } refused) return refused;
        var within = new List<(int Level, int Hundredths)>();
        // An absent or empty within leaves the list empty and withinThreeStar out of the answer. A
        // value of 3:4250,4:6000 asks for wins of level 3 within 42.50 seconds and of level 4
        // within 60.00.
        if (request.Query.TryGetValue("within", out var w) && w.ToString().Length > 0)
            foreach (var pair in w.ToString().Split(','))
            {
                var parts = pair.Split(':');
                // One bad pair refuses the whole question. The count is tested before the add, so
                // pair 1000 is taken and pair 1001 refused.
                if (parts.Length != 2 || within.Count >= MaxWithin
                    || !int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var level)
                    || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var limit))
                    return ServiceErrors.Result(ServiceError.InvalidInput, $"within must be up to {MaxWithin} pairs LEVEL:HUNDREDTHS joined by commas.");
                within.Add((level, limit));
            }
        var answer = await Summarise(db, within, request.HttpContext.RequestAborted);
        return Results.Json(answer);
    }

    /// <summary>Refuses a reader without the configured report key (none configured: nobody reads).</summary>
    public static IResult? ReportKeyProblem(HttpRequest request, IConfiguration configuration)
    {
        // AnalyticsEndpoints.List passes through this check too. The key is looked up at each
        // request; with none configured the answer is 403, with a wrong or missing bearer 401.
        var key = configuration["Analytics:ReportKey"];
        if (string.IsNullOrEmpty(key)) return ServiceErrors.Result(ServiceError.NotAllowed, "Reading events is switched off: no report key is configured.");
        var given = Tickets.BearerToken(request);
        if (given == null || !CryptographicOperations.FixedTimeEquals(Sha(given), Sha(key)))
            return ServiceErrors.Result(ServiceError.NotAuthenticated, "Reading events needs the report key (Authorization: Bearer <key>).");
        return null;
    }

    // Hashing both first gives equal lengths, so the comparison's time tells nothing about the key.
    private static byte[] Sha(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// What the queries gather about one level before it is turned into JSON. A level exists once a
    /// query has named it; fields no query touched keep zero, null or an empty collection.
    /// </summary>
    private sealed class Level
    {
        public int Wins;
        public readonly SortedDictionary<string, int> Losses = new(StringComparer.Ordinal);
        public int Players, StoppedHere;
        /// <summary>
        /// Indexed by a player's best stars, 0 to 3. Index 0 also holds players who never won the
        /// level and those whose wins carry no stars.
        /// </summary>
        public readonly int[] ByStars = new int[4];
        /// <summary>
        /// Only wins with a usable time count here, so TimedWins can be lower than Wins.
        /// MaxHundredths is the slowest of them, 4250 for 42.50 seconds.
        /// </summary>
        public int TimedWins, MaxHundredths;
        /// <summary>
        /// Null when the level was not asked about or has no timed win, and then left out of the
        /// answer; zero means there were timed wins but none within the limit.
        /// </summary>
        public int? Within;
        /// <summary>
        /// The bin width is (MaxHundredths + 100) / 100 in whole numbers. With a slowest win of
        /// 4250 it is 43, so that win falls in bin 98 and one of 1000 in bin 23.
        /// </summary>
        public readonly int[] Bins = new int[BinCount];
        public readonly JsonObject Percentiles = new();
    }

    /// <summary>
    /// The order of the steps matters: the scratch table is filled first, and TimedWins must be
    /// known before the within step looks at it. A cancelled query throws, and the finally block
    /// still cleans up.
    /// </summary>
    public static async Task<JsonObject> Summarise(AccountsDb db, IReadOnlyList<(int Level, int Hundredths)> within, CancellationToken cancel)
    {
        bool postgres = !db.Database.IsSqlite();
        var conn = db.Database.GetDbConnection();
        // Held open until the end, since a temporary table is visible only to the connection that
        // made it.
        await db.Database.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        try
        {
            // The ride events' fields into a scratch table of their own; every question after that reads it.
            await Exec(conn, tx, postgres ? PostgresRides : SqliteRides, cancel);
            var levels = new SortedDictionary<int, Level>();
            Level At(int level) => levels.TryGetValue(level, out var l) ? l : levels[level] = new Level();

            await Read(conn, tx, """
                SELECT level, kind, reason, count(*) FROM ride_fields WHERE level IS NOT NULL GROUP BY level, kind, reason
                """, r =>
            {
                var l = At(r.GetInt32(0));
                int n = Convert.ToInt32(r.GetValue(3));
                // Wins can come as several rows, one per reason value, so they are added up; the
                // reason is read only for losses.
                if (r.GetInt32(1) == 1) l.Wins += n;
                else l.Losses[r.GetString(2)] = l.Losses.GetValueOrDefault(r.GetString(2)) + n;
            }, cancel);
            const string timed = "kind = 1 AND level IS NOT NULL AND hundredths IS NOT NULL";
            await Read(conn, tx, $"SELECT level, count(*), max(hundredths) FROM ride_fields WHERE {timed} GROUP BY level", r =>
            {
                var l = At(r.GetInt32(0));
                l.TimedWins = Convert.ToInt32(r.GetValue(1));
                l.MaxHundredths = Convert.ToInt32(r.GetValue(2));
            }, cancel);
            // A bin spans (slowest + bins) / bins hundredths, so the bins just cover 0 to the slowest win.
            await Read(conn, tx, $"""
                SELECT r.level, r.hundredths / ((m.slowest + {BinCount}) / {BinCount}) AS bin, count(*)
                FROM ride_fields AS r JOIN (SELECT level, max(hundredths) AS slowest FROM ride_fields WHERE {timed} GROUP BY level) AS m ON m.level = r.level
                WHERE r.kind = 1 AND r.hundredths IS NOT NULL GROUP BY r.level, bin
                """, r => At(r.GetInt32(0)).Bins[Math.Clamp(Convert.ToInt32(r.GetValue(1)), 0, BinCount - 1)] += Convert.ToInt32(r.GetValue(2)), cancel);
            if (within.Count > 0)
            {
                // The pairs were parsed as ints, so what enters the SQL text is digits and signs.
                var limits = string.Join(", ", within.Select(x => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x.Level}, {x.Hundredths})")));
                // The query below returns no row for a level whose wins are all slower than its
                // limit, so such a level is set to 0 first. Levels without a timed win stay null.
                foreach (var (level, _) in within)
                    if (levels.TryGetValue(level, out var l) && l.TimedWins > 0) l.Within = 0;
                await Read(conn, tx, $"""
                    WITH limits(level, most) AS (VALUES {limits})
                    SELECT r.level, count(*) FROM ride_fields AS r JOIN limits ON limits.level = r.level
                    WHERE r.kind = 1 AND r.hundredths IS NOT NULL AND r.hundredths <= limits.most GROUP BY r.level
                    """, r => At(r.GetInt32(0)).Within = Convert.ToInt32(r.GetValue(1)), cancel);
            }
            // The inner query reduces a player's rides of a level to the best stars, a loss
            // counting as 0; the outer one counts players per best. Someone who lost, then won
            // with 1 and later 2 stars adds one to ByStars[2]. Rides with an empty player name
            // count together as one player.
            await Read(conn, tx, """
                SELECT level, best, count(*) FROM
                  (SELECT player, level, max(CASE WHEN kind = 1 THEN coalesce(stars, 0) ELSE 0 END) AS best
                   FROM ride_fields WHERE level IS NOT NULL GROUP BY player, level) AS b
                GROUP BY level, best
                """, r =>
            {
                var l = At(r.GetInt32(0));
                int n = Convert.ToInt32(r.GetValue(2));
                l.Players += n;
                l.ByStars[Math.Clamp(Convert.ToInt32(r.GetValue(1)), 0, 3)] += n;
            }, cancel);
            // Furthest is the highest level number a player rode, won or lost: someone who rode
            // levels 1, 2 and 5 adds to StoppedHere of level 5 alone.
            await Read(conn, tx, """
                SELECT furthest, count(*) FROM
                  (SELECT player, max(level) AS furthest FROM ride_fields WHERE level IS NOT NULL GROUP BY player) AS f
                GROUP BY furthest
                """, r => At(r.GetInt32(0)).StoppedHere += Convert.ToInt32(r.GetValue(1)), cancel);
            // PostgreSQL takes fractions, so 20 becomes 0.20. The invariant culture keeps the
            // decimal point; a decimal comma would split one number into two.
            var ps = string.Join(",", Percentiles.Select(p => (p / 100.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
            if (postgres)
                await Read(conn, tx, $"""
                    SELECT level, percentile_cont(ARRAY[{ps}]::float8[]) WITHIN GROUP (ORDER BY (hundredths / 100.0)::float8)
                    FROM ride_fields WHERE {timed} GROUP BY level
                    """, r =>
                {
                    var values = (double[])r.GetValue(1);
                    for (int i = 0; i < Percentiles.Length; i++) At(r.GetInt32(0)).Percentiles[Key(Percentiles[i])] = values[i];
                }, cancel);
            else
            {
                // SQLite has no percentile_cont: each level's wins are ranked, and only the two
                // ranks around each percentile come back, to be interpolated as percentile_cont does.
                var rows = new Dictionary<(int Level, int P), (double? Low, double? High, long N)>();
                // Ranks count from 0. For percentile p of n wins the wanted rank is p / 100 * (n -
                // 1): for 90 and five wins it is 3.6, so ranks 3 and 4 come back.
                await Read(conn, tx, $"""
                    WITH ranked AS (SELECT level, hundredths, row_number() OVER (PARTITION BY level ORDER BY hundredths) - 1 AS rn,
                                           count(*) OVER (PARTITION BY level) AS n FROM ride_fields WHERE {timed}),
                         ps(p) AS (VALUES {string.Join(", ", Percentiles.Select(p => $"({p})"))})
                    SELECT ranked.level, ps.p, ranked.rn, ranked.hundredths, ranked.n FROM ranked JOIN ps
                      ON ranked.rn = CAST(ps.p / 100.0 * (ranked.n - 1) AS INTEGER) OR ranked.rn = CAST(ps.p / 100.0 * (ranked.n - 1) AS INTEGER) + 1
                    """, r =>
                {
                    var key = (r.GetInt32(0), r.GetInt32(1));
                    long rn = r.GetInt64(2), n = r.GetInt64(4);
                    double t = r.GetInt64(3) / 100.0;
                    // The two ranks arrive as separate rows in no set order, so each fills its
                    // half of the pair and keeps the other.
                    var had = rows.GetValueOrDefault(key);
                    long lo = (long)Math.Floor(key.Item2 / 100.0 * (n - 1));
                    rows[key] = rn == lo ? (t, had.High, n) : (had.Low, t, n);
                }, cancel);
                foreach (var ((level, p), (low, high, n)) in rows)
                {
                    // With five wins of 10, 11, 12, 13 and 20 seconds the 90th percentile is 13 +
                    // (20 - 13) * 0.6 = 17.2. With a single win there is no higher rank, and low
                    // is the answer.
                    double rank = p / 100.0 * (n - 1);
                    double fraction = rank - Math.Floor(rank);
                    At(level).Percentiles[Key(p)] = low!.Value + ((high ?? low.Value) - low.Value) * fraction;
                }
            }

            long players = 0, skipped = 0, events = 0;
            // Counted across the levels at once: adding up their Players would count someone who
            // rode three levels three times.
            await Read(conn, tx, "SELECT count(DISTINCT player) FROM ride_fields WHERE level IS NOT NULL", r => players = Convert.ToInt64(r.GetValue(0)), cancel);
            await Read(conn, tx, "SELECT count(*) FROM ride_fields WHERE level IS NULL", r => skipped = Convert.ToInt64(r.GetValue(0)), cancel);
            var others = new JsonObject();
            // Runs over the stored events, rides included, so events is the full total while
            // others leaves the two ride names out.
            await Read(conn, tx, postgres
                ? """SELECT coalesce("Name", "Json"::jsonb ->> 'event') AS event_name, count(*) FROM "AnalyticsEvents" GROUP BY event_name ORDER BY event_name"""
                : """SELECT coalesce("Name", json_extract("Json", '$.event')) AS event_name, count(*) FROM "AnalyticsEvents" GROUP BY event_name ORDER BY event_name""", r =>
            {
                long n = Convert.ToInt64(r.GetValue(1));
                events += n;
                var name = r.IsDBNull(0) ? "" : r.GetString(0);
                if (name is not ("won-level" or "lost-level")) others[name] = (others[name]?.GetValue<long>() ?? 0) + n;
            }, cancel);

            var list = new JsonArray();
            foreach (var (number, l) in levels)
            {
                var losses = new JsonObject();
                foreach (var (reason, n) in l.Losses) losses[reason] = n;
                var level = new JsonObject
                {
                    ["level"] = number, ["wins"] = l.Wins, ["losses"] = losses, ["players"] = l.Players,
                    ["stoppedHere"] = l.StoppedHere, ["playersByStars"] = new JsonArray(l.ByStars.Select(n => (JsonNode)n).ToArray()),
                    ["timedWins"] = l.TimedWins, ["maxHundredths"] = l.MaxHundredths,
                    ["bins"] = new JsonArray(l.Bins.Select(n => (JsonNode)n).ToArray()), ["percentiles"] = l.Percentiles,
                };
                if (l.Within is { } w) level["withinThreeStar"] = w;
                list.Add(level);
            }
            return new JsonObject { ["events"] = events, ["players"] = players, ["skipped"] = skipped, ["otherEvents"] = others, ["levels"] = list };
        }
        finally
        {
            // The scratch table goes with the transaction; nothing was written to the events.
            await tx.RollbackAsync(CancellationToken.None);
            // Matches the OpenConnectionAsync above; without it the context would hold the
            // connection until it is disposed.
            await db.Database.CloseConnectionAsync();
        }
    }

    private static string Key(int p) => p.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // kind: 1 won, 0 lost. The fields of an event were read out of it when it arrived
    // (RideFields); events stored before the service kept them are read from their JSON here, by
    // the same rules (a level only when a whole number, a time cut to the hundredth, a loss
    // without a reason "unknown", no player ""), until the retention removes them.
    private const string RideColumns = """
        SELECT CASE WHEN "Name" = 'won-level' THEN 1 ELSE 0 END AS kind, "Level" AS level, "Hundredths" AS hundredths,
               "Stars" AS stars, "Reason" AS reason, "Player" AS player
        FROM "AnalyticsEvents" WHERE "Name" IN ('won-level', 'lost-level')
        """;

    /// <summary>
    /// UNION ALL joins the halves by position, so the columns must keep the order of RideColumns;
    /// testing for a null Name keeps an event from coming in twice. Adding 1e-7 before the cut
    /// offsets binary rounding: 0.29 * 100 comes out just under 29 and would be cut to 28. The 1e9
    /// bound keeps the result within an int.
    /// </summary>
    private const string SqliteRides = "CREATE TEMP TABLE ride_fields AS " + RideColumns + """
        UNION ALL
        SELECT CASE WHEN json_extract("Json", '$.event') = 'won-level' THEN 1 ELSE 0 END,
               CASE WHEN json_type("Json", '$.values.level') = 'integer' THEN json_extract("Json", '$.values.level') END,
               CASE WHEN json_type("Json", '$.values.time') IN ('integer', 'real') AND abs(json_extract("Json", '$.values.time') * 100.0 + 1e-7) < 1e9
                    THEN CAST(json_extract("Json", '$.values.time') * 100.0 + 1e-7 AS INTEGER) END,
               CASE WHEN json_type("Json", '$.values.stars') = 'integer' THEN json_extract("Json", '$.values.stars') END,
               CASE WHEN json_type("Json", '$.values.lostReason') = 'text' AND json_extract("Json", '$.values.lostReason') <> '' THEN json_extract("Json", '$.values.lostReason') ELSE 'unknown' END,
               CASE WHEN json_type("Json", '$.values.uniqueIdentifier') = 'text' THEN json_extract("Json", '$.values.uniqueIdentifier') ELSE '' END
        FROM "AnalyticsEvents"
        WHERE "Name" IS NULL AND json_extract("Json", '$.event') IN ('won-level', 'lost-level')
        """;

    // "OFFSET 0" keeps the planner from folding the subquery in, so each old event's JSON is parsed once.
    private const string PostgresRides = "CREATE TEMP TABLE ride_fields ON COMMIT DROP AS " + RideColumns + """
        UNION ALL
        SELECT CASE WHEN j ->> 'event' = 'won-level' THEN 1 ELSE 0 END,
               CASE WHEN jsonb_typeof(v -> 'level') = 'number' AND (v ->> 'level') ~ '^-?[0-9]{1,9}$' THEN (v ->> 'level')::int END,
               CASE WHEN jsonb_typeof(v -> 'time') = 'number' AND abs((v ->> 'time')::float8 * 100.0 + 1e-7) < 1e9 THEN trunc((v ->> 'time')::float8 * 100.0 + 1e-7)::int END,
               CASE WHEN jsonb_typeof(v -> 'stars') = 'number' AND (v ->> 'stars') ~ '^-?[0-9]{1,9}$' THEN (v ->> 'stars')::int END,
               CASE WHEN jsonb_typeof(v -> 'lostReason') = 'string' AND v ->> 'lostReason' <> '' THEN v ->> 'lostReason' ELSE 'unknown' END,
               CASE WHEN jsonb_typeof(v -> 'uniqueIdentifier') = 'string' THEN v ->> 'uniqueIdentifier' ELSE '' END
        FROM (SELECT j, j -> 'values' AS v FROM (SELECT "Json"::jsonb AS j FROM "AnalyticsEvents" WHERE "Name" IS NULL OFFSET 0) AS parsed) AS e
        WHERE j ->> 'event' IN ('won-level', 'lost-level')
        """;

    private static async Task Exec(DbConnection conn, DbTransaction tx, string sql, CancellationToken cancel)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        // In seconds, so ten minutes: filling the table goes through the stored events and can
        // take long.
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Hands each row to the callback while the reader is open, so the callback must take its
    /// values at once and start no other command on this connection. The reader is disposed before
    /// the next question; a query without rows makes no call.
    /// </summary>
    private static async Task Read(DbConnection conn, DbTransaction tx, string sql, Action<DbDataReader> row, CancellationToken cancel)
    {
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.CommandTimeout = 600;
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel)) row(r);
    }
}
