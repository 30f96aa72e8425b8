/*
 * Checks the path from markup to drawn text in three stages: RichText.Parse splits a string into
 * styled runs, TextLayout breaks those runs into positioned pieces, and Label draws them at the
 * canvas scale. The parser tests compare runs through Show or by their joined text. The layout
 * test supplies its own measuring function, so its widths can be worked out by hand.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class RichTextTests
{
    /// <summary>Runs written as text|colour|b, joined by " + ", for a readable table.</summary>
    private static string Show(string markup) => string.Join(" + ", RichText.Parse(markup).Select(r =>
        r.Text + (r.Color is { } c ? "|" + c.ToHex() : "") + (r.Bold ? "|b" : "")));

    /// <summary>
    /// A closing tag returns to the style outside it: after the inner blue ends, the last r is red
    /// again. Bold nests by depth, so in the doubled case y is still bold and joins x in one run.
    /// Tags may also close out of order, and an empty string gives no runs.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a <b>bold</b> word", "a  + bold|b +  word")]
    [InlineData("<color=#FF0000>red</color>", "red|#FF0000FF")]
    [InlineData("<color=#00FF0080>half</color>", "half|#00FF0080")]
    [InlineData("<color=red>name</color> <COLOR=\"Blue\">quoted</color>", "name|#FF0000FF +   + quoted|#0000FFFF")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b<b>B</b></color>r</color>", "r|#FF0000FF + b|#0000FFFF + B|#0000FFFF|b + r|#FF0000FF")]
    [InlineData("<b>left open", "left open|b")]
    [InlineData("<b><b>x</b>y</b>z", "xy|b + z")]
    [InlineData("<b><color=red>x</b>y</color>", "x|#FF0000FF|b + y|#FF0000FF")]
    public void Tags_become_styled_runs(string markup, string runs) => Assert.Equal(runs, Show(markup));

    [Theory]
    [InlineData("<color=#GG0000>x</color>")]
    [InlineData("<color=#FFF>x</color>")]
    [InlineData("<color=nocolour>x")]
    [InlineData("5 < 6 and 7 > 3")]
    [InlineData("</b>closing nothing</color>")]
    [InlineData("<i>unknown</i> <size=3>tags</size>")]
    [InlineData("<b")]
    [InlineData("<<b>>")]
    [InlineData("<>")]
    public void Malformed_markup_shows_as_it_was_typed(string markup)
    {
        // Of these inputs only "<<b>>" holds a complete opening tag, which is consumed and leaves
        // "<>". The rest must come back character for character.
        var expected = markup.Replace("<b>", "", StringComparison.Ordinal);
        Assert.Equal(expected, string.Concat(RichText.Parse(markup).Select(r => r.Text)));
        Assert.All(RichText.Parse(markup), r => Assert.Null(r.Color));
    }

    [Fact]
    public void Wrapping_breaks_between_words_drops_the_spaces_at_the_break_and_aligns_each_line()
    {
        // 10 pixels per character, a box 100 pixels wide.
        var layout = new TextLayout();
        // "one two three" would need 130 pixels, so it breaks before "three"; "three four" needs
        // exactly 100 and still fits. The \r\n counts as one break, or there would be a fourth,
        // empty line.
        layout.Build("one two <b>three</b> four\r\nfive", markup: true, bold: false, (s, _) => s.Length * 10f, 20f, 1f, 100f, 100f, wrap: true, TextAnchor.UpperRight);

        // Pieces that share a Y form one line. They are joined because a style change splits a
        // line: "three" is bold and so is a piece of its own.
        var lines = layout.Pieces.GroupBy(p => p.Position.Y).Select(g => string.Concat(g.Select(p => layout.TextOf(p).ToString()))).ToList();
        Assert.Equal(["one two", "three four", "five"], lines);
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(new Vector2(100, 60), layout.Size);
        // Right-aligned: "one two" (70 wide) starts 30 in, "five" 60 in.
        Assert.Equal([30f, 0f, 60f], layout.Pieces.GroupBy(p => p.Position.Y).Select(g => g.First().Position.X));
        Assert.Contains(layout.Pieces, p => p.Bold && layout.TextOf(p).SequenceEqual("three"));
    }

    [Fact]
    public void A_label_draws_its_runs_at_the_canvas_scale_in_its_colour_unless_a_tag_gives_one()
    {
        // Twice the 1280 by 720 reference, so the font size of 30 is drawn at 60.
        using var ui = new UiScene(2560, 1440);
        var label = ui.Element("Title", UiScene.Center, Vector2.Zero, new Vector2(600, 100)).AddComponent<Label>();
        label.text = "Level <color=#FFFF00>7</color>";
        label.color = Color.White.WithAlpha(0.5f);
        label.fontSize = 30;
        var draw = new RecordingDraw();
        ui.Canvas.DrawScreen(draw);

        Assert.Equal(["Level ", "7"], draw.Texts.Select(t => t.Text));
        Assert.All(draw.Texts, t => Assert.Equal(60f, t.Size));
        // The tag replaces the label's colour but keeps its alpha, so the yellow is drawn at 0.5
        // as well.
        Assert.Equal([Color.White.WithAlpha(0.5f), new Color(1, 1, 0, 0.5f)], draw.Texts.Select(t => t.Color));
        // Centred: 7 characters of 30 pixels make 210, in a 1200-pixel box at x 680.
        Assert.Equal(new Vector2(680 + 495, 720 - 30), draw.Texts[0].Position);
    }
}
