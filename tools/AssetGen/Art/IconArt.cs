/*
 * Builds a table of icon names and shape functions, then turns each entry into a 96 by 96 sprite.
 * Make runs the entries in parallel: it calls the function to get one Shape, has Draw layer that
 * shape onto a new canvas, and hands the result to the Output. The shape functions only combine
 * primitives with Union, Minus and Intersect and share no mutable state, so the order in which
 * icons finish doesn't matter. They leave colour and outline to Draw.
 */
using System.Numerics;
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>White glyphs with an ink outline, meant to sit on the round and wide buttons.</summary>
public static class IconArt
{
    /// <summary>
    /// Most glyph coordinates are plain numbers in this 96-pixel frame, y growing downwards, so
    /// changing S alone would enlarge the canvas without scaling the drawings.
    /// </summary>
    private const int S = 96;
    private const float M = S / 2f;

    public static void Make(Output o)
    {
        // Name becomes part of the file path, so it must be unique: two equal names would write
        // the same sprite from parallel calls. In music_off the slash of 8 is cut out before the
        // slash of 4 goes in, which leaves a gap on both sides of the bar.
        var icons = new (string Name, string Use, Func<Shape> Glyph)[]
        {
            ("settings", "settings button", Gear),
            ("shop", "shop button", Cart),
            ("map", "level map button", MapGlyph),
            ("credits", "credits button", Credits),
            ("sound_on", "sound toggle, on", () => Speaker().Union(Waves())),
            ("sound_off", "sound toggle, off", () => Speaker().Union(Cross(66, 48, 11))),
            ("music_on", "music toggle, on", Note),
            ("music_off", "music toggle, off", () => Note().Minus(Shape.Segment(18, 18, 78, 78, 8)).Union(Shape.Segment(18, 18, 78, 78, 4))),
            ("boost", "boost button", Bolt),
            ("pause", "pause button", () => Shape.Box(26, 20, 42, 76, 5).Union(Shape.Box(54, 20, 70, 76, 5))),
            ("play", "play button", () => Shape.Polygon([new(32, 20), new(76, 48), new(32, 76)]).Inflate(4)),
            ("retry", "retry button", Retry),
            ("next", "next level button", () => Shape.Polygon([new(22, 24), new(54, 48), new(22, 72)]).Inflate(3).Union(Shape.Polygon([new(46, 24), new(78, 48), new(46, 72)]).Inflate(3))),
            ("close", "close button", () => Cross(48, 48, 24)),
            ("back", "back button", () => Shape.Polygon([new(20, 48), new(46, 22), new(46, 38), new(76, 38), new(76, 58), new(46, 58), new(46, 74)]).Inflate(3)),
            ("home", "home button", Home),
            ("ball", "ball skins shop button", BallGlyph),
            ("trail", "trails shop button", TrailGlyph),
            ("video", "rewarded video offers (bonus chests, more tries, free coins)", Video),
            ("rate", "rate-the-game button", () => Shape.Star(M, M + 3, 5, 38, 17, -MathF.PI / 2, 4)),
            ("gift", "bonus button that opens the loot chests", Gift),
            ("timer", "race timer", Timer),
            ("turn_left", "the slider's turn-left button: an arrow curving counter-clockwise", () => Turn(left: true)),
            ("turn_right", "the slider's turn-right button: an arrow curving clockwise", () => Turn(left: false)),
            ("swipe", "where to swipe: a fingertip between arrows to the left and the right", Swipe),
        };
        Parallel.ForEach(icons, i => o.Sprite($"Sprites/UI/icon_{i.Name}.png", i.Use + " icon", Draw(i.Glyph())));
    }

