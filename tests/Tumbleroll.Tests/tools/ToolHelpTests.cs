/*
 * Checks the help of two tools by two routes: the asset generator's Main is called inside the test
 * process with the console redirected, while the packaging script runs as a child process. Both
 * are tried with --help and -h.
 */
using Tumbleroll.Tests.Tools.Packaging;

namespace Tumbleroll.Tests.Tools;

/// <summary>The developer tools answer --help with what they take, and exit 0.</summary>
public sealed class ToolHelpTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void The_asset_generator_answers_help_with_its_options_and_groups(string flag)
    {
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so the old writer is kept and put back in the
        // finally; if Main threw without that, later output would still go to this StringWriter.
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Tumbleroll.AssetGen.Program.Main([flag]); }
        finally { Console.SetOut(console); }
        Assert.Equal(0, code);
        foreach (var word in new[] { "Usage: AssetGen", "--seed N", "--out folder", "--only groups", "--sheet file", "tiles, balls" })
            Assert.Contains(word, output.ToString());
    }

    [SkippableTheory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void The_packaging_script_answers_help_with_its_platforms_without_building(string flag)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "a shell script");
        var (code, output) = PublishedBuildTests.Run(Path.Combine(LinuxArchive.RepoRoot, "tools", "package.sh"), null, flag);
        Assert.Equal(0, code);
        Assert.StartsWith("Builds the game for players", output);
        Assert.Contains("tools/package.sh [--out DIR] [RID ...]", output);
        Assert.Contains("osx-arm64", output);
        Assert.DoesNotContain("==", output);
    }
}
