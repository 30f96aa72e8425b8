/*
 * Finds the shipped JSON on disk and loads each scene, template, boss and trail as its own test
 * case.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

/// <summary>Every shipped scene and template loads: a wrong name anywhere in them fails here, not in a player's game.</summary>
public sealed class ShippedTemplatesTests
{
    public static TheoryData<string> Files()
    {
        var root = TestRuntime.ShippedData;
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The asset path has forward slashes and no extension: Scenes\Menu.json under the root
            // becomes Data/Scenes/Menu. Files outside the four folders below are skipped.
            var path = "Data/" + Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            if (path.StartsWith("Data/Scenes/", StringComparison.Ordinal) || path.StartsWith("Data/Templates/", StringComparison.Ordinal)
                || path.StartsWith("Data/Bosses/", StringComparison.Ordinal) || path.StartsWith("Data/Trails/", StringComparison.Ordinal))
                data.Add(path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Loads(string path)
    {
        // Preparation comes before the store and the load, in the order a game start needs.
        GameBoot.Prepare();
        var assets = new AssetStore(TestRuntime.ShippedData);
        Assert.NotNull(assets.TryLoadTemplate(path, out var error));
        Assert.Null(error);
    }
}
