using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

public sealed class LocalizationTests
{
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
            var texts = new Localization(new AssetStore(data), "fr", ["en", "fr"]);
            using var log = new LogCapture();

            Assert.Equal("Progress could not be saved (folder /saves)", texts.Format("cannot save", "/saves"));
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
}
