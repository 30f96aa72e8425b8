/*
 * Checks how Localization formats a text whose translation has a broken placeholder, and how it
 * picks and orders the languages. Tests that need files build a data folder and delete it in a
 * finally block. LanguageFor gets the system's settings as arguments, so its cases run without
 * touching the environment.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

public sealed class LocalizationTests
{
    /// <summary>
    /// Four ways to break a format for one argument: an index past the last argument, a brace never
    /// closed, a name instead of a number, and a closing brace with no opening one.
    /// </summary>
    [Theory]
    [InlineData("Sauvegarde impossible : {1}")]
    [InlineData("Sauvegarde impossible : {0")]
    [InlineData("Sauvegarde impossible : {dossier}")]
    [InlineData("Sauvegarde impossible : 0}")]
    public void A_broken_placeholder_is_logged_once_with_its_file_and_key_and_the_english_text_shows(string broken)
    {
        var data = TestRuntime.MakeDataFolder(null,
            ("Localization/en.json", """{ "cannot save": "Progress could not be saved (folder {0})" }"""),
            ("Localization/fr.json", $$"""{ "cannot save": "{{broken}}" }"""));
        try
        {
            // Loaded before the log is captured, so the single warning counted below comes from
            // formatting and not from reading the files.
            var texts = new Localization(new AssetStore(data), "fr", ["en", "fr"]);
            using var log = new LogCapture();

            Assert.Equal("Progress could not be saved (folder /saves)", texts.Format("cannot save", "/saves"));
            // The second call must give the same text without a second warning, which
            // Assert.Single then checks.
            Assert.Equal("Progress could not be saved (folder /saves)", texts.Format("cannot save", "/saves"));
            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("Data/Localization/fr", warning.Text);
            Assert.Contains("'cannot save'", warning.Text);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The order matters: the first entry is what LanguageFor returns when nothing matches.
    /// </summary>
    private static readonly string[] Eight = ["en", "fr", "de", "es", "it", "pt-BR", "pl", "ru"];

    /// <summary>
    /// A named culture settles the matter even when no language fits it: ja-JP gives "en" although
    /// LANG asks for Polish. Region, encoding and modifier do not prevent a match, so pt-PT and
    /// pt_BR.UTF-8@saber both find pt-BR.
    /// </summary>
    [Theory]
    // The culture, when the system names one.
    [InlineData("de-DE", null, null, "de")]
    [InlineData("pt-BR", null, null, "pt-BR")]
    [InlineData("pt-PT", null, null, "pt-BR")]
    [InlineData("fr-CA", null, null, "fr")]
    [InlineData("ru-RU", "de_DE", "pl_PL.UTF-8", "ru")]
    [InlineData("ja-JP", null, "pl_PL.UTF-8", "en")]
    // The invariant culture: the LANGUAGE list in order, then LANG.
    [InlineData("", "ja_JP:it_IT:en", "pl_PL.UTF-8", "it")]
    [InlineData("", null, "pl_PL.UTF-8", "pl")]
    [InlineData("", null, "pt_BR.UTF-8@saber", "pt-BR")]
    [InlineData("", "", "es_MX.UTF-8", "es")]
    [InlineData("", null, "C.UTF-8", "en")]
    [InlineData("", null, "POSIX", "en")]
    [InlineData("", null, null, "en")]
    public void The_system_language_picks_the_games_language_of_the_same_tongue_else_the_first(string culture, string? languageList, string? lang, string expected) =>
        Assert.Equal(expected, Localization.LanguageFor(culture, languageList, lang, Eight));

    [Fact]
    public void English_leads_the_shipped_languages_as_the_fallback_and_the_rest_follow_by_name()
    {
        var data = TestRuntime.MakeDataFolder(null, ("Localization/de.json", "{}"), ("Localization/en.json", "{}"), ("Localization/ru.json", "{}"), ("Localization/pt-BR.json", "{}"));
        try
        {
            // Sorting by name alone would put "de" first, and the order of creation would put "ru"
            // before "pt-BR", so neither can pass for the wanted order.
            Assert.Equal(["en", "de", "pt-BR", "ru"], Localization.Shipped(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
