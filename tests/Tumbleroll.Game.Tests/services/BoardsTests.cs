using System.Net;
using System.Text.Json;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Server;
using static Tumbleroll.Tests.Server.AccountApi;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>
/// The game's side of the boards, in the real ride scene against a real account service that
/// rides the runs again with the game program: a new best sent, verified and ranked on the won
/// panel, the map's top ten raced and watched, an offline best kept and sent later.
/// </summary>
public sealed class BoardsTests(AutopilotReplays replays) : IClassFixture<AutopilotReplays>
{
    private const string Password = "Board-roll-2231";

    /// <summary>A game on the ride scene's level with the account manager as the main menu leaves it, pointed at <paramref name="address"/>.</summary>
    private static (TestRuntime Game, HttpManager Accounts) Start(string address, string? playerFolder = null)
    {
        var game = new TestRuntime(playerFolder: playerFolder).SeenTutorial();
        HttpManager.addressOverride = address;
        var accounts = game.Runtime.CreateObject("Accounts").AddComponent<HttpManager>();
        return (game, accounts);
    }

    private static void LogIn(TestRuntime game, HttpManager accounts, string name)
    {
        accounts.emailLogin(name.ToLowerInvariant() + "@example.com", Password, name);
        AccountsScene.RunUntil(game.Host, () => accounts.isLoggedIn && accounts.nickname == name);
    }

    private static T Find<T>(TestRuntime game, string path) where T : Component =>
        game.Runtime.Scenes.ActiveScene.Find(path)!.GetComponent<T>()!;

    private static void Press(TestRuntime game, string path) =>
        game.Runtime.Scenes.ActiveScene.Find(path)!.GetComponent<Button>()!.Press();

    private static async Task<long> SubmittedAndAccepted(AccountServiceHost service, string ticket, byte[] replay)
    {
        var time = ReplayCodec.Decode(replay).TimeHundredths / 100.0;
        var (status, body) = await Post(service.Http, "v1/levels/1/times", new { time, replay = Convert.ToBase64String(replay) }, ticket);
        Assert.Equal(HttpStatusCode.Accepted, status);
        long run = body.GetProperty("run").GetInt64();
        for (int i = 0; i < 600; i++)
        {
            var (_, state) = await Get(service.Http, $"v1/runs/{run}", ticket);
            if (state.GetProperty("state").GetString() == "accepted") return run;
            await Task.Delay(50);
        }
        throw new TimeoutException("the first player's run was not accepted");
    }

    private static void OpenMap(TestRuntime game)
    {
        SharedData.selectedLevel = 1;
        game.Runtime.Scenes.LoadNow(RideGameManager.gameScene);
        game.Host.Step(2);
        game.Runtime.FindObjectOfType<RideGameManager>()!.clickOnMapButton();
        game.Host.Step(2);
    }

