/*
 * Checks the shop catalogue from reading to content. Tests that read their own catalogue write a
 * Shop.json into a temporary folder and call ResetConfig with a store on it before loadConfigFile,
 * because a loaded catalogue is kept and shared. Broken files must give an empty shop, a log entry
 * and an untouched saved game. The shipped catalogue is held to prices, art and translations, and
 * ShopConfigCheck is given faulty catalogues to report. The last test compares the generated JSON
 * reader with the reflection one.
 */
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

public sealed class ShopConfigTests
{
    /// <summary>
    /// Two skins tell a real read from an empty shop, and the distinct numbers show that no field
    /// is mixed up with another.
    /// </summary>
    private const string Small = """
        { "hardCurrencies": [ { "productKey": "p1", "value": 10, "discount": "-5%" } ], "adRewardValue": 7,
          "ballSkins": [ { "path": "b1", "price": 0 }, { "path": "b2", "price": 9 } ], "trails": [ { "path": "t1", "price": 0 } ] }
        """;

    [Fact]
    public void The_catalogue_is_read_once_and_shared()
    {
        using var rt = new TestRuntime();
        var dir = TestRuntime.MakeDataFolder(rt, ("Configs/Shop.json", Small));
        ShopManager.ResetConfig(new AssetStore(dir));
        var first = ShopManager.loadConfigFile();
        // Were the file read again, the result would be a new object without these skins.
        File.WriteAllText(Path.Combine(dir, "Configs/Shop.json"), "{}");
        Assert.Same(first, ShopManager.loadConfigFile());
        Assert.Equal(("p1", 10, "-5%", 7), (first.hardCurrencies[0].productKey, first.hardCurrencies[0].value, first.hardCurrencies[0].discount, first.adRewardValue));
        Assert.Equal(["b1:0", "b2:9"], first.ballSkins.Select(s => $"{s.path}:{s.price}"));
    }

    /// <summary>
    /// A null text means that no file is written at all; the other row is JSON cut off in the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"ballSkins\": [ { \"path\": ")]
    public void A_missing_or_broken_catalogue_is_logged_gives_an_empty_shop_and_is_read_again_later(string? text)
    {
        using var rt = new TestRuntime();
        var dir = text == null ? TestRuntime.MakeDataFolder(rt) : TestRuntime.MakeDataFolder(rt, ("Configs/Shop.json", text));
        ShopManager.ResetConfig(new AssetStore(dir));
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("The shop catalogue Data/Configs/Shop could not be loaded");
        Assert.Empty(ShopManager.loadConfigFile().ballSkins);
        Assert.True(log.Has(LogLevel.Error, "Data/Configs/Shop"));
        Directory.CreateDirectory(Path.Combine(dir, "Configs"));
        File.WriteAllText(Path.Combine(dir, "Configs", "Shop.json"), Small);
        // No ResetConfig comes in between: a failed read is not kept, so the same store finds the
        // file once it is there.
        Assert.Equal(2, ShopManager.loadConfigFile().ballSkins.Length);
    }

    /// <summary>
    /// Entry numbers in the messages count from 0, so entry 1 is the second element.
    /// </summary>
    [Theory]
    [InlineData("\"ballSkins\": null", "'ballSkins' is null")]
    [InlineData("\"ballSkins\": [ { \"path\": \"b1\", \"price\": 0 }, null ]", "entry 1 of 'ballSkins' is null")]
    [InlineData("\"ballSkins\": [ { \"path\": null, \"price\": 0 } ]", "'path' is null")]
    [InlineData("\"hardCurrencies\": [ null ]", "entry 0 of 'hardCurrencies' is null")]
    public void A_catalogue_with_nulls_is_refused_with_its_line_and_a_saved_game_keeps_its_progress(string json, string where)
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        int coins = pm.gameData.totalCoins;

