// The fuzzer's mutations are the test's own, not the game's randomness: a fixed-seed
// System.Random keeps them repeatable and apart from the runtime's sources.
#pragma warning disable RS0030
using static ProgressionManager;

namespace Tumbleroll.Tests;

/// <summary>
/// Damaged and hostile files: the reader either refuses them with its own error or yields a
/// game that, once checked and mended as loading does, keeps every invariant.
/// </summary>
public sealed class SaveFileFuzzTests
{
    private const int Mutations = 4000;
    private const int RandomFiles = 500;
    private static readonly TimeSpan TimeBudget = TimeSpan.FromSeconds(10);

    // Done whatever the budget says, so a slow machine still tries files that can be accepted.
    private const int AtLeast = 500;

    [Fact]
    public void Mutated_truncated_and_random_files_never_escape_the_reader_or_break_the_games_invariants()
    {
        using var rt = new TestRuntime();
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        var catalogue = ShopManager.loadConfigFile();
        var seeds = new[]
        {
            SaveFileWriter.EncodeToArray(pm.gameData),
            new VariantWriter { Inline = true, StringsInFull = true, Nulls = NullRuns.Multiple }.Encode(pm.gameData),
            new VariantWriter { FullMetadataEveryTime = true, Nulls = NullRuns.OneByOne }.Encode(pm.gameData),
        };
        var random = new System.Random(20261223);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int accepted = 0, refused = 0;

        void Try(byte[] bytes)
        {
            GameData game;
            try
            {
                game = SaveFileReader.Decode(bytes);
            }
            catch (SaveFormatException)
            {
                refused++;
                return;
            }
            if (GameDataCheck.Problem(game) != null)
            {
                refused++;
                return;
            }
            GameDataCheck.Repair(game, catalogue);
            accepted++;
            Assert.Equal(100, game.levels.Count);
            Assert.All(game.levels, l => Assert.InRange(l.stars, 0, 3));
            // One entry per catalogue item; anything else is a kept purchase.
            var skins = game.shop.ballSkins.Select(s => s.path).ToList();
            var trails = game.shop.trails.Select(t => t.path).ToList();
            Assert.Equal(skins.Count, skins.Distinct().Count());
            Assert.Equal(trails.Count, trails.Distinct().Count());
            Assert.Subset(skins.ToHashSet(), catalogue.ballSkins.Select(s => s.path).ToHashSet());
            Assert.Subset(trails.ToHashSet(), catalogue.trails.Select(t => t.path).ToHashSet());
            Assert.All(game.shop.ballSkins.Where(s => !catalogue.ballSkins.Any(c => c.path == s.path)), s => Assert.True(s.isUnlocked));
            Assert.Contains(game.ballSkin, catalogue.ballSkins.Select(s => s.path));
            Assert.Contains(game.trail, catalogue.trails.Select(t => t.path));
            // A game that loads also saves.
            SaveFileReader.Decode(SaveFileWriter.EncodeToArray(game));
        }

        foreach (var seed in seeds)
            for (int length = 0; length < seed.Length; length++)
                Try(seed[..length]);

        for (int i = 0; i < Mutations && (i < AtLeast || clock.Elapsed < TimeBudget); i++)
        {
            var bytes = seeds[i % seeds.Length].ToArray();
            int edits = 1 + random.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(bytes.Length);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 2: bytes = [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + 1 + random.Next(8))..]]; break;
                    default:
                        // A length or count field pushed to an extreme.
                        if (at + 4 <= bytes.Length) BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), random.Next(2) == 0 ? int.MaxValue : -1);
                        break;
                }
            }
            Try(bytes);
        }

        for (int i = 0; i < RandomFiles && clock.Elapsed < TimeBudget; i++)
        {
            var bytes = new byte[random.Next(1, 512)];
            random.NextBytes(bytes);
            // Half of them behind a valid header, so they reach the record parser.
            if (i % 2 == 0) seeds[0].AsSpan(0, Math.Min(17, bytes.Length)).CopyTo(bytes);
            Try(bytes);
        }

        Assert.True(refused > 0 && accepted > 0, $"{accepted} accepted, {refused} refused");
    }
}