    /// <summary>
    /// Later fills cover earlier ones, so shadow, ink and face must stay in this order. The ink
    /// grows 5 pixels into cut-outs too: a gap under 10 pixels wide closes into a solid ink line,
    /// while a larger hole keeps a transparent middle.
    /// </summary>
    private static Canvas Draw(Shape glyph)
    {
        var c = new Canvas(S, S);
        c.Fill(glyph.Move(0, 3).Inflate(5), Palette.Ink.WithA(0.35f), 3);
        c.Fill(glyph.Inflate(5), Palette.Ink);
        c.Fill(glyph, Paints.Vertical(10, Col.White, 86, Palette.Cream.Dark(0.06f)));
        return c;
    }

    private static Shape Cross(float cx, float cy, float r) =>
        Shape.Segment(cx - r, cy - r, cx + r, cy + r, 7).Union(Shape.Segment(cx - r, cy + r, cx + r, cy - r, 7));

    private static Shape Gear()
    {
        // The disc's top edge is at y 22 and the first tooth spans 8 to 28, so they overlap by 6
        // pixels. The hole of radius 11 stays open at radius 6 once Draw adds the ink.
        var g = Shape.Circle(M, M, 26);
        for (int i = 0; i < 8; i++)
            g = g.Union(Shape.RoundRect(M, M - 30, 8, 10, 3).Rotate(M, M, i * MathF.PI / 4));
        return g.Minus(Shape.Circle(M, M, 11));
    }

    private static Shape Cart() =>
        Shape.Polygon([new(24, 30), new(80, 30), new(72, 60), new(32, 60)]).Inflate(3)
            .Union(Shape.Segment(12, 22, 24, 22, 4)).Union(Shape.Segment(24, 22, 32, 60, 4))
            .Union(Shape.Circle(36, 74, 7)).Union(Shape.Circle(68, 74, 7));

    private static Shape MapGlyph()
    {
        var sheet = Shape.Polygon([new(16, 24), new(36, 16), new(60, 24), new(80, 16), new(80, 72), new(60, 80), new(36, 72), new(16, 80)]).Inflate(2);
        // The folds sit at x 36 and 60, where the sheet's edges change direction; move both
        // together.
        var fold = Shape.Segment(36, 18, 36, 72, 2.5f).Union(Shape.Segment(60, 26, 60, 78, 2.5f));
        var pin = Shape.Circle(48, 42, 9);
        return sheet.Minus(fold).Minus(pin.Outline(2.5f));
    }

    private static Shape Credits()
    {
        // A heart: the people who made the game.
        var heart = Shape.Circle(36, 38, 16).Union(Shape.Circle(60, 38, 16))
            .Union(Shape.Polygon([new(22, 46), new(74, 46), new(48, 78)]).Inflate(3));
        return heart;
    }

    private static Shape Speaker() =>
        Shape.Box(14, 36, 30, 60, 3).Union(Shape.Polygon([new(24, 38), new(48, 18), new(48, 78), new(24, 58)]).Inflate(2));

    private static Shape Waves()
    {
        // Each box keeps just the right-hand part of a full ring centred on 48, 48, starting clear
        // of the speaker cone.
        var w1 = Shape.Ring(48, 48, 16, 3.5f).Intersect(Shape.Box(58, 28, 80, 68));
        var w2 = Shape.Ring(48, 48, 30, 3.5f).Intersect(Shape.Box(64, 16, 90, 80));
        return w1.Union(w2);
    }

    private static Shape Note() =>
        Shape.Ellipse(32, 70, 12, 9).Union(Shape.Ellipse(68, 62, 12, 9))
            .Union(Shape.Box(40, 22, 46, 70)).Union(Shape.Box(76, 16, 82, 62))
            .Union(Shape.Polygon([new(40, 22), new(82, 14), new(82, 28), new(40, 36)]));

    private static Shape Bolt() =>
        Shape.Polygon([new(56, 10), new(24, 54), new(46, 54), new(38, 86), new(72, 40), new(50, 40), new(60, 10)]).Inflate(2);

    private static Shape Retry()
    {
        // The wedge opens the ring between 45 and about 13 degrees above the horizontal, on the
        // right, where the arrowhead goes.
        var arc = Shape.Ring(48, 50, 24, 6).Minus(Shape.Polygon([new(48, 50), new(90, 8), new(90, 40)]));
        var head = Shape.Polygon([new(60, 12), new(82, 26), new(60, 40)]).Inflate(2).Rotate(48, 50, 0.25f);
        return arc.Union(head);
    }

