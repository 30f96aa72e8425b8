using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>The crash and start-up window's text: every character inside the window, however long a path.</summary>
public sealed class MessageWindowWrapTests
{
    // Ten units a character: a width of 200 holds 20.
    private static List<string> Wrap(string text) => MessageWindow.Wrap(text, 200, s => s.Length * 10);

    [Theory]
    [InlineData("A report was written to here.", new[] { "A report was written", "to here." })]
    // A path wider than the window breaks after a folder separator, never inside a name when one fits.
    [InlineData("Report: /home/player/.local/share/tumbleroll/crash-2027-01-02.txt",
        new[] { "Report:", "/home/player/.local/", "share/tumbleroll/", "crash-2027-01-02.txt" })]
    // No separator: it breaks where the width ends.
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", new[] { "abcdefghijklmnopqrst", "uvwxyz0123456789" })]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    public void Long_words_and_paths_break_so_nothing_runs_off_the_window(string text, string[] expected)
    {
        var lines = Wrap(text);
        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(l.Length <= 20, l));
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(lines).Replace(" ", ""));
    }
}
