/*
 * Tests the leaderboard from submitted replay to ranked time. A submission is only queued: it
 * answers 202 with a run id, workers verify the replay in the background, and Settled polls that
 * run until it is accepted or refused. Only then do the tests look at boards, ranks or errors. The
 * rank test skips the queue, writes best times straight to the database and recounts them itself.
 * The last test runs several instances on one PostgreSQL database to show how they share the
 * queue.
 */
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Tumbleroll.Server;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Server;

/// <summary>
/// The fixture is created once and shared by the tests of this class, so its replay arrays must not
/// be changed in place; a test that alters one works on a copy.
/// </summary>
public sealed class LeaderboardTests(AutopilotReplays replays) : IClassFixture<AutopilotReplays>
{
    /// <summary>
    /// The name doubles as the local part of the email, so it must be unique within a service and
    /// satisfy the rules for user names. Returns the session ticket that submissions need.
    /// </summary>
    private static async Task<string> Player(AccountServiceHost service, string name)
    {
        var (status, body) = await Register(service.Http, $"{name}@example.com", "rolling-ball-9", name);
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("sessionTicket").GetString()!;
    }

    private static Task<(HttpStatusCode Status, JsonElement Body)> Submit(AccountServiceHost service, string ticket, int level, double time, byte[] replay) =>
        Post(service.Http, $"v1/levels/{level}/times", new { time, replay = Convert.ToBase64String(replay) }, ticket);