    private static Shape BallGlyph()
    {
        var ball = Shape.Circle(M, M, 32);
        // The first ring's centre is about 42.4 pixels from the ball's centre and its radius is
        // 42, so that seam runs almost through the middle. The second passes about 18 pixels off,
        // towards the upper right.
        var seam = Shape.Ring(M - 30, M + 30, 42, 3.5f).Union(Shape.Ring(M + 34, M - 34, 30, 3.5f));
        return ball.Minus(seam);
    }

    private static Shape TrailGlyph() =>
        Shape.Circle(64, 48, 18)
            .Union(Shape.Segment(14, 34, 36, 34, 4)).Union(Shape.Segment(8, 48, 36, 48, 4)).Union(Shape.Segment(14, 62, 36, 62, 4));

    private static Shape Video() =>
        Shape.Box(12, 24, 84, 72, 10).Minus(Shape.Polygon([new(40, 36), new(62, 48), new(40, 60)]).Inflate(2));

    /// <summary>
    /// The ribbon goes in after a wider slot is cut, leaving 1.5 pixels each side for ink to fill.
    /// </summary>
    private static Shape Gift() =>
        Shape.Box(18, 44, 78, 82, 4).Union(Shape.Box(12, 32, 84, 46, 4))
            .Union(Shape.Ellipse(38, 24, 12, 8).Rotate(38, 24, 0.5f)).Union(Shape.Ellipse(58, 24, 12, 8).Rotate(58, 24, -0.5f))
            .Minus(Shape.Box(44, 32, 52, 82)).Union(Shape.Box(45.5f, 30, 50.5f, 82));

    private static Shape Timer()
    {
        var face = Shape.Ring(M, 54, 28, 6);
        // The stem reaches y 28, past the ring's top at 26, so button and face join.
        var top = Shape.Box(40, 12, 56, 20, 3).Union(Shape.Box(45, 18, 51, 28));
        var hands = Shape.Segment(M, 54, M, 38, 4).Union(Shape.Segment(M, 54, M + 12, 60, 4));
        return face.Union(top).Union(hands);
    }

    // Half a ring over the top, its arrowhead pointing down at the end the turn goes to.
    private static Shape Turn(bool left)
    {
        var arc = Shape.Ring(M, 58, 28, 6).Minus(Shape.Box(0, 58, S, S));
        float end = left ? M - 28 : M + 28;
        // The base at y 52 lies above the cut at 58, so head and arc overlap. For a left turn, end
        // is 20 and the head spans x 6 to 34.
        var head = Shape.Polygon([new(end - 14, 52), new(end + 14, 52), new(end, 74)]).Inflate(2);
        return arc.Union(head);
    }

    private static Shape Swipe()
    {
        var leftArrow = Shape.Polygon([new(8, 48), new(26, 32), new(26, 64)]).Inflate(2).Union(Shape.Segment(22, 48, 34, 48, 5));
        // Mirrors the left arrow by hand, each x being 96 minus its partner: 8 becomes 88, 26
        // becomes 70.
        var rightArrow = Shape.Polygon([new(88, 48), new(70, 32), new(70, 64)]).Inflate(2).Union(Shape.Segment(62, 48, 74, 48, 5));
        return leftArrow.Union(rightArrow).Union(Shape.Circle(M, 48, 12));
    }

    /// <summary>
    /// The door is 14 pixels wide, so 4 stay clear between the inked edges; it runs to y 81, past
    /// the wall's end at 80, to cut through the bottom.
    /// </summary>
    private static Shape Home() =>
        Shape.Polygon([new(48, 14), new(84, 46), new(12, 46)]).Inflate(3)
            .Union(Shape.Box(22, 42, 74, 80, 4))
            .Minus(Shape.Box(41, 56, 55, 81, 3));
}
