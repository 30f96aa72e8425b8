using System.Text.Json;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Shop;

/// <summary>The shipped ride scene with its shop, the analytics events kept in a log of the test's own.</summary>
public sealed class ShopScene : IDisposable
{
    public ShopScene(ShopManager.ShopConfigSerializer? catalogue = null)
    {
        Events = new EventLogAnalytics(S.Test.NewTempFolder("events"));
        AnalyticsManager.service = Events;
        if (catalogue != null) ShopManager.shopConfigData = catalogue;
    }

    // Two levels, so going on from the first one reaches a ride.
    public RideScene S { get; } = new((1, RideScene.Corridor()), (2, RideScene.Corridor()));
    public EventLogAnalytics Events { get; }
    public ProgressionManager.GameData Game => S.Progress.gameData;
    public ShopManager Shop => S.Runtime.FindObjectOfType<ShopManager>()!;

    public ShopScene Start(int coins = -1)
    {
        S.Start();
        if (coins >= 0)
        {
            Game.totalCoins = coins;
            S.Progress.save();
            Shop.updateUI();
        }
        return this;
    }

    /// <summary>The saved game as the file on disk holds it now.</summary>
    public ProgressionManager.GameData Saved => SaveFileReader.Decode(File.ReadAllBytes(Path.Combine(S.Test.PlayerFolder, "game.dat")));

    /// <summary>Presses a control of a shop panel as a click would (the panel must be open).</summary>
    public void Press(string path)
    {
        var button = S.Find(path).GetComponent<Button>()!;
        Assert.True(button.IsActiveAndEnabled && button.interactable, $"{path} cannot be pressed");
        button.Press();
        S.Host.Step();
    }

    /// <summary>What the shop's dialog says (heading, item, details), or null when none shows.</summary>
    public (string Heading, string Title, string Details)? Dialog =>
        ShopDialog.Showing(S.Runtime) is { } d ? (d.heading!.text, d.title!.text, d.details!.text) : null;

    /// <summary>Answers the shop's dialog with the key, as a player would.</summary>
    public void Answer(Key key)
    {
        Assert.NotNull(Dialog);
        S.Tap(key);
    }

    /// <summary>Each event's name and its values after the four basic ones, keys in order.</summary>
    public List<(string Name, string Values)> Sent() => Events.ReadAll().Select(e =>
        (e.GetProperty("event").GetString()!,
         string.Join(", ", e.GetProperty("values").EnumerateObject().Skip(4).Select(p => $"{p.Name}={(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.ToString())}")))).ToList();

    public void Dispose()
    {
        SandboxStore.failure = null;
        S.Dispose();
    }
}