    /// <summary>The run's state once the queue is done with it.</summary>
    private static async Task<JsonElement> Settled(AccountServiceHost service, string ticket, long run)
    {
        // Up to 600 polls with 50 ms between them, so at least 30 seconds of real time. The
        // service's own clock plays no part in this wait, and other states, such as queued or
        // being verified, just mean another round.
        for (int i = 0; i < 600; i++)
        {
            var (_, body) = await Get(service.Http, $"v1/runs/{run}", ticket);
            if (body.GetProperty("state").GetString() is "accepted" or "refused") return body;
            await Task.Delay(50);
        }
        throw new TimeoutException($"run {run} was not verified");
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_real_run_is_accepted_and_ranked_and_forged_ones_are_refused_with_their_reasons(string provider)
    {
        // Zero seconds between submissions lets Bob send his runs one after another without moving
        // the clock.
        using var service = AccountServiceHost.Start(provider, "Leaderboards:SubmitSeconds=0");
        var ann = await Player(service, "Ann");
        var bob = await Player(service, "Bob");

        var (status, queued) = await Submit(service, ann, 3, replays.Level3Time, replays.Level3);
        Assert.Equal(HttpStatusCode.Accepted, status);
        var accepted = await Settled(service, ann, queued.GetProperty("run").GetInt64());
        Assert.Equal("accepted", accepted.GetProperty("state").GetString());
        // Both players submit the same replay with the same time. The second between them makes
        // Ann's the earlier one, which decides the tie in her favour on the board below.
        service.Clock.Advance(TimeSpan.FromSeconds(1));
        var (_, second) = await Submit(service, bob, 3, replays.Level3Time, replays.Level3);
        Assert.Equal("accepted", (await Settled(service, bob, second.GetProperty("run").GetInt64())).GetProperty("state").GetString());

        // Copied first, because the array belongs to the shared fixture. The XOR flips one bit of
        // the middle byte and leaves the length as it was.
        var altered = (byte[])replays.Level3.Clone();
        altered[altered.Length / 2] ^= 0x20;
        var cut = ReplayCodec.Decode(replays.Level3);
        // Each entry is wrong in one way, and its reason is a fragment of the report that only the
        // matching check should give. "Level 1-3" in a report is world 1, level 3, which the route
        // gives as level 3.
        var forged = new (int Level, double Time, byte[] Replay, string Reason)[]
        {
            (3, replays.Level3Time - 0.5, replays.Level3, "not in the"),          // reaches the end later than claimed
            (3, replays.Level3Time, altered, "damaged or altered"),                // a changed byte
            (1, replays.Level3Time, replays.Level3, "is of level 1-3, not of level 1-1"), // another level's
            (3, replays.Level3Time, Truncated(replays.Level3), "does not play the same"), // short of the end
        };
        foreach (var (level, time, replay, reason) in forged)
        {
            var (s, body) = await Submit(service, bob, level, time, replay);
            // Forged runs are accepted into the queue like honest ones; the refusal comes later as
            // the run's state, not as the status of this call.
            Assert.Equal(HttpStatusCode.Accepted, s);
            var verdict = await Settled(service, bob, body.GetProperty("run").GetInt64());
            Assert.Equal("refused", verdict.GetProperty("state").GetString());
            var error = verdict.GetProperty("error");
            Assert.Equal(((int)ServiceError.RunRefused, "RunRefused"), (error.GetProperty("code").GetInt32(), error.GetProperty("name").GetString()));
            Assert.Contains(reason, error.GetProperty("report").GetString());
            // Never shown: the run is not there for anyone else, its replay not served.
            Assert.Equal(HttpStatusCode.NotFound, (await Get(service.Http, $"v1/runs/{body.GetProperty("run").GetInt64()}", ann)).Status);
        }

        // Read with Bob's ticket, so that "you" describes him. His four refused runs must leave
        // his accepted time and second rank as they were.
        var (ok, board) = await Get(service.Http, "v1/levels/3/times?top=10", bob);
        Assert.Equal(HttpStatusCode.OK, ok);
        var times = board.GetProperty("times").EnumerateArray().ToList();
        Assert.Equal(["Ann", "Bob"], times.Select(t => t.GetProperty("nickname").GetString()));
        Assert.Equal([1, 2], times.Select(t => t.GetProperty("rank").GetInt32()));
        // Compared to two decimals, since times are kept in hundredths of a second.
        Assert.Equal(replays.Level3Time, times[0].GetProperty("time").GetDouble(), 2);
        Assert.Equal(2, board.GetProperty("you").GetProperty("rank").GetInt32());
        // One forged run was sent to level 1, so an empty board there shows that a refused run
        // leaves no time behind.
        Assert.Empty((await Get(service.Http, "v1/levels/1/times")).Body.GetProperty("times").EnumerateArray());

        // The "is var r" pattern matches any response and only gives it a name inside the
        // expression, so the default branch is not reached.
        var (replayStatus, _) = (await service.Http.GetAsync($"v1/runs/{times[0].GetProperty("run").GetInt64()}/replay")) is var r
            ? (r.StatusCode, await r.Content.ReadAsByteArrayAsync()) : default;
        Assert.Equal(HttpStatusCode.OK, replayStatus);
    }

    // The first half of a won ride, still claiming to win: it stops short of the end.
    private static byte[] Truncated(byte[] bytes)
    {
        var whole = ReplayCodec.Decode(bytes);
        // Outcome and time are copied from the whole ride, so the header still claims the win.
        // Encoding again gives a well-formed replay, which is why it is refused for not playing
        // the same and not for being damaged.
        var half = new Replay
        {
            GameVersion = whole.GameVersion, PhysicsVersion = whole.PhysicsVersion, World = whole.World, Level = whole.Level,
            LevelHash = whole.LevelHash, Seed = whole.Seed, Outcome = whole.Outcome, TimeHundredths = whole.TimeHundredths,
        };
        for (int i = 0; i < whole.FrameCount / 2; i++) half.AddFrame(whole.StepAt(i), whole.AngleAt(i));
        return ReplayCodec.Encode(half);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_rank_counts_the_faster_players_across_seconds_and_within_the_players_own_and_follows_a_best_that_moves(string provider)
    {
        using var service = AccountServiceHost.Start(provider);
        var names = new[] { "Annie", "Bobby", "Cyril", "Deena", "Evelyn" };
        var tickets = new List<string>();
        foreach (var n in names) tickets.Add(await Player(service, n));
        // Times: Annie 10.20, Bobby 10.90, Cyril 11.05, Deena 11.05 a second after Cyril, Evelyn 40.00.
        int[] times = [1020, 1090, 1105, 1105, 4000];
        using (var scope = service.App.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
            // Ids are matched to names below, so the order in which the accounts were created does
            // not matter to the result.
            var ids = await db.Accounts.OrderBy(a => a.CreatedAt).Select(a => new { a.Id, a.UserName }).ToListAsync();
            var at = DateTimeOffset.UtcNow;
            for (int i = 0; i < names.Length; i++)
                db.BestTimes.Add(new BestTime { AccountId = ids.Single(x => x.UserName == names[i]).Id, World = 1, Level = 4, TimeHundredths = times[i], RunId = i + 1, AchievedAt = at.AddSeconds(i) });
            await db.SaveChangesAsync();
            // These rows did not pass through the queue, so the count of each second they touch is
            // refreshed here. Distinct leaves 10, 11 and 40, which makes three recounts for five
            // players.
            foreach (var second in times.Select(t => t / 100).Distinct()) await RunQueue.Recount(db, null, 1, 4, false, second, default);
        }
        // Only the top 3 are asked for, yet players in fourth and fifth place must still get their
        // own rank under "you".
        async Task<int> RankOf(int player) => (await Get(service.Http, "v1/levels/4/times?top=3", tickets[player])).Body.GetProperty("you").GetProperty("rank").GetInt32();
        var ranks = await Task.WhenAll(Enumerable.Range(0, 5).Select(RankOf));
        // Cyril and Deena share 11.05; the earlier AchievedAt puts Cyril third and Deena fourth.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ranks);

        // Evelyn's best moves from the 40th second to the 10th, ahead of Bobby.
        using (var scope = service.App.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
            var eve = await db.BestTimes.SingleAsync(b => b.TimeHundredths == 4000);
            eve.TimeHundredths = 1050;
            await db.SaveChangesAsync();
            // Both seconds need a recount: 40, which lost its only player, and 10, which gained
            // one. Leaving either out would leave its count out of step with the table.
            await RunQueue.Recount(db, null, 1, 4, false, 40, default);
            await RunQueue.Recount(db, null, 1, 4, false, 10, default);
        }
        ranks = await Task.WhenAll(Enumerable.Range(0, 5).Select(RankOf));
        // The array goes by player, not by place. Evelyn's 10.50 lies between Annie's 10.20 and
        // Bobby's 10.90, so she becomes second and Bobby, Cyril and Deena each move down one.
        Assert.Equal(new[] { 1, 3, 4, 5, 2 }, ranks);
    }

    [SkippableFact]
    public async Task Submitting_needs_a_ticket_a_pause_between_runs_and_a_replay_under_the_cap()
    {
        // SubmitSeconds is left at its default here, because the pause between runs is part of
        // what is tested. The claimed time of 12 is not judged: the test looks only at the
        // immediate answers and does not wait for a verdict.
        using var service = AccountServiceHost.Start("sqlite");
        var ann = await Player(service, "Ann");
        Assert.Equal(HttpStatusCode.Unauthorized, (await Submit(service, "forged-ticket", 3, 12, replays.Level3)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await Submit(service, ann, 3, 12, replays.Level3)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Submit(service, ann, 3, 12, replays.Level3)).Status);
        // Ten seconds are enough to end the pause. Without this step the next submission would get
        // 429 before its size could be tested.
        service.Clock.Advance(TimeSpan.FromSeconds(10));
        // One byte over the cap, counted on the replay itself before Base64 makes it longer.
        var (big, body) = await Submit(service, ann, 3, 12, new byte[LeaderboardEndpoints.MaxReplayBytes + 1]);
        Assert.True(big is HttpStatusCode.RequestEntityTooLarge, $"{big} {body}");
    }

    [SkippableFact]
    public async Task Two_instances_share_the_queue_each_run_verified_once_and_a_run_left_by_a_dead_instance_is_taken_by_the_other()
    {
        // The instances must share one database server, so the test is skipped where PostgreSQL is
        // not available.
        AccountServiceHost.SkipUnlessAvailable("postgres");
        Skip.If(OperatingSystem.IsWindows(), "the stand-in for a game that never answers is a shell script");
        // The first instance's game never answers: it claims a run and dies riding it.
        var hang = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-hang-{Guid.NewGuid():N}.sh");
        File.WriteAllText(hang, "#!/bin/sh\nexec sleep 600\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(hang, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            // A single worker with a time limit of 600 seconds, matching the script's sleep, so
            // the run stays in the Verifying state for as long as the test needs.
            using var first = AccountServiceHost.Start("postgres", "Leaderboards:SubmitSeconds=0", "Leaderboards:Verifier=" + hang, "Leaderboards:VerifySeconds=600", "Leaderboards:Workers=1");
            var ann = await Player(first, "Ann");
            var (_, stuck) = await Submit(first, ann, 3, replays.Level3Time, replays.Level3);
            long stuckRun = stuck.GetProperty("run").GetInt64();
            // Waits about 5 seconds at most for the worker to claim the run. The assertion after
            // the loop then reports the state if that did not happen.
            for (int i = 0; i < 200 && await StateOf(first, stuckRun) != Tumbleroll.Server.RunState.Verifying; i++) await Task.Delay(25);
            Assert.Equal(Tumbleroll.Server.RunState.Verifying, await StateOf(first, stuckRun));

            // The script is not named in these settings; these two have to verify runs for real,
            // including the one left behind.
            using (var second = first.Beside("Leaderboards:SubmitSeconds=0", "Leaderboards:Workers=2"))
            using (var third = first.Beside("Leaderboards:SubmitSeconds=0", "Leaderboards:Workers=2"))
            {
                // The first instance has to stop while it still holds its claim. The clocks move
                // only after that, so the claim is seen to expire with nobody working on it.
                await first.App.StopAsync();    // the dying instance
                // Its claim runs out on the others' clocks.
                second.Clock.Advance(TimeSpan.FromMinutes(5));
                third.Clock.Advance(TimeSpan.FromMinutes(5));
                var runs = new List<long>();
                var players = new List<string>();
                // Even numbers register and submit at the second instance, odd ones at the third,
                // which gives each of them 6 of the 12 runs.
                for (int p = 0; p < 12; p++) players.Add(await Player(p % 2 == 0 ? second : third, "Rider" + p));
                for (int p = 0; p < 12; p++)
                {
                    var at = p % 2 == 0 ? second : third;
                    // Every third player (0, 3, 6 and 9) sends the level 1 replay with a claimed
                    // 12.0 seconds, and the other eight send level 3. The checks below allow
                    // either verdict for these runs; what matters is that each is settled after
                    // one claim.
                    var (s, body) = await Submit(at, players[p], p % 3 == 0 ? 1 : 3, p % 3 == 0 ? 12.0 : replays.Level3Time, p % 3 == 0 ? replays.Level1 : replays.Level3);
                    Assert.Equal(HttpStatusCode.Accepted, s);
                    runs.Add(body.GetProperty("run").GetInt64());
                }
                // All runs are polled through the second instance, also those submitted to the
                // third and by a player who registered at the first: tickets and runs come from
                // the shared database.
                await Settled(second, ann, stuckRun);
                foreach (var (run, p) in runs.Select((r, i) => (r, i))) await Settled(second, players[p], run);

                using var scope = second.App.Services.CreateScope();
                var db = scope.ServiceProvider.GetRequiredService<AccountsDb>();
                var all = await db.Runs.AsNoTracking().ToListAsync();
                Assert.All(all, r => Assert.True(r.State is Tumbleroll.Server.RunState.Accepted or Tumbleroll.Server.RunState.Refused));
                // A second claim is expected on this run alone. A higher count on any other would
                // mean that two workers had taken the same run.
                Assert.Equal(2, all.Single(r => r.Id == stuckRun).Claims);                // the dead claim, then the live one
                Assert.All(all.Where(r => r.Id != stuckRun), r => Assert.Equal(1, r.Claims)); // every other run ridden once
                Assert.Equal(Tumbleroll.Server.RunState.Accepted, all.Single(r => r.Id == stuckRun).State);
                // Both live instances took part.
                Assert.Contains(second.Logged, l => l.Contains(" accepted in "));
                Assert.Contains(third.Logged, l => l.Contains(" accepted in ") || l.Contains(" refused: "));
            }
        }
        finally
        {
            // By now the first instance is disposed as well, since its using declaration ends with
            // the try block.
            File.Delete(hang);
        }
    }

    /// <summary>
    /// Reads the state from the database, not over HTTP, so it needs no player's ticket. A new
    /// scope and an untracked query make every poll see the current row, and FirstAsync throws if
    /// the run does not exist.
    /// </summary>
    private static async Task<Tumbleroll.Server.RunState> StateOf(AccountServiceHost service, long run)
    {
        using var scope = service.App.Services.CreateScope();
        return await scope.ServiceProvider.GetRequiredService<AccountsDb>().Runs.AsNoTracking().Where(r => r.Id == run).Select(r => r.State).FirstAsync();
    }
}
