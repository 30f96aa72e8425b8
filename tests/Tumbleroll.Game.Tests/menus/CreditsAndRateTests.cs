/*
 * Drives the credits panel and the rate button, and checks the text shown, the addresses handed to
 * the opener and the rating that is stored. The constructor starts a ride scene and swaps the
 * runtime's opener for one that only records, so the tests that use this scene read _opened
 * instead of starting a browser. Setting _failure before a click makes that opener report an
 * error. Tests click first and step the host before they read a panel, and one test runs a small
 * scene of its own with a broken credits file.
 */
using System.Xml.Linq;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>The credits panel's list of makers and libraries, and its rate button.</summary>
public sealed class CreditsAndRateTests : IDisposable
{
    private readonly RideScene _s = new();
    /// <summary>
    /// Addresses in the order in which they were opened; xUnit makes a new instance for each test,
    /// so it starts empty.
    /// </summary>
    private readonly List<string> _opened = new();
    /// <summary>
    /// Null means that opening succeeds; any other text is passed back as the reason for the
    /// failure.
    /// </summary>
    private string? _failure;

    private sealed class RecordingOpener(CreditsAndRateTests owner) : IUrlOpener
    {
        public void Open(string url, Action<string> failed)
        {
            // The address is noted before the failure is reported, so a failed attempt can still
            // be checked in _opened.
            owner._opened.Add(url);
            if (owner._failure != null) failed(owner._failure);
        }
    }

