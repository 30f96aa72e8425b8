/*
 * Checks the services that tie a game to its machine and its player: random draws, texts by
 * language, stored preferences, the JSON reader and the choice of player folder. The constructor
 * makes a runtime set to French whose French file lacks one key, which the localization test
 * needs. Tests that need other language files build a second runtime, and the last one changes an
 * environment variable and puts it back.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

// Shares the player folder variable of the environment.
[Collection(ProcessWide.Name)]
public sealed class PlatformTests : IDisposable
{
    private readonly TestRuntime _game;

    public PlatformTests()
    {
        _game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Localization/en.json", """{ "hello": "Hello", "only_en": "English" }"""),
            ("Localization/fr.json", """{ "hello": "Bonjour" }""")), language: "fr");
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Whole_draws_exclude_the_upper_bound_and_seeded_sources_repeat()
    {
        var seen = new HashSet<int>();
        // Draws from the runtime the constructor made current. With 2,000 draws over four values,
        // a missing one would mean a wrong range, not bad luck.
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(0, 4));
        Assert.Equal([0, 1, 2, 3], seen.Order());
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, GameRandom.Range(5, 5));

        for (int i = 0; i < 2000; i++) Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);

        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        Assert.NotEqual(new SeededRandom(1).NextUInt(), new SeededRandom(2).NextUInt());
    }

    [Fact]
    public void Localization_falls_back_to_english_then_to_the_key_logging_once()
    {
        var loc = _game.Runtime.Localization;
        Assert.Equal("Bonjour", loc.Get("hello"));
        Assert.Equal("English", loc.Get("only_en"));
        using var log = new LogCapture();
        Assert.Equal("nothing_here", loc.Get("nothing_here"));
        Assert.Equal("nothing_here", loc.Get("nothing_here"));
        // Two lookups of the same unknown key, but one line: the key is reported the first time
        // only.
        Assert.Single(log.Lines, l => l.Text.Contains("nothing_here"));
        loc.SetLanguage("xx");
        Assert.Equal("en", loc.Language);
    }

    /// <summary>
    /// Comments and a trailing comma are accepted. In the other cases the whole French file is
    /// dropped and the English text is used. Column 13 is the place just past the 5, which is the
    /// twelfth character.
    /// </summary>
    [Theory]
    [InlineData("{ // a greeting\n \"hello\": \"Salut\", }", "Salut", null)]
    [InlineData("{ \"hello\": 5 }", "Hello", "(line 1, column 13 at $.hello)")]
    [InlineData("{ \"hello\":\n \"Salut\"", "Hello", "(line 2")]
    [InlineData("[ \"hello\" ]", "Hello", "(line 1")]
    [InlineData("{ \"hello\": \"Salut\" } { }", "Hello", "(line 1")]
    public void A_language_file_that_is_not_one_object_of_texts_is_refused_naming_where(string french, string hello, string? where)
    {
        // For the good file this is null, which using accepts, and so no error is announced.
        using var expected = where != null ? LogExpect.Errors("Data/Localization/fr: invalid JSON " + where) : null;
        using var game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Localization/en.json", """{ "hello": "Hello" }"""), ("Localization/fr.json", french)), language: "fr");
        Assert.Equal(hello, game.Runtime.Localization.Get("hello"));
    }

    [Fact]
    public void Preferences_persist_in_the_player_folder_and_a_damaged_file_starts_from_defaults()
    {
        var prefs = _game.Runtime.Preferences;
        prefs.SetInt("TutorialShown", 1);
        prefs.SetString("email", "a@b.c");
        prefs.SetFloat("volume", 0.1f);
        // Written through generated metadata: the bytes the reflection serializer writes.
        var reference = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(
            new Dictionary<string, object> { ["TutorialShown"] = 1, ["email"] = "a@b.c", ["volume"] = 0.1f },
            new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        // Nothing was asked to save: a value is on disk once its Set call returns.
        Assert.Equal(reference, File.ReadAllBytes(prefs.FilePath));
        // A second instance on the same file has only the disk to read from, so it proves more
        // than asking the first again.
        var again = new Preferences(prefs.FilePath);
        Assert.Equal(1, again.GetInt("TutorialShown"));
        Assert.Equal("a@b.c", again.GetString("email"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.StartsWith(_game.PlayerFolder, prefs.FilePath);

        File.WriteAllText(prefs.FilePath, "{ broken");
        using var log = new LogCapture();
        var damaged = new Preferences(prefs.FilePath);
        // The default of 7 differs from the 1 stored before, so a value left over from the old
        // file would show.
        Assert.Equal(7, damaged.GetInt("TutorialShown", 7));
        Assert.True(log.Has(LogLevel.Warning, "Preferences"));
    }

    /// <summary>
    /// The initial values show which keys were applied: a field that still has its own was not
    /// touched. Inside this class the name hides the test framework's Record.
    /// </summary>
    private sealed class Record
    {
        public int a = 5;
        public string b = "keep";
        public float[]? c = null;
    }

    [Fact]
    public void The_json_reader_matches_keys_exactly_and_leaves_absent_ones()
    {
        // "B" differs from the field b only in case and "extra" has no field; both are passed over
        // without an error.
        var r = JsonRecord.FromJson<Record>("""{ "a": 2, "B": "ignored", "extra": 1, "c": [1.5] }""");
        Assert.Equal((2, "keep"), (r.a, r.b));
        Assert.Equal([1.5f], r.c!);
    }

    [Theory]
    [InlineData("somewhere", "from-env", "somewhere")]
    [InlineData(null, "from-env", "from-env")]
    public void The_player_folder_comes_from_the_option_then_the_environment(string? chosen, string? env, string expectedEnd)
    {
        // The variable belongs to the whole process, so its old value is put back even when the
        // assertion fails.
        var old = Environment.GetEnvironmentVariable(GameBoot.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(GameBoot.DataDirVariable, env);
            // Only the end is compared, so a full path to the folder passes too.
            Assert.EndsWith(expectedEnd, GameBoot.PlayerFolder(chosen));
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameBoot.DataDirVariable, old);
        }
    }
}