    [SkippableFact]
    public async Task A_new_best_is_sent_verified_and_ranked_on_the_won_panel_and_the_maps_top_ten_races_and_watches_its_rides()
    {
        using var service = AccountServiceHost.Start("sqlite", "Leaderboards:SubmitSeconds=0");
        // Bob was first on level 1 with the very same ride: he keeps first place on the tie.
        var (_, bob) = await Register(service.Http, "bob@example.com", Password, "Bob");
        long bobsRun = await SubmittedAndAccepted(service, bob.GetProperty("sessionTicket").GetString()!, replays.Level1);
        service.Clock.Advance(TimeSpan.FromSeconds(1));

        var (game, accounts) = Start(service.Address.ToString());
        using var _ = game;
        LogIn(game, accounts, "Ann");
        Assert.True(Autoplay.Ride(game.Runtime, () => game.Host.Step(), 1).Won);
        var board = Find<WonBoard>(game, "Canvas/WonUI/Board");
        // The service rides the run again before the panel ranks it.
        AccountsScene.RunUntil(game.Host, () => board.status.StartsWith("You are", StringComparison.Ordinal), 90);
        string time = (ReplayCodec.Decode(replays.Level1).TimeHundredths / 100.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("You are #2 on this level", board.status);
        Assert.Equal($"1. Bob  {time} s\n2. Ann  {time} s", board.top);
        Assert.Equal(0, accounts.times!.Pending);
        var (_, served) = await Get(service.Http, "v1/levels/1/times?top=10");
        Assert.Equal(["Bob", "Ann"], served.GetProperty("times").EnumerateArray().Select(t => t.GetProperty("nickname").GetString()));

        // Copy ride: the ride as a share line, and a short answer on the button.
        Assert.True(Autoplay.Press(game.Runtime, "Copy"));
        Assert.Equal("Copied!", Find<Label>(game, "Canvas/WonUI/Board/Copy/Text").text);
        var shared = ShareLine.Decode(game.Runtime.Clipboard.GetText()).Replay!;
        ReplayStore.Flush();
        Assert.Equal(ReplayCodec.Encode(ReplayStore.For(game.Runtime).best(1, 1)!), ReplayCodec.Encode(shared));

        // The map: level 1's top ten; Bob's ride watched, then raced as a ghost.
        OpenMap(game);
        Assert.True(game.Runtime.Scenes.ActiveScene.Find("Canvas/MapMenu/Grid/Content/Level1/Board")!.ActiveInHierarchy);
        Press(game, "Canvas/MapMenu/Grid/Content/Level1/Board");
        var top = Find<LevelBoardPanel>(game, "Canvas/MapMenu/Board");
        AccountsScene.RunUntil(game.Host, () => top.places.Count() == 2);
        Assert.Equal(["Top ten, level 1", $"1. Bob  {time} s", $"2. Ann  {time} s"], [Find<Label>(game, "Canvas/MapMenu/Board/Title").text, .. top.places]);
        Press(game, "Canvas/MapMenu/Board/Rows/Place1/Watch");
        AccountsScene.RunUntil(game.Host, () => game.Runtime.FindObjectOfType<ReplayPlayer>() != null);
        Assert.Equal(replays.Level1, ReplayCodec.Encode(game.Runtime.FindObjectOfType<RideGameManager>()!.replayPlayer!.replay!));

        OpenMap(game);
        Press(game, "Canvas/MapMenu/Grid/Content/Level1/Board");
        top = Find<LevelBoardPanel>(game, "Canvas/MapMenu/Board");
        AccountsScene.RunUntil(game.Host, () => top.places.Count() == 2);
        Press(game, "Canvas/MapMenu/Board/Rows/Place1/Race");
        AccountsScene.RunUntil(game.Host, () => game.Runtime.FindObjectOfType<RideGameManager>()?.chosenGhost != null);
        Assert.True(Autoplay.Press(game.Runtime, "Play"));
        game.Host.Step(3);
        var race = game.Runtime.FindObjectOfType<RideGameManager>()!.ghostRace!;
        Assert.Equal(replays.Level1, ReplayCodec.Encode(race.run!));
        Assert.Equal(bobsRun, served.GetProperty("times")[0].GetProperty("run").GetInt64());
    }

    [SkippableFact]
    public async Task A_best_won_offline_waits_in_the_outbox_and_goes_after_the_next_renewed_session()
    {
        using var service = AccountServiceHost.Start("sqlite", "Leaderboards:SubmitSeconds=0");
        // One player's folder through three starts of the game.
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-player-{Guid.NewGuid():N}");
        try
        {
            {
                var (first, accounts) = Start(service.Address.ToString(), folder);
                using var _ = first;
                LogIn(first, accounts, "Cleo");
            }
            {
                // Nothing answers at this address: the remembered login cannot be renewed.
                var (offline, accounts) = Start("http://127.0.0.1:9/", folder);
                using var _ = offline;
                AccountsScene.RunUntil(offline.Host, () => accounts.times!.Passes > 0);
                Assert.True(Autoplay.Ride(offline.Runtime, () => offline.Host.Step(), 1).Won);
                Assert.Equal("Offline: your time goes to the board later.", Find<WonBoard>(offline, "Canvas/WonUI/Board").status);
                Assert.Equal(1, accounts.times!.Pending);
            }
            var pending = Path.Combine(folder, BestTimeOutbox.FolderName, BestTimeOutbox.PendingName(1, 1));
            Assert.True(File.Exists(pending));
            {
                var (later, accounts) = Start(service.Address.ToString(), folder);
                using var _ = later;
                AccountsScene.RunUntil(later.Host, () => accounts.times!.SubmittedRun(1, 1) != null);
                Assert.False(File.Exists(pending));
                long run = accounts.times!.SubmittedRun(1, 1)!.Value;
                for (int i = 0; i < 600 && (await Get(service.Http, "v1/levels/1/times")).Body.GetProperty("times").GetArrayLength() == 0; i++) await Task.Delay(50);
                var (_, board) = await Get(service.Http, "v1/levels/1/times");
                Assert.Equal(("Cleo", run), (board.GetProperty("times")[0].GetProperty("nickname").GetString(), board.GetProperty("times")[0].GetProperty("run").GetInt64()));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Replay RideOf(byte[] bytes, int hundredths)
    {
        var replay = ReplayCodec.Decode(bytes);
        replay.TimeHundredths = hundredths;
        return replay;
    }

    [SkippableFact]
    public async Task The_outbox_keeps_the_newest_best_a_level_retries_until_the_service_answers_and_sets_refusals_aside()
    {
        using var service = AccountServiceHost.Start("sqlite", "Leaderboards:SubmitSeconds=0");
        var (_, login) = await Register(service.Http, "dan@example.com", Password, "Dan");
        string? ticket = null;
        bool up = false;
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-outbox-{Guid.NewGuid():N}");
        using var log = new LogCapture();
        using var client = new AccountClient(() => Task.FromResult(up ? service.Address : new Uri("http://127.0.0.1:9/")));
        try
        {
            using (var outbox = new BestTimeOutbox(folder, client, () => ticket, firstRetry: TimeSpan.FromMilliseconds(40), maxRetry: TimeSpan.FromMilliseconds(200)))
            {
                // No ticket yet: two bests of a level leave one pending file, the newer.
                outbox.Put(RideOf(replays.Level1, 2000));
                outbox.Put(RideOf(replays.Level1, ReplayCodec.Decode(replays.Level1).TimeHundredths));
                // A best of an hour and more the service will never take, and a file cut short by a crash.
                outbox.Put(RideOf(replays.Level3, 400_000));
                File.WriteAllText(outbox.PendingPath(1, 7), "{\"World\": 1, \"Lev");
                Assert.Equal(3, outbox.Pending);

                // Logged in with the service out of reach: tried again and again, kept meanwhile.
                ticket = login.GetProperty("sessionTicket").GetString();
                outbox.Wake();
                int passes = outbox.Passes;
                SpinWait.SpinUntil(() => outbox.Passes >= passes + 3, TimeSpan.FromSeconds(20));
                Assert.Equal(3, outbox.Pending);
                // Back: the next retry sends with no login or wake.
                up = true;
                Assert.True(SpinWait.SpinUntil(() => outbox.SubmittedRun(1, 1) != null && outbox.Refusal(1, 3) != null, TimeSpan.FromSeconds(20)));
                Assert.Contains("The time must be", outbox.Refusal(1, 3));
                Assert.Equal(1, outbox.Pending);    // the damaged file, left alone
            }
            var files = Directory.GetFiles(Path.Combine(folder, BestTimeOutbox.FolderName)).Select(f => Path.GetFileName(f)!).Order().ToArray();
            Assert.Equal(["1-3.refused.json", "1-7.json"], files);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'times" + Path.DirectorySeparatorChar + "1-7.json' ignored: it is damaged", StringComparison.Ordinal));
            var (_, state) = await Get(service.Http, "v1/levels/1/times?top=1");
            for (int i = 0; i < 600 && state.GetProperty("times").GetArrayLength() == 0; i++)
            {
                await Task.Delay(50);
                (_, state) = await Get(service.Http, "v1/levels/1/times?top=1");
            }
            // The newer best is the one that went (and was verified as its replay's own time).
            Assert.Equal(ReplayCodec.Decode(replays.Level1).TimeHundredths / 100.0, state.GetProperty("times")[0].GetProperty("time").GetDouble(), 2);

            // A stale ticket is not a refusal: the time stays and the manager is told to renew.
            using (var outbox = new BestTimeOutbox(folder, client, () => "stale-ticket", firstRetry: TimeSpan.FromMilliseconds(40)))
            {
                outbox.Put(RideOf(replays.Level1, 1500));
                Assert.True(SpinWait.SpinUntil(() => outbox.TicketRefused, TimeSpan.FromSeconds(20)));
                Assert.True(File.Exists(outbox.PendingPath(1, 1)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
