/*
 * Checks what the game's analytics manager writes for each kind of event, and how the event log
 * rotates its files. Start loads a scene holding the manager and then points the manager's static
 * service at a log in the player folder, which the tests read back with ReadAll. The manager, its
 * service and the selected level are static state, so Start has to run before a test sends
 * anything through the manager.
 */
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TestRuntime _game = new(TestRuntime.MakeDataFolder(null,
        ("Scenes/Game.json", """{ "objects": [ { "name": "Analytics", "components": [ { "type": "AnalyticsManager" } ] } ] }"""),
        ("Scenes/EndGame.json", """{ "objects": [ { "name": "Analytics", "components": [ { "type": "AnalyticsManager" } ] } ] }""")));

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The scene is loaded first because the manager instance comes from it; the service is then
    /// replaced so that events land in the log returned here.
    /// </summary>
    private (AnalyticsManager, EventLogAnalytics) Start()
    {
        _game.Host.LoadScene("Game");
        var log = new EventLogAnalytics(Path.Combine(_game.PlayerFolder, "analytics"));
        AnalyticsManager.service = log;
        return (AnalyticsManager.instance!, log);
    }

    /// <summary>
    /// EnumerateObject yields properties in the order they were written, so comparing these arrays
    /// checks the order of the keys as well as their presence.
    /// </summary>
    private static string[] Keys(JsonElement e) => e.GetProperty("values").EnumerateObject().Select(p => p.Name).ToArray();

    private static readonly string[] Basic = ["uniqueIdentifier", "platform", "gameVersion", "scene"];

    [Fact]
    public void Events_carry_the_basic_values_first_then_their_own_keys_in_order()
    {
        var (analytics, log) = Start();
        // The lost-level call takes no level, so the 4 expected below comes from this shared
        // value.
        SharedData.selectedLevel = 4;
        analytics.sendLostLevelEvent(12.5f, "timer", "");
        analytics.sendBuyItemFailEvent("BALL_SKINS", "ball_gold", userAmount: 100, itemPrice: 900);
        analytics.sendClickedEvent("load-level-12");

        var events = log.ReadAll().ToArray();
        Assert.Equal(["lost-level", "buy-item-fail", "load-level-12_click"], events.Select(e => e.GetProperty("event").GetString()));

        var lost = events[0];
        Assert.Equal([.. Basic, "world", "level", "time", "lostReason", "killerId"], Keys(lost));
        var v = lost.GetProperty("values");
        Assert.Equal((1, 4, 12.5, "timer", ""), (v.GetProperty("world").GetInt32(), v.GetProperty("level").GetInt32(),
            v.GetProperty("time").GetDouble(), v.GetProperty("lostReason").GetString(), v.GetProperty("killerId").GetString()));
        Assert.Equal("Game", v.GetProperty("scene").GetString());
        // The build's own version, not the version of whatever program hosts the game.
        Assert.Equal(DeviceInfo.BuildVersion, v.GetProperty("gameVersion").GetString());

        // The price is logged before the user's amount although the call above names them the
        // other way round: the order belongs to the event, not to the caller.
        Assert.Equal([.. Basic, "itemType", "itemName", "itemPrice", "userAmount"], Keys(events[1]));
        Assert.Equal(Basic, Keys(events[2]));
    }

    [Fact]
    public void The_scene_value_is_read_when_the_event_is_sent_and_one_manager_survives_the_load()
    {
        var (analytics, log) = Start();
        _game.Runtime.Scenes.LoadScene("EndGame");
        // The step lets the requested load take effect. EndGame brings a manager of its own, so
        // the check for the same instance shows that the first one was kept.
        _game.Host.Step();
        Assert.Same(analytics, AnalyticsManager.instance);
        AnalyticsManager.instance!.sendClickedEvent("mainMenu");
        Assert.Equal("EndGame", log.ReadAll().Single().GetProperty("values").GetProperty("scene").GetString());
        var device = log.ReadAll().Single().GetProperty("values").GetProperty("uniqueIdentifier").GetString();
        Assert.Equal(_game.Runtime.Device.UniqueIdentifier, device);
    }

    [Fact]
    public void The_event_log_rotates_by_size_and_keeps_a_few_old_logs()
    {
        var folder = _game.NewTempFolder("events");
        // The limit of two covers rotated files alone; the current log comes on top, so three
        // files may exist but never an events.3.jsonl.
        var log = new EventLogAnalytics(folder, maxBytes: 300, keep: 2);
        for (int i = 0; i < 20; i++) log.CustomEvent("tick", [new("n", i)]);
        Assert.True(new FileInfo(log.LogPath).Length <= 300);
        Assert.True(File.Exists(Path.Combine(folder, "events.1.jsonl")));
        Assert.True(File.Exists(Path.Combine(folder, "events.2.jsonl")));
        Assert.False(File.Exists(Path.Combine(folder, "events.3.jsonl")));
        // Older ticks may have gone with dropped files, but ReadAll must still end with the
        // newest, number 19 of 0 to 19.
        Assert.Equal(19, log.ReadAll().Last().GetProperty("values").GetProperty("n").GetInt32());
    }
}
