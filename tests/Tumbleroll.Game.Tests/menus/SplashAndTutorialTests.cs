/*
 * Checks the splash screen's timed change to the ride scene and the tutorial's shown flag, on two
 * tiny scenes written as JSON for the purpose. Frames last half a second, so the tests count time
 * in steps.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

public sealed class SplashAndTutorialTests : IDisposable
{
    private readonly TestRuntime _game = new(TestRuntime.MakeDataFolder(null,
        ("Scenes/Splash.json", """{ "objects": [ { "name": "Splash", "components": [ { "type": "SplashScreenManager" } ] } ] }"""),
        ("Scenes/Game.json", """{ "objects": [ { "name": "UI", "components": [ { "type": "GameUIManager" }, { "type": "TutorialMenu" } ] } ] }""")),
        frameStep: 0.5f);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_splash_asks_for_the_ride_scene_in_the_frame_that_reaches_one_and_a_half_seconds()
    {
        _game.Host.LoadScene("Splash");
        var splash = _game.Runtime.FindObjectOfType<SplashScreenManager>()!;
        // Two frames use up one of the 1.5 seconds, leaving 0.5; the third reaches zero and
        // changes the scene within that same step.
        _game.Host.Step(2);
        Assert.Equal("Splash", _game.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0.5f, splash.ChangeSceneAt, 4);

        _game.Host.Step(1);
        Assert.Equal("Game", _game.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_splash_waits_while_game_time_is_frozen()
    {
        _game.Host.LoadScene("Splash");
        _game.Runtime.Time.TimeScale = 0f;
        // Ten frames would be five seconds at normal scale, well past the 1.5.
        _game.Host.Step(10);
        Assert.Equal("Splash", _game.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Skipping_the_tutorial_twice_leaves_the_flag_at_one_and_it_lasts()
    {
        _game.Host.LoadScene("Game");
        var tutorial = _game.Runtime.FindObjectOfType<TutorialMenu>()!;
        tutorial.SkipTutorial();
        tutorial.SkipTutorial();
        // A second Preferences reads the file itself, so the flag must have been written out.
        Assert.Equal(1, new Preferences(_game.Runtime.Preferences.FilePath).GetInt("TutorialShown"));
    }
}
