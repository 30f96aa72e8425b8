/*
 * Plays timed input scripts from the game's first scene through the splash to the ride scene's
 * menus, then checks what the player's actions left behind. Each test marks the tutorial as seen,
 * loads the scene, hands the parsed script to the host and runs until the player has finished. The
 * results are read from the live scene and from what was stored: preferences, the analytics log
 * and the save file.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>The settings and the level map driven from the first scene by an input script, as a player would.</summary>
public sealed class ScriptedMenusTests : IDisposable
{
    // The splash hands over to the ride scene after 1.5 s.
    private const string Script = """
        {"at": 2.5, "click": "Canvas/SettingsContainer/Settings"}
        {"at": 3.0, "click": "English"}
        {"at": 3.5, "click": "Canvas/SettingsMenu/Close"}
        {"at": 4.0, "click": "Canvas/MenuContainer/Map"}
        {"at": 4.5, "click": "1"}
        {"at": 5.5, "quit": true}
        """;

    private readonly TestRuntime _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_player_switches_to_French_then_picks_level_one_on_the_map()
    {
        // Without this the tutorial would open over the menu that the script clicks on.
        _game.SeenTutorial();
        _game.Host.LoadScene(GameBoot.FirstScene);
        var player = _game.Host.Play(InputScript.Parse(Script));
        _game.Host.RunUntil(() => player.Finished, 60 * 10);
        // Finishing is not proof of success, so the failure is checked separately.
        Assert.Null(player.Failure);

        // One click on English moves to French, the next language; it must be both in use and
        // stored.
        Assert.Equal("fr", _game.Runtime.Localization.Language);
        Assert.Equal("fr", _game.Runtime.Preferences.GetString(GameSettings.KEY_LANGUAGE));
        var scene = _game.Runtime.Scenes.ActiveScene;
        Assert.Equal("Jouer", scene.Find("Canvas/PlayContainer/Play/Text")!.GetComponent<Label>()!.text);
        Assert.True(scene.Find("Canvas/PlayContainer")!.ActiveInHierarchy);
        var events = new EventLogAnalytics(Path.Combine(_game.PlayerFolder, "analytics")).ReadAll().Select(e => e.GetProperty("event").GetString());
        Assert.Contains("load-level-1_click", events);
    }

    // Sunny costs 500 and Berry 1,200 of the 3,000 a first game starts with; Gold (10,000) is out of reach.
    private const string Shopping = """
        {"at": 2.5, "click": "Canvas/MenuContainer/Skins"}
        {"at": 3.0, "click": "Canvas/BallSkinsMenu/Scroll/Items/ball_berry"}
        {"at": 3.3, "key": "Escape"}
        {"at": 3.6, "click": "Canvas/BallSkinsMenu/Scroll/Items/ball_sunny"}
        {"at": 3.9, "click": "Buy"}
        {"at": 4.2, "click": "Canvas/BallSkinsMenu/Scroll/Items/ball_candy"}
        {"at": 4.6, "click": "Get coins"}
        {"at": 5.0, "quit": true}
        """;

    [Fact]
    public void A_player_cancels_one_skin_buys_another_and_is_sent_to_the_coins_for_a_third()
    {
        _game.SeenTutorial();
        _game.Host.LoadScene(GameBoot.FirstScene);
        var player = _game.Host.Play(InputScript.Parse(Shopping));
        // Stops between the click on Candy at 4.2 s and Get coins at 4.6 s, while the dialog with
        // the missing amount is still open.
        _game.Host.RunUntil(() => player.Now >= 4.5, 60 * 10);
        var need = ShopDialog.Showing(_game.Runtime)?.details?.text;
        _game.Host.RunUntil(() => player.Finished, 60 * 10);
        Assert.Null(player.Failure);

        var saved = SaveFileReader.Decode(File.ReadAllBytes(Path.Combine(_game.PlayerFolder, "game.dat")));
        // 3,000 less 500 for Sunny leaves 2,500; the cancelled Berry costs nothing.
        Assert.Equal(2500, saved.totalCoins);
        Assert.True(saved.shop.ballSkins.Single(b => b.path == "ball_sunny").isUnlocked);
        Assert.False(saved.shop.ballSkins.Single(b => b.path == "ball_berry").isUnlocked);
        // With 2,500 left and 1,000 missing, Candy costs 3,500.
        Assert.Equal("You need 1,000 more coins", need);
        Assert.True(_game.Runtime.Scenes.ActiveScene.Find("Canvas/HardCurrencyMenu")!.ActiveInHierarchy);
    }
}