    public CreditsAndRateTests()
    {
        _s.Start();
        // This has to be in place before a test presses a link, or the press would go to the
        // runtime's own opener.
        _s.Runtime.Urls = new RecordingOpener(this);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_credits_list_every_library_the_game_ships_with_its_version_and_licence()
    {
        _s.Ride.clickOnCreditsButton();
        _s.Host.Step();
        var text = Credits;
        // This version is written out by hand, here and in the French test, so both must be
        // changed when the package moves on. The loop below reads the versions from the props file
        // instead.
        Assert.Contains("<b>Raylib-cs</b> 7.0.2", text);
        // Players see no paths of the source tree.
        Assert.DoesNotContain("tools/", text);
        Assert.DoesNotContain("AssetGen", text);
        Assert.Contains("Zlib licence", text);
        // The versions follow the packages the build really uses.
        var props = XDocument.Load(Path.Combine(RepoRoot(), "Directory.Packages.props"));
        foreach (var name in new[] { "Raylib-cs", "Aether.Physics2D", "System.CommandLine", "System.Formats.Nrbf" })
        {
            // Single throws if a package is not listed or is listed twice, so a renamed package
            // fails here and is not skipped.
            var version = props.Descendants("PackageVersion").Single(p => (string?)p.Attribute("Include") == name).Attribute("Version")!.Value;
            Assert.Contains($"<b>{name}</b> {version} (", text);
        }
    }

    [Fact]
    public void A_change_of_language_rewrites_the_headings_and_keeps_the_list()
    {
        _s.Ride.clickOnCreditsButton();
        _s.Host.Step();
        // No step follows, so the rewritten text must be there as soon as SetLanguage returns.
        _s.Runtime.Localization.SetLanguage("fr");
        var text = Credits;
        Assert.StartsWith("<b>Créé par</b>\nConception, code et niveaux: <b>L'équipe Tumbleroll</b>\n", text);
        Assert.Contains("\n<b>Raylib-cs</b> 7.0.2 (fenêtre, dessin, commandes et son): <color=#8E63F0>licence Zlib</color>\n", text);
    }

    /// <summary>
    /// Looked up anew at each read, so a test gets the text as it is at that moment.
    /// </summary>
    private string Credits => _s.Find("Canvas/Credits").GetComponent<CreditsPanel>()!.ShownText;

    [Fact]
    public void A_librarys_line_opens_its_licence_page_through_the_checked_opener()
    {
        _s.Ride.clickOnCreditsButton();
        _s.Host.Step();
        // The link is pressed by the library's name, and the result tells whether something was
        // there to press.
        Assert.True(_s.Host.Press("Aether.Physics2D"));
        Assert.True(_s.Host.Press("DejaVu fonts"));
        Assert.Equal(["https://opensource.org/license/mit", "https://dejavu-fonts.github.io/License.html"], _opened);
    }

    [Fact]
    public void Credits_that_cannot_be_read_leave_the_short_credits_and_say_why()
    {
        // The role is a number where the reader wants text, which makes the file unreadable as
        // credits. The label must then show the "credits text" of the language file.
        using var game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Scenes/Credits.json", """{ "objects": [ { "name": "Credits", "components": [ { "type": "Label" }, { "type": "CreditsPanel", "body": {"ref": "Credits"} } ] } ] }"""),
            ("Configs/Credits.json", "{ \"makers\": [ { \"role\": 3 } ] }"),
            ("Localization/en.json", """{ "credits text": "Made here." }""")));
        using var log = new LogCapture();
        game.Host.LoadScene("Credits");
        Assert.Equal("Made here.", game.Runtime.FindObjectOfType<Label>()!.text);
        Assert.True(log.Has(LogLevel.Warning, "Data/Configs/Credits"));
    }

    /// <summary>
    /// Only the first row opens. The others fail on their scheme, a missing host, a space in the
    /// address, or having no scheme at all, as with "--help".
    /// </summary>
    [Theory]
    [InlineData("https://brindleworks.example/tumbleroll", true)]
    [InlineData("http://brindleworks.example/tumbleroll", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_https_pages_and_store_links_are_opened(string url, bool opened)
    {
        _s.Ride.rateUrl = url;
        // For an address that opens, expected is null; a using on null does nothing, so no error
        // is awaited.
        using var expected = opened ? null : LogExpect.Errors("is neither an https address nor a market: link");
        _s.Ride.clicOnRateButton();
        Assert.Equal(opened ? [url] : [], _opened);
    }

    [Fact]
    public void A_page_that_cannot_be_opened_is_logged_on_the_games_thread()
    {
        using var expected = LogExpect.Errors("could not be opened: no browser");
        _failure = "no browser";
        _s.Ride.rateUrl = "https://brindleworks.example/tumbleroll";
        _s.Ride.clicOnRateButton();
        // The step gives the game's thread its turn to log the failure while the expected error is
        // still being awaited.
        _s.Host.Step();
        Assert.Equal(["https://brindleworks.example/tumbleroll"], _opened);
    }

    [Fact]
    public void On_a_desktop_the_store_link_becomes_a_rating_dialog_whose_answer_the_report_counts()
    {
        // The events go to the same player folder that the report command reads further down;
        // without this the counts would not match this test's dialog.
        AnalyticsManager.service = new EventLogAnalytics(Path.Combine(_s.Test.PlayerFolder, "analytics"));
        _s.Ride.clickOnCreditsButton();
        Assert.True(_s.Host.Press("Rate"));
        _s.Host.Step();
        Assert.Empty(_opened);
        var dialog = _s.Runtime.FindObjectOfType<RatingDialog>()!;
        // No stars, nothing to send: Enter does nothing yet.
        _s.Tap(Key.Enter);
        Assert.False(dialog.thanks!.ActiveSelf);

        Assert.True(_s.Host.Press("Star4"));
        // Typed text goes to the focused field, so the focus must come before Type.
        dialog.comment!.Focus();
        _s.Runtime.Input.Type("Lovely mazes");
        _s.Host.Step();
        Assert.True(_s.Host.Press("Send"));
        _s.Host.Step();
        Assert.True(dialog.thanks.ActiveInHierarchy);
        Assert.Equal("Thank you for your rating!", dialog.thanks.GetComponent<Label>()!.text);
        _s.Tap(Key.Escape);
        Assert.True(dialog.IsDestroyed);

        var (o, e) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, CommandLine.Run(["analytics", "report", "--data-dir", _s.Test.PlayerFolder], o, e));
        Assert.Contains("rated-game: 1", o.ToString());
        // A new reader on the same folder shows that the rating was written to disk, not just kept
        // in memory. Single also fails if it was sent twice.
        var sent = new EventLogAnalytics(Path.Combine(_s.Test.PlayerFolder, "analytics")).ReadAll().Single(x => x.GetProperty("event").GetString() == "rated-game");
        Assert.Equal((4, "Lovely mazes"), (sent.GetProperty("values").GetProperty("stars").GetInt32(), sent.GetProperty("values").GetProperty("comment").GetString()));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the props file, and throws at the
    /// top of the drive, so a wrong place gives a clear message instead of a null path.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found.");
    }
}
