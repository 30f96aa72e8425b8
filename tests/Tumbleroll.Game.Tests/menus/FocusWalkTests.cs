using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>The keyboard's selection walking the shipped home menu, level map and end panels.</summary>
public sealed class FocusWalkTests : IDisposable
{
    private readonly RideScene _s = new(Enumerable.Range(1, 20).Select(n => (n, RideScene.Corridor())).ToArray());

    public FocusWalkTests() => _s.Test.SeenTutorial();

    public void Dispose() => _s.Dispose();

    private UIEventSystem Ui => UIEventSystem.For(_s.Runtime);
    private GameObject? Selected => Ui.Selected?.GameObject;

    private static readonly string[] HomeControls = ["Settings", "Account", "Add", "Shop", "Skins", "Trails", "Map", "Credits", "Play", "Ghost"];

    // Tab from the first control round to it again: what it passed.
    private List<GameObject> TabRound()
    {
        _s.Tap(Key.Tab);
        var seen = new List<GameObject>();
        for (int i = 0; i < 60 && Selected != null && !seen.Contains(Selected); i++)
        {
            seen.Add(Selected);
            _s.Tap(Key.Tab);
        }
        return seen;
    }

    private static RectF Rect(GameObject go) => UIElement.FrameOf(go).ScreenRect;

    // Every arrow from every control goes to a control on that side of it, one in line or within
    // 45° of the direction when there is one; the selection never goes to nothing.
    private void ArrowsGoWhereTheyPoint(List<GameObject> controls)
    {
        var ways = new (Key Key, Vector2 Dir)[] { (Key.Right, new(1, 0)), (Key.Left, new(-1, 0)), (Key.Down, new(0, 1)), (Key.Up, new(0, -1)) };
        foreach (var from in controls)
            foreach (var (key, dir) in ways)
            {
                Ui.Select(from.GetComponent<Selectable>());
                _s.Tap(key);
                Assert.NotNull(Selected);
                if (Selected == from) continue;
                var d = Rect(Selected!).Center - Rect(from).Center;
                float along = Vector2.Dot(d, dir), across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                Assert.True(along > 0f, $"{key} from {from.Name} went back to {Selected!.Name}");
                bool anyInCone = controls.Any(c => c != from && Vector2.Dot(Rect(c).Center - Rect(from).Center, dir) is var a && a > 1f
                    && MathF.Abs((Rect(c).Center - Rect(from).Center) is var e ? e.X * dir.Y - e.Y * dir.X : 0f) <= a);
                if (anyInCone) Assert.True(across <= along + 0.5f || InLine(from, Selected!, dir), $"{key} from {from.Name} went aside to {Selected!.Name}");
            }
    }

    private static bool InLine(GameObject a, GameObject b, Vector2 dir)
    {
        RectF r = Rect(a), o = Rect(b);
        return dir.X != 0 ? o.Y < r.Bottom && r.Y < o.Bottom : o.X < r.Right && r.X < o.Right;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(400, 720)]
    public void On_the_home_menu_tab_visits_every_visible_control_and_the_arrows_go_where_they_point(int width, int height)
    {
        _s.Runtime.Input.ScreenWidth = width;
        _s.Runtime.Input.ScreenHeight = height;
        _s.Start();
        _s.Host.RunFor(0.5f);
        var round = TabRound();
        Assert.Equal(HomeControls.Order(), round.Select(g => g.Name).Order());
        ArrowsGoWhereTheyPoint(round);
        // Nothing lies to the right of Play in its row: Right goes down to the row of buttons, not to the coin corner.
        Ui.Select(_s.Find("Canvas/PlayContainer/Play").GetComponent<Selectable>());
        _s.Tap(Key.Right);
        Assert.NotEqual("Add", Selected?.Name);
    }

    [Fact]
    public void On_the_map_the_selection_walks_the_unlocked_levels_only_the_view_follows_it_and_it_never_vanishes()
    {
        _s.Start();
        _s.Progress.gameData.maxLevelUnlocked = 11;
        _s.Ride.clickOnMapButton();
        _s.Host.Step(2);
        var scroll = _s.Find("Canvas/MapMenu").GetComponentInChildren<ScrollView>()!;
        var view = Rect(scroll.GameObject);
        var round = TabRound();
        var levels = round.Where(g => g.GetComponent<LevelButton>() != null).Select(g => g.GetComponent<LevelButton>()!.level).Order().ToList();
        Assert.Equal(Enumerable.Range(1, 11), levels);
        // Besides the levels: the custom section's actions, the paste and the close buttons.
        Assert.Equal(["Import", "NewLevel"], round.Where(g => g.GetComponent<CustomLevelButton>() != null).Select(g => g.Name).Order());
        Assert.Equal(["Close", "Paste"], round.Where(g => g.GetComponentInParent<LevelButton>() == null && g.GetComponent<CustomLevelButton>() == null).Select(g => g.Name).Order());
        // Each unlocked level's board button is on the way too.
        Assert.Equal(11, round.Count(g => g.Name == "Board" && g.GetComponentInParent<LevelButton>() != null));

        // Down from the first level to the last unlocked one, and on to the custom section below
        // the locked ones: each step in sight, the ring kept.
        Ui.Select(round.First(g => g.GetComponent<LevelButton>()?.level == 1).GetComponent<Selectable>());
        for (int i = 0; i < 8; i++)
        {
            _s.Tap(Key.Down);
            Assert.True(Selected?.GetComponent<LevelButton>() != null || Selected?.GetComponent<CustomLevelButton>() != null, $"the ring left the levels after {i + 1} Down");
            var r = Rect(Selected!);
            Assert.True(r.Y >= view.Y - 0.5f && r.Bottom <= view.Bottom + 0.5f, $"{Selected!.Name} is out of sight");
            if (i == 1) Assert.Equal(11, Selected!.GetComponent<LevelButton>()!.level);
        }
        Assert.NotNull(Selected!.GetComponent<CustomLevelButton>());
        Assert.True(scroll.ScrollOffset.Y > 0f);
        _s.Tap(Key.Up);
        Assert.NotNull(Selected?.GetComponent<LevelButton>());
    }

    [Theory]
    [InlineData("won", "Canvas/WonUI/Panel/Next")]
    [InlineData("lost", "Canvas/LostUI/Panel/Retry")]
    [InlineData("lost after an ad", "Canvas/LostUI/Panel/Retry")]
    public void The_end_panels_open_with_the_way_on_selected(string end, string first)
    {
        // The first loss of a run shows an interstitial; only the third case keeps it.
        SharedData.displayAdIn = end == "lost after an ad" ? 1 : 5;
        _s.Start();
        _s.StartRace();
        if (end == "won") _s.Ride.win();
        else _s.Ride.loseByTimer();
        _s.Host.RunFor(1.2f);
        if (end == "lost after an ad")
        {
            Assert.NotNull(_s.Runtime.FindObjectOfType<HouseAdOverlay>());
            _s.Host.RunFor(3.5f);
            _s.Tap(Key.Escape);
            _s.Host.Step(2);
            Assert.Null(_s.Runtime.FindObjectOfType<HouseAdOverlay>());
        }
        Assert.Same(_s.Find(first), Selected);
        Assert.True(Ui.FocusVisible);
    }
}
