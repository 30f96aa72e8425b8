/*
 * Opens the end-of-game screen with a chosen progress and checks its score line, its survey and
 * the ways back to the ride scene. Open does the shared work in a fixed order: Splash first, then
 * the stars and levels, then EndGame, which shows them. What the survey sent is read back from the
 * analytics files in the player folder, so the tests see what was really stored.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

public sealed class EndGameTests : IDisposable
{
    private readonly TestRuntime _game = new();

    public void Dispose() => _game.Dispose();

    private EndGameManager Open(int totalStars = 48, int maxLevelUnlocked = 20)
    {
        // Splash comes first because the ProgressionManager instance is needed on the next line;
        // the progress must be written before EndGame is loaded.
        _game.Host.LoadScene("Splash");
        var game = ProgressionManager.instance!.gameData;
        (game.totalStars, game.maxLevelUnlocked) = (totalStars, maxLevelUnlocked);
        _game.Runtime.Scenes.LoadScene("EndGame");
        // The load only takes effect while the host steps, so the manager is looked up afterwards.
        _game.Host.Step(2);
        return _game.Runtime.FindObjectOfType<EndGameManager>()!;
    }

    private string[] SentEvents() =>
        new EventLogAnalytics(Path.Combine(_game.PlayerFolder, "analytics")).ReadAll().Select(e => e.GetProperty("event").GetString()!).ToArray();

    /// <summary>
    /// The maximum is three stars per level. 2 of 3 is 66.67 and shows as 66, and 4 of 3 is not
    /// capped and shows 133. Zero levels gives 0 instead of a division by zero. The closing words
    /// change once 100 % is reached.
    /// </summary>
    [Theory]
    [InlineData(48, 20, "48 / 60 stars (80 %)\n\nYou are almost there!")]
    [InlineData(60, 20, "60 / 60 stars (100 %)\n\nYou are the fastest!")]
    [InlineData(2, 1, "2 / 3 stars (66 %)\n\nYou are almost there!")]
    [InlineData(4, 1, "4 / 3 stars (133 %)\n\nYou are the fastest!")]
    [InlineData(0, 0, "0 / 0 stars (0 %)\n\nYou are almost there!")]
    public void The_score_reads_stars_of_three_per_level_with_the_percentage_rounded_down(int stars, int levels, string expected)
    {
        var end = Open(stars, levels);
        Assert.Equal(expected, end.scoreText!.text);
        Assert.Equal(SoundManager.Music.End, SoundManager.instance!.LastMusicPlayed);
    }

    [Fact]
    public void Submit_takes_one_to_three_answers_and_sends_them_in_question_order()
    {
        var end = Open();
        _game.Host.Press("Continue");
        _game.Host.Step();
        Assert.True(end.surveyContainer!.ActiveSelf);
        // The lines stand in question order, so toggles[i] below belongs to questions[i].
        Assert.Equal(EndGameManager.questions.Select(q => q.Id), end.lines.Select(l => l.id));
        var toggles = end.lines.Select(l => l.GetComponent<Toggle>()!).ToArray();
        var submit = end.submitButton!;

        Assert.False(submit.interactable);
        toggles[5].Press();                 // control
        Assert.True(submit.interactable);
        toggles[0].Press();                 // levels
        toggles[1].Press();                 // bosses
        Assert.True(submit.interactable);
        toggles[2].Press();                 // a fourth answer is one too many
        Assert.False(submit.interactable);
        toggles[2].Press();
        toggles[1].Press();                 // ticked and unticked again
        Assert.True(submit.interactable);

        _game.Host.Press("Submit");
        _game.Host.Step(2);
        // "control" was ticked before "levels" yet is sent after it, so the order is that of the
        // questions. "bosses" was unticked and is not sent.
        Assert.Equal(["mainMenu_click", "surveySelectedlevels_click", "surveySelectedcontrol_click"], SentEvents());
        // Send says thank you, then the game goes on.
        Assert.Equal("Thank you for your answers!", _game.Runtime.Scenes.ActiveScene.Find("Canvas/Survey/Title")!.GetComponent<Label>()!.text);
        Assert.False(submit.GameObject.ActiveInHierarchy);
        // A tenth of a second more than the thanks are shown, so that the change of scene falls
        // inside the run.
        _game.Host.RunFor(EndGameManager.thanksSeconds + 0.1f);
        Assert.Equal("Game", _game.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void After_closing_the_back_button_or_the_back_key_leads_to_the_ride_scene()
    {
        Open();
        Assert.False(_game.Runtime.Scenes.ActiveScene.Find("Canvas/Back")!.ActiveSelf);
        // Changes a setting so that there is something unsaved; otherwise the IsChanged check
        // after closing would prove nothing.
        ProgressionManager.instance!.setMusicVolume(0f);
        _game.Host.Press("Close");
        _game.Host.Step();
        Assert.False(ProgressionManager.instance.IsChanged);   // the changed settings were saved
        Assert.True(_game.Runtime.Scenes.ActiveScene.Find("Canvas/Back")!.ActiveInHierarchy);

        _game.Runtime.Input.SetKey(Key.Escape, true);
        _game.Host.Step(2);
        Assert.Equal("Game", _game.Runtime.Scenes.ActiveScene.Name);
        // Closing the survey without answers must leave no event behind.
        Assert.Empty(SentEvents());
    }
}
