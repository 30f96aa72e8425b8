using System.Runtime.Serialization.Formatters.Binary;
using Tumbleroll.Engine;
using static ProgressionManager;

namespace Tumbleroll.Tests;

/// <summary>Games to save and load: a new one, a played one, and the standard formatter's bytes for them.</summary>
internal static class SaveGames
{
    /// <summary>The saved-game manager of a fresh headless game, created as a scene would create it.</summary>
    public static ProgressionManager StartManager(TestRuntime rt)
    {
        var go = rt.Runtime.CreateObject("ProgressionManager");
        return go.AddComponent<ProgressionManager>();
    }

    /// <summary>Wins, purchases, an unlock by loot and a settings change on top of a new game.</summary>
    public static void Play(ProgressionManager pm)
    {
        foreach (var (level, stars, time) in new[] { (1, 3, 12.5f), (2, 2, 31.25f), (3, 1, 48f), (2, 3, 29f), (4, 2, 41.3f) })
        {
            SharedData.selectedLevel = level;
            int newStars = pm.getNewStars(stars);
            pm.completeLevel(newStars, time, 100 * newStars);
        }
        var g = pm.gameData;
        g.shop.ballSkins[3].isUnlocked = true;
        g.ballSkin = g.shop.ballSkins[3].path;
        pm.unlockItemFromFullPath(pm.getTrailImageFullPath(g.shop.trails[2].path));
        g.trail = g.shop.trails[2].path;
        g.totalCoins -= 1200;
        pm.setMusicVolume(0f);
        pm.save();
    }

    /// <summary>What the class library's standard binary formatter writes for the graph.</summary>
    public static byte[] Oracle(GameData g)
    {
#pragma warning disable SYSLIB0011
        var formatter = new BinaryFormatter();
        using var ms = new MemoryStream();
        formatter.Serialize(ms, g);
        return ms.ToArray();
#pragma warning restore SYSLIB0011
    }

    public static GameData OracleRead(byte[] bytes)
    {
#pragma warning disable SYSLIB0011
        var formatter = new BinaryFormatter();
        using var ms = new MemoryStream(bytes);
        return (GameData)formatter.Deserialize(ms);
#pragma warning restore SYSLIB0011
    }

    public static string Hex(ReadOnlySpan<byte> b) => Convert.ToHexString(b);
}

internal static class Catalogue
{
    /// <summary>A catalogue from "key:price" entries.</summary>
    public static ShopManager.ShopConfigSerializer Of(string[] skins, string[] trails) => new()
    {
        ballSkins = skins.Select(s => s.Split(':')).Select(p => new ShopManager.BallSkinConfigSerializer { path = p[0], price = int.Parse(p[1]) }).ToArray(),
        trails = trails.Select(s => s.Split(':')).Select(p => new ShopManager.TrailConfigSerializer { path = p[0], price = int.Parse(p[1]) }).ToArray(),
    };
}
