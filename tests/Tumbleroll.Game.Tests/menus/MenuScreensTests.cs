using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>
/// What a player meets on the menus, checked over every control of each screen: every button
/// clicks, every text exists in both languages and follows a switch to French, and every panel
/// stays whole on screen in a narrow or a short window.
/// </summary>
public sealed class MenuScreensTests
{
    // A scene and the part of it under test: the main menu and the end screen whole, and the
    // ride scene's settings and level map (its other panels have their own tests).
    public static TheoryData<string, string> Screens => new()
    {
        { "MainMenu", "Canvas" },
        { "EndGame", "Canvas" },
        { "Game", "Canvas/SettingsMenu" },
        { "Game", "Canvas/MapMenu" },
    };

    private static GameObject Open(TestRuntime game, string scene, string root)
    {
        Assert.True(game.Host.LoadScene(scene));
        game.Host.Step();
        var go = game.Runtime.Scenes.ActiveScene.Find(root)!;
        ShowWithParents(go);
        game.Host.Step();
        return go;
    }

    private static void ShowWithParents(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
    }

    private static IEnumerable<GameObject> Tree(GameObject go)
    {
        yield return go;
        foreach (var child in go.Transform.Children)
            foreach (var inner in Tree(child.GameObject)) yield return inner;
    }

    private static string PathOf(GameObject go) => go.Transform.Parent is { } p ? PathOf(p.GameObject) + "/" + go.Name : go.Name;

    private static Dictionary<string, string> Texts(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Localization", language + ".json")))!;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_plays_the_click(string scene, string root)
    {
        using var game = new TestRuntime();
        var buttons = Tree(Open(game, scene, root)).Where(g => g.GetComponent<Button>() != null).Select(PathOf).Distinct().ToList();
        Assert.NotEmpty(buttons);

        var silent = new List<string>();
        foreach (var path in buttons)
        {
            // Each button on a freshly loaded screen, since many of them leave it.
            Open(game, scene, root);
            // The account service is not under test: the login button clicks before it asks.
            if (game.Runtime.FindObjectOfType<MainMenuManager>() is { } menu) menu.httpManager = null;
            var go = Tree(game.Runtime.Scenes.ActiveScene.Find(root)!).First(g => PathOf(g) == path);
            ShowWithParents(go);
            var button = go.GetComponent<Button>()!;
            button.interactable = true;
            var click = SoundManager.instance!.SourceOf(SoundManager.Sound.Click)!;
            click.Stop();
            button.Press();
            if (!click.IsPlaying) silent.Add(path);
        }
        Assert.Empty(silent);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_is_in_both_languages_and_follows_a_switch_to_French(string scene, string root)
    {
        var (en, fr) = (Texts("en"), Texts("fr"));
        using var game = new TestRuntime();
        var panel = Open(game, scene, root);
        foreach (var go in Tree(panel)) go.SetActive(true);
        game.Host.Step();
        var labels = Tree(panel).SelectMany(g => g.Components.OfType<Label>()).ToList();

        var missing = labels.Select(l => l.localizationKey).Where(k => !string.IsNullOrEmpty(k) && !(en.ContainsKey(k) && fr.ContainsKey(k))).ToList();
        Assert.Empty(missing);

        game.Runtime.Localization.SetLanguage("fr");
        game.Host.Step();
        // An English text whose French differs, left on screen after the switch (line by line,
        // for texts made of several).
        var english = en.Where(e => fr.TryGetValue(e.Key, out var f) && f != e.Value).Select(e => e.Value).ToHashSet();
        var stale = labels.SelectMany(l => l.text.Split('\n').Where(english.Contains).Select(t => PathOf(l.GameObject) + ": " + t)).ToList();
        Assert.Empty(stale);
    }

    [Theory]
    [InlineData(400, 720)]
    [InlineData(1280, 300)]
    [InlineData(640, 360)]
    public void Panels_and_their_buttons_stay_on_screen_in_a_small_window(int width, int height)
    {
        using var game = new TestRuntime();
        game.Runtime.Input.ScreenWidth = width;
        game.Runtime.Input.ScreenHeight = height;
        var panels = new (string Scene, string Path)[]
        {
            ("MainMenu", "Canvas/Home"), ("MainMenu", "Canvas/LoginContainer"), ("MainMenu", "Canvas/CreditContainer"), ("MainMenu", "Canvas/SettingsContainer"),
            ("EndGame", "Canvas/Congratulation"), ("EndGame", "Canvas/Survey"),
            ("Game", "Canvas/SettingsMenu"), ("Game", "Canvas/MapMenu"),
        };
        var outside = new List<string>();
        foreach (var (scene, path) in panels)
        {
            var panel = Open(game, scene, path);
            game.Host.Step();
            // What a scroll view holds is reached by scrolling it: the view itself must be on screen.
            foreach (var go in Tree(panel).Where(g => g == panel || g.GetComponent<Button>() != null || g.GetComponent<ScrollView>() != null)
                         .Where(g => g.ActiveInHierarchy && (g.GetComponentInParent<ScrollView>() is not { } view || view.GameObject == g)))
            {
                var r = go.GetComponent<UIElement>()!.ScreenRect;
                if (r.X < -0.5f || r.Y < -0.5f || r.Right > width + 0.5f || r.Bottom > height + 0.5f) outside.Add($"{scene} {PathOf(go)} at {r}");
            }
        }
        Assert.Empty(outside);
    }

    [Theory]
    [InlineData(900f, 640f, 1280f, 720f, 1f)]      // fits: never grown
    [InlineData(900f, 640f, 715f, 1288f, 0.7278f)]  // a narrow window: the width decides
    [InlineData(1160f, 680f, 2304f, 402f, 0.5029f)] // a short one: the height decides
    [InlineData(100f, 100f, 40f, 40f, 0.05f)]       // no room at all: still drawn, tiny
    public void A_panel_shrinks_to_fit_the_room_left_by_its_margin(float w, float h, float roomW, float roomH, float expected) =>
        Assert.Equal(expected, ScaleToFit.FitScale(new(w, h), new(roomW, roomH), 30f), 3);
}
