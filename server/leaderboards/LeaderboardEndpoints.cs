using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Tumbleroll.Server;

/// <summary>
/// Best times with their replays: a logged-in player submits one, the service answers at once
/// that it has the run and rides it again in its queue; the boards show only accepted runs, one
/// best time a player, ranked by the database.
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>A replay of a long ride is a few kilobytes; anything far larger is refused unread.</summary>
    public const int MaxReplayBytes = 64 * 1024;

    // The replay travels as base64 inside JSON: a third larger, plus the few other fields.
    public const int MaxBodyBytes = MaxReplayBytes * 4 / 3 + 1024;

    public const int MaxTop = 100;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/levels/{level:int}/times", Submit).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/levels/{level:int}/times", Board).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/runs/{run:long}", State).RequireRateLimiting(RateLimits.Other);
        app.MapGet("/v1/runs/{run:long}/replay", Replay).RequireRateLimiting(RateLimits.Other);
    }

    private sealed record Submission(int? World, double? Time, string? Replay, bool? Assisted);

    private static async Task<IResult> Submit(int level, HttpRequest request, AccountsDb db, TimeProvider clock,
        IOptions<LeaderboardSettings> settings, RunQueue queue)
    {
        var now = clock.GetUtcNow();
        var account = await Tickets.AccountOf(db, request, now);
        if (account == null) return Tickets.Missing();
        var (body, error) = await JsonBody.Read<Submission>(request, MaxBodyBytes);
        if (error != null) return error;
        int world = body!.World ?? 1;
        if (level is < 1 or > 999 || world is < 1 or > 99)
            return ServiceErrors.Result(ServiceError.InvalidInput, "The level must be from 1 to 999 and the world from 1 to 99.");
        if (body.Time is not { } time || !double.IsFinite(time) || time <= 0 || time > 3600)
            return ServiceErrors.Result(ServiceError.InvalidInput, "The time must be a number of seconds above 0 and at most 3600.");
        if (string.IsNullOrEmpty(body.Replay)) return ServiceErrors.Result(ServiceError.InvalidInput, "The replay is missing.");
        byte[] replay;
        try { replay = Convert.FromBase64String(body.Replay); }
        catch (FormatException) { return ServiceErrors.Result(ServiceError.InvalidInput, "The replay is not base64."); }
        if (replay.Length > MaxReplayBytes)
            return ServiceErrors.Result(ServiceError.RequestTooLarge, $"The replay is larger than {MaxReplayBytes} bytes.");

        var since = now - TimeSpan.FromSeconds(settings.Value.SubmitSeconds);
        if (await db.Runs.AnyAsync(r => r.AccountId == account && r.World == world && r.Level == level && r.SubmittedAt > since))
            return RateLimits.TooMany((int)Math.Ceiling(settings.Value.SubmitSeconds));

        var run = new Run
        {
            AccountId = account, World = world, Level = level, Assisted = body.Assisted ?? false,
            TimeHundredths = (int)Math.Round(time * 100), Replay = replay, State = RunState.Queued, SubmittedAt = now,
        };
        db.Runs.Add(run);
        await db.SaveChangesAsync();
        queue.Wake();
        return Results.Json(new { run = run.Id, state = "queued" }, statusCode: StatusCodes.Status202Accepted);
    }

    private static string Name(RunState s) => s.ToString().ToLowerInvariant();

    /// <summary>Where a run stands; why it was refused only for its own player.</summary>
    private static async Task<IResult> State(long run, HttpRequest request, AccountsDb db, TimeProvider clock)
    {
        var row = await db.Runs.AsNoTracking().Where(r => r.Id == run)
            .Select(r => new { r.AccountId, r.State, r.Reason, r.World, r.Level, r.TimeHundredths, r.Assisted }).FirstOrDefaultAsync();
        var viewer = await Tickets.AccountOf(db, request, clock.GetUtcNow());
        if (row == null || (row.State != RunState.Accepted && viewer != row.AccountId))
            return ServiceErrors.Result(ServiceError.NotFound, "There is no such run.");
        var answer = new Dictionary<string, object?>
        {
            ["run"] = run, ["state"] = Name(row.State), ["world"] = row.World, ["level"] = row.Level,
            ["time"] = row.TimeHundredths / 100.0, ["assisted"] = row.Assisted,
        };
        if (row.State == RunState.Refused)
            answer["error"] = new { code = (int)ServiceError.RunRefused, name = nameof(ServiceError.RunRefused), report = "The run was refused: " + row.Reason };
        return Results.Json(answer);
    }

    /// <summary>An accepted run's replay, for anyone to watch or race.</summary>
    private static async Task<IResult> Replay(long run, AccountsDb db)
    {
        var replay = await db.Runs.AsNoTracking().Where(r => r.Id == run && r.State == RunState.Accepted).Select(r => r.Replay).FirstOrDefaultAsync();
        return replay == null ? ServiceErrors.Result(ServiceError.NotFound, "There is no such accepted run.") : Results.Bytes(replay, "application/octet-stream");
    }

    /// <summary>
    /// The top times of a level (one a player, ties to the earlier), and with a ticket the
    /// player's own rank and time: the top from the board's index in time order, the rank from the
    /// board's per-second counts and a count within the player's own second.
    /// </summary>
    private static async Task<IResult> Board(int level, HttpRequest request, AccountsDb db, TimeProvider clock)
    {
        int top = 10, world = 1;
        bool assisted = false;
        if (request.Query.TryGetValue("top", out var t) && (!int.TryParse(t, out top) || top is < 1 or > MaxTop))
            return ServiceErrors.Result(ServiceError.InvalidInput, $"top must be a number from 1 to {MaxTop}.");
        if (request.Query.TryGetValue("world", out var w) && (!int.TryParse(w, out world) || world is < 1 or > 99))
            return ServiceErrors.Result(ServiceError.InvalidInput, "world must be a number from 1 to 99.");
        if (request.Query.TryGetValue("assisted", out var a) && !bool.TryParse(a, out assisted))
            return ServiceErrors.Result(ServiceError.InvalidInput, "assisted must be true or false.");

        var board = db.BestTimes.AsNoTracking().Where(b => b.World == world && b.Level == level && b.Assisted == assisted);
        var rows = await board.OrderBy(b => b.TimeHundredths).ThenBy(b => b.AchievedAt).Take(top)
            .Join(db.Accounts, b => b.AccountId, x => x.Id, (b, x) => new { x.UserName, b.TimeHundredths, b.RunId, b.AccountId })
            .ToListAsync();
        var times = rows.Select((r, i) => new { rank = i + 1, nickname = r.UserName, time = r.TimeHundredths / 100.0, run = r.RunId }).ToList();

        object? you = null;
        var viewer = await Tickets.AccountOf(db, request, clock.GetUtcNow());
        if (viewer != null && await board.Where(b => b.AccountId == viewer).Select(b => new { b.TimeHundredths, b.AchievedAt, b.RunId }).FirstOrDefaultAsync() is { } mine)
        {
            // The seconds before the player's own from the board's per-second counts, then the
            // faster ones within that second from the index.
            int second = mine.TimeHundredths / 100, from = second * 100;
            int ahead = await db.BoardSeconds.Where(x => x.World == world && x.Level == level && x.Assisted == assisted && x.Second < second).SumAsync(x => x.Players)
                + await board.CountAsync(b => b.TimeHundredths >= from && (b.TimeHundredths < mine.TimeHundredths
                    || (b.TimeHundredths == mine.TimeHundredths && b.AchievedAt < mine.AchievedAt)));
            you = new { rank = ahead + 1, time = mine.TimeHundredths / 100.0, run = mine.RunId };
        }
        return Results.Json(new { world, level, assisted, times, you });
    }
}