        // The new runtime continues from the game saved above, and so can show whether an empty
        // shop damages existing progress.
        using var next = ProgressionManagerTests.NextRun(rt);
        var dir = TestRuntime.MakeDataFolder(next, ("Configs/Shop.json", "{ \"adRewardValue\": 7,\n  " + json + " }"));
        ShopManager.ResetConfig(new AssetStore(dir));
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("the shop is empty");
        var again = SaveGames.StartManager(next);
        Assert.True(log.Has(LogLevel.Warning, $"Data/Configs/Shop: invalid JSON (line 2: {where})"));
        Assert.True(log.Has(LogLevel.Error, "the shop is empty"));
        Assert.Empty(ShopManager.loadConfigFile().ballSkins);
        Assert.Equal(coins, again.gameData.totalCoins);
        // The catalogue is empty, so these ten skins can only come from the save.
        Assert.Equal(10, again.gameData.shop.ballSkins.Count);
    }

    [Fact]
    public void The_shipped_catalogue_is_complete_priced_for_the_game_and_named_in_every_language()
    {
        using var rt = new TestRuntime();
        var c = ShopManager.loadConfigFile();
        Assert.Empty(ShopConfigCheck.Problems(c));
        Assert.Equal(["ball_classic", "ball_sunny", "ball_mint", "ball_berry", "ball_ocean", "ball_lava", "ball_candy", "ball_galaxy", "ball_zebra", "ball_gold"],
            c.ballSkins.Select(s => s.path));
        Assert.Equal(["trail_cloud", "trail_spark", "trail_rainbow", "trail_comet", "trail_bubble", "trail_flame"], c.trails.Select(t => t.path));
        // Comparing with the single index 0 demands both that the first item is free and that no
        // other is. The trails follow the same rule.
        Assert.Equal([0], c.ballSkins.Where(s => s.price <= 0).Select(s => Array.IndexOf(c.ballSkins, s)));
        Assert.Equal([0], c.trails.Where(t => t.price <= 0).Select(t => Array.IndexOf(c.trails, t)));

        // A win pays 100 coins a new star: three stars on every level plus the starting 3000
        // bound what a player can earn without buying coins.
        int wholeGame = 3000 + 100 * 3 * SharedData.maxLevel;
        // Free items are left out, or the lowest price would be 0.
        var prices = c.ballSkins.Select(s => s.price).Concat(c.trails.Select(t => t.price)).Where(p => p > 0).ToList();
        Assert.InRange(prices.Min(), 300, 1000);
        // The dearest item must cost at least half of what a whole game earns, and may exceed it
        // by up to 5000. With 20 levels the bound would be 9000, so 4500 to 14000 would pass.
        Assert.InRange(prices.Max(), wholeGame / 2, wholeGame + 5000);

        Assert.Equal(4, c.hardCurrencies.Length);
        Assert.All(c.hardCurrencies, p => Assert.StartsWith("com.brindleworks.tumbleroll.", p.productKey));
        Assert.True(c.hardCurrencies.Count(p => p.discount.Length > 0) >= 3);
        Assert.True(c.adRewardValue > 0);

        // The art of every item: the skin's sprite and the trail's preview.
        Assert.All(c.ballSkins, s => Assert.True(rt.Runtime.Assets.Exists(ProgressionManager.ballSkinFolder + s.path), s.path));
        Assert.All(c.trails, t => Assert.True(rt.Runtime.Assets.Exists(ProgressionManager.trailFolder + t.path + ProgressionManager.trailImageSuffix), t.path));

        foreach (var lang in GameBoot.Languages)
        {
            // An item's path is also the key of its translated name, so adding an item means
            // adding a text to each language file.
            var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Localization", lang + ".json")))!;
            Assert.All(c.ballSkins.Select(s => s.path).Concat(c.trails.Select(t => t.path)), key => Assert.True(texts.ContainsKey(key), $"{lang} lacks {key}"));
        }
    }

    /// <summary>
    /// A key may not occur inside another item's asset path, even by way of the folder name or the
    /// preview suffix: 'Trails' matches the folder and 'mage' the end of '_image'.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ball_gold", "ball_golden" }, new[] { "trail_x" }, "'ball_gold' occurs in the asset path 'Data/BallSkins/ball_golden'")]
    [InlineData(new[] { "Trails" }, new[] { "trail_x" }, "'Trails' occurs in the asset path 'Data/Trails/trail_x'")]
    [InlineData(new[] { "ball_a" }, new[] { "trail_x", "trail_x_image" }, "'trail_x' occurs in the asset path 'Data/Trails/trail_x_image'")]
    [InlineData(new[] { "mage" }, new[] { "trail_x" }, "'mage' occurs in the asset path 'Data/Trails/trail_x_image'")]
    [InlineData(new[] { "ball_a", "ball_a" }, new[] { "trail_x" }, "'ball_a' is used twice")]
    public void Overlapping_or_repeated_keys_are_reported(string[] skins, string[] trails, string problem)
    {
        var config = Catalogue.Of(skins.Select(s => s + ":1").ToArray(), trails.Select(t => t + ":1").ToArray());
        // Only the named problem is looked for, since one bad key can clash with several paths.
        Assert.Contains(ShopConfigCheck.Problems(config), p => p.Contains(problem));
    }

    [Fact]
    public void A_coin_pack_that_would_not_add_coins_is_reported()
    {
        var config = Catalogue.Of(["ball_a:1"], ["trail_x:1"]);
        config.hardCurrencies = [new() { productKey = "p1", value = 10 }, new() { productKey = "p2", value = -500 }, new() { productKey = "p3", value = 0 }];
        // The whole list is compared, so the valid pack p1 must not be reported and the catalogue
        // must have no other problem.
        Assert.Equal(["coin pack 'p2' gives -500 coins", "coin pack 'p3' gives 0 coins"], ShopConfigCheck.Problems(config));
    }
    // The catalogue is read through generated metadata, so the start builds none of the
    // serializer's reflection; the reference here is the reflection read of the same settings.
    [Theory]
    [InlineData(Small, true)]
    [InlineData("{ // coins first\n \"adRewardValue\": 7, \"extra\": { \"x\": [1] }, \"trails\": [ { \"path\": \"t\", \"price\": 3, }, ], }", true)]
    [InlineData("{ \"adRewardValue\": \"7\" }", false)]
    [InlineData("{ \"ballSkins\": [ { \"path\": \"b\",\n \"price\": 1.5 } ] }", false)]
    [InlineData("{ \"Trails\": [ { \"path\": \"t\" } ], \"adRewardValue\": 2 }", true)]
    [InlineData("{ \"trails\": [ { \"path\": \"t\" } ", false)]
    public void The_catalogue_reads_as_the_reflection_reader_reads_it_values_and_faults_alike(string text, bool read)
    {
        // Turns a read into plain text, the record as JSON and the log as lines, so that two reads
        // compare by value. Each read has its own capture, which keeps their messages apart.
        static (string? Record, string Log) Read(Func<ShopManager.ShopConfigSerializer?> read)
        {
            using var log = new LogCapture();
            var record = read();
            return (record == null ? null : JsonSerializer.Serialize(record, JsonRecord.Options), string.Join("\n", log.Lines.Select(l => $"{l.Level} {l.Text}")));
        }
        var generated = Read(() => JsonRecord.TryFromJson(text, "Shop", GameRecords.Read.ShopConfigSerializer));
        // Both reads get the same name, Shop, so that a difference in the log can only come from
        // the readers.
        var reflection = Read(() => JsonRecord.TryFromJson<ShopManager.ShopConfigSerializer>(text, "Shop"));
        Assert.Equal(reflection, generated);
        // Equality alone would also hold if both readers refused a good text, so the expected
        // outcome is checked as well. Comments, trailing commas and unknown members are accepted;
        // a quoted number, a fraction for a price and a cut-off text are not.
        Assert.Equal(read, generated.Record != null);
    }
}
