/*
 * Checks which language the interface takes on a first start and through the settings. One test
 * sets the thread's UI culture, builds a runtime and reads the language and Play label from the
 * ride scene. The other presses the settings' language button and notes each language with the
 * name shown for it.
 */
using System.Globalization;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>The eight languages as a player meets them: the first start speaks the system's, the settings offer all.</summary>
public sealed class LanguagesTests
{
    [Theory]
    [InlineData("pt-BR", "pt-BR", "Jogar")]
    [InlineData("de-AT", "de", "Spielen")]
    [InlineData("ru-RU", "ru", "Играть")]
    [InlineData("ja-JP", "en", "Play")]
    public void The_first_start_speaks_the_systems_language_when_the_game_has_it_else_English(string culture, string language, string play)
    {
        // The culture belongs to the thread and outlives the test, so the finally block puts it
        // back even when an assertion throws.
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        try
        {
            // A null language leaves the choice to the culture, which must therefore be set first.
            using var test = new TestRuntime(language: null);
            SharedData.selectedLevel = 1;
            test.Host.LoadScene("Game");
            test.Host.Step();
            Assert.Equal(language, test.Runtime.Localization.Language);
            Assert.Equal(play, test.Runtime.Scenes.ActiveScene.Find("Canvas/PlayContainer/Play/Text")!.GetComponent<Label>()!.text);
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }

    [Fact]
    public void The_language_choice_goes_through_all_eight_by_their_own_names_and_back_to_English()
    {
        using var ride = new RideScene();
        ride.Start();
        Assert.True(ride.Host.Press("Settings"));
        ride.Host.Step();
        var seen = new List<(string, string)>();
        // Starting from English, the eighth press wraps round to English again.
        for (int i = 0; i < 8; i++)
        {
            ride.Find("Canvas/SettingsMenu/Rows/Language/Choice").GetComponent<Button>()!.Press();
            ride.Host.Step();
            seen.Add((ride.Runtime.Localization.Language, ride.Text("Canvas/SettingsMenu/Rows/Language/Choice/Text")));
        }
        Assert.Equal(
            [("fr", "Français"), ("de", "Deutsch"), ("es", "Español"), ("it", "Italiano"), ("pt-BR", "Português (Brasil)"), ("pl", "Polski"), ("ru", "Русский"), ("en", "English")],
            seen);
        // Sorting both sides compares membership only.
        Assert.Equal(GameBoot.Languages.Order(), seen.Select(s => s.Item1).Order());
    }
}
