/*
 * Draws the interface sprites: panels, buttons, toggles, slider, wheel, stars, coin piles and
 * lock. Make calls the painters in sequence and passes each finished canvas to the output with a
 * path and a description that tells how to use it, such as the nine-slice border. Each painter
 * works on its own canvas and layers shadow, ink outline, body and highlight from back to front.
 * Variants of a control come from one painter with different colours or flags, so their outlines
 * match when one replaces another.
 */
using System.Numerics;
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>Panels, buttons, toggles, slider, the steering wheel, stars, coin and lock.</summary>
public static class UiArt
{
    /// <summary>Border width of the panel and buttons for nine-slice drawing, in pixels.</summary>
    public const int SliceBorder = 40;

    public static void Make(Output o)
    {
        o.Sprite("Sprites/UI/panel.png", $"panel background; nine-slice with a {SliceBorder} px border", Panel(Palette.Cream, 256, 256));
        o.Sprite("Sprites/UI/panel_dark.png", $"dim panel for lists and tooltips; nine-slice with a {SliceBorder} px border", Panel(Palette.Navy.Light(0.15f), 256, 256));
        // Press runs from 0 for a raised face to 1 for one pushed fully down, and Alpha fades the
        // whole button.
        var looks = new (string Name, Col Body, float Press, float Alpha)[]
        {
            ("normal", Palette.Orange, 0, 1), ("hover", Palette.Orange.Light(0.2f), 0, 1),
            ("pressed", Palette.Orange.Dark(0.12f), 1, 1), ("disabled", Palette.Grey, 0, 0.85f),
        };
        foreach (var l in looks)
            o.Sprite($"Sprites/UI/button_{l.Name}.png", $"button, {l.Name} look; nine-slice with a {SliceBorder} px border", Button(256, 112, l.Body, l.Press, l.Alpha));
        o.Sprite("Sprites/UI/button_green.png", $"main action button (Play, Next); nine-slice with a {SliceBorder} px border", Button(256, 112, Palette.Green, 0, 1));
        o.Sprite("Sprites/UI/button_blue.png", $"secondary button; nine-slice with a {SliceBorder} px border", Button(256, 112, Palette.Sky, 0, 1));
        o.Sprite("Sprites/UI/round_button.png", "round icon button (icons sit on top)", RoundButton(128, Palette.Sky, false));
        o.Sprite("Sprites/UI/round_button_pressed.png", "round icon button, pressed look", RoundButton(128, Palette.Sky.Dark(0.12f), true));
        o.Sprite("Sprites/UI/toggle_on.png", "toggle switch, on", Toggle(true));
        o.Sprite("Sprites/UI/toggle_off.png", "toggle switch, off", Toggle(false));
        o.Sprite("Sprites/UI/slider_track.png", "slider track; nine-slice with a 16 px border left and right", SliderTrack());
        o.Sprite("Sprites/UI/slider_knob.png", "slider knob", Knob());
        o.Sprite("Sprites/UI/wheel.png", "steering wheel control; turns with the world", Wheel());
        o.Sprite("Sprites/UI/arrow.png", "end arrow pointing at the goal; points along +x", Arrow());
        o.Sprite("Sprites/UI/star_full.png", "star earned (won panel, level map)", StarBadge(128, true));
        o.Sprite("Sprites/UI/star_empty.png", "star slot not earned", StarBadge(128, false));
        o.Sprite("Sprites/UI/coin_icon.png", "coin icon next to prices and the coin count", ChestArt.Coin(64));
        o.Sprite("Sprites/UI/lock.png", "lock on locked levels and shop items", Lock());
        o.Sprite("Sprites/UI/tile_level.png", "level map button background", RoundButton(128, Palette.Purple, false, square: true));
        o.Sprite("Sprites/UI/tile_level_locked.png", "level map button of a level not yet unlocked", RoundButton(128, Palette.Grey, false, square: true));
        o.Sprite("Sprites/UI/tab_on.png", "shop section tab, active", Tab(true));
        o.Sprite("Sprites/UI/tab_off.png", "shop section tab, inactive", Tab(false));
        o.Sprite("Sprites/UI/card.png", $"shop item card behind a skin, trail or coin offer; nine-slice with a {SliceBorder} px border", Panel(Col.White, 192, 256));
        o.Sprite("Sprites/UI/coins_small.png", "coin offer, small pack", CoinPile(1));
        o.Sprite("Sprites/UI/coins_medium.png", "coin offer, medium pack", CoinPile(3));
        o.Sprite("Sprites/UI/coins_large.png", "coin offer, large pack", CoinPile(6));
    }

    public static Canvas Panel(Col body, int w, int h)
    {
        var c = new Canvas(w, h);
        var s = Shape.Box(10, 8, w - 10, h - 14, 26);
        c.Shadow(s, 0, 5, 8, 0.3f);
        c.Fill(s, Palette.Ink);
        var inner = s.Inflate(-6);
        c.Fill(inner, Paints.Vertical(8, body.Light(0.2f), h - 14, body));
        // A soft inner band keeps the border uniform so the panel stretches cleanly.
        c.Fill(inner.Minus(inner.Inflate(-8)), body.Dark(0.08f));
        // This line follows the inner edge of the band, so it too stays inside the border that
        // nine-slice drawing leaves unstretched.
        c.Fill(inner.Inflate(-8).Outline(1.2f), Col.White.WithA(0.5f));
        return c;
    }

    public static Canvas Button(int w, int h, Col body, float pressed, float alpha)
    {
        var c = new Canvas(w, h);
        // The face moves down by as much as the drop shrinks, so the side always spans y = 16 to h
        // - 6 and the button's foot stays still. At height 112 the raised face covers 6 to 96;
        // fully pressed it covers 16 to 106 and hides the side.
        float drop = 10 * (1 - pressed);
        var face = Shape.Box(8, 6 + (10 - drop), w - 8, h - 16 + (10 - drop), 28);
        var side = face.Move(0, drop);
        c.Shadow(side, 0, 3, 6, 0.25f * alpha);
        // Both ink outlines go down before either fill. The side's fill then covers the face's ink
        // below the face, and the two read as one solid body instead of two outlined shapes.
        c.Fill(side.Inflate(5), Palette.Ink.WithA(alpha));
        c.Fill(face.Inflate(5), Palette.Ink.WithA(alpha));
        c.Fill(side, body.Dark(0.3f).WithA(alpha));
        c.Fill(face, Paints.Vertical(face.Y0, body.Light(0.2f).WithA(alpha), face.Y1, body.WithA(alpha)));
        var top = face.Inflate(-6);
        // Subtracting the same shape moved down 14 px leaves a thin gloss along the top edge that
        // follows the rounded corners.
        c.Fill(top.Minus(top.Move(0, 14)), Col.White.WithA(0.35f * alpha));
        return c;
    }

    public static Canvas RoundButton(int s, Col body, bool pressed, bool square = false)
    {
        var c = new Canvas(s, s);
        float m = s / 2f, r = s / 2f - 12;
        // Builds the face and the side from the same outline, differing only in dy. A pressed face
        // uses the side's own offset of 6, so it covers the side exactly. At size 128 the raised
        // face spans y = 9 to 113 and the side reaches 119, which leaves room for the 5 px of ink.
        Shape Face(float dy) => square ? Shape.RoundRect(m, m - 3 + dy, r, r, r * 0.4f) : Shape.Circle(m, m - 3 + dy, r);
        var face = Face(pressed ? 6 : 0);
        var side = Face(6);
        c.Shadow(side, 0, 3, 6, 0.25f);
        c.Fill(side.Inflate(5), Palette.Ink);
        c.Fill(face.Inflate(5), Palette.Ink);
        c.Fill(side, body.Dark(0.3f));
        c.Fill(face, Paints.Vertical(face.Y0, body.Light(0.25f), face.Y1, body));
        var top = face.Inflate(-6);
        c.Fill(top.Minus(top.Move(0, r * 0.35f)), Col.White.WithA(0.35f));
        return c;
    }

    private static Canvas Tab(bool on)
    {
        var c = new Canvas(192, 80);
        var body = on ? Palette.Cream : Palette.Lilac.Dark(0.1f);
        // The box runs to y = 100 on a canvas 80 high, so the lower edge and nearly all of the
        // bottom curve are cut off and the tab seems to grow out of what lies beneath it.
        var tab = Shape.Box(8, 8, 184, 100, 24);
        c.Fill(tab.Inflate(5), Palette.Ink);
        c.Fill(tab, Paints.Vertical(8, body.Light(0.2f), 80, body));
        if (!on) c.Fill(Shape.Box(0, 70, 192, 80), Palette.Ink.WithA(0.25f));
        return c;
    }

    private static Canvas CoinPile(int count)
    {
        var c = new Canvas(160, 128);
        // The coin is painted at 96 px and averaged down to 64.
        var coin = TrailArt.Resize(ChestArt.Coin(96), 64);
        (int X, int Y)[] spots = [(48, 52), (20, 60), (76, 60), (34, 34), (62, 34), (48, 14)];
        // Coins are stamped from top to bottom so that lower ones overlap those behind them. The
        // sort keeps the reversed order for equal Y, so in each pair the left coin lands on top.
        // Take(count) uses the spots from the front of the list, so those must look right alone:
        // the first puts a single coin in the middle, since 48 + 32 = 80.
        foreach (var (x, y) in spots.Take(count).Reverse().OrderBy(p => p.Y)) c.Stamp(coin, x + 0, y + 6);
        return c;
    }

    private static Canvas Toggle(bool on)
    {
        var c = new Canvas(128, 72);
        var track = Shape.RoundRect(64, 36, 54, 28, 28);
        c.Fill(track.Inflate(5), Palette.Ink);
        var body = on ? Palette.Green : Palette.Grey;
        // The gradient runs from dark to light, opposite to the raised buttons, which makes the
        // track look sunken.
        c.Fill(track, Paints.Vertical(8, body.Dark(0.2f), 64, body.Light(0.1f)));
        // The two positions lie 28 px either side of the centre at 64, so the knob keeps the same
        // margin at both ends.
        float kx = on ? 92 : 36;
        var knob = Shape.Circle(kx, 36, 22);
        c.Shadow(knob, 0, 3, 4, 0.3f);
        Sticker.Draw(c, knob, Col.White, 3, false, 0.3f);
        return c;
    }

    private static Canvas SliderTrack()
    {
        var c = new Canvas(256, 40);
        // The corner radius equals half the height, so the ends are full half circles.
        var t = Shape.RoundRect(128, 20, 120, 12, 12);
        c.Fill(t.Inflate(4), Palette.Ink);
        c.Fill(t, Paints.Vertical(8, Palette.Navy.Light(0.1f), 32, Palette.Navy.Light(0.35f)));
        return c;
    }

    private static Canvas Knob()
    {
        var c = new Canvas(64, 64);
        Sticker.Draw(c, Shape.Circle(32, 30, 22), Palette.Yellow, 4, true);
        return c;
    }

    private static Canvas Wheel()
    {
        const int s = 256;
        var c = new Canvas(s, s);
        float m = s / 2f;
        var rim = Shape.Ring(m, m, 100, 16);
        c.Shadow(rim, 0, 6, 10, 0.3f);
        c.Fill(rim.Inflate(5), Palette.Ink);
        // The gradient limits are the rim's outer radius, 100 + 16; change them together with the
        // ring.
        c.Fill(rim, Paints.Vertical(m - 116, Palette.Sky.Light(0.3f), m + 116, Palette.Blue));
        // Grips on the rim and a marker on top show how far the wheel has turned.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            c.Fill(Shape.Circle(m + MathF.Cos(a) * 100, m + MathF.Sin(a) * 100, 5), Palette.Blue.Dark(0.15f));
        }
        // There are spokes to the left, right and bottom but none at the top, so the wheel looks
        // different at every quarter turn. They end inside the rim, which starts at radius 84, and
        // the hub drawn afterwards covers the point where they meet.
        var spokes = Shape.Segment(m - 90, m, m + 90, m, 11).Union(Shape.Segment(m, m, m, m + 90, 11));
        c.Fill(spokes.Inflate(5), Palette.Ink);
        c.Fill(spokes, Palette.Sky);
        var hub = Shape.Circle(m, m, 34);
        Sticker.Draw(c, hub, Palette.Orange, 5, false);
        c.Fill(Shape.Star(m, m, 5, 18, 8, -MathF.PI / 2, 2), Col.White);
        // The marker is drawn last because it has to cover the grip that sits at the same place on
        // top of the rim.
        var marker = Shape.RoundRect(m, m - 100, 12, 20, 8);
        c.Fill(marker.Inflate(5), Palette.Ink);
        c.Fill(marker, Palette.Yellow);
        return c;
    }

    private static Canvas Arrow()
    {
        var c = new Canvas(128, 128);
        // The outline mirrors about y = 64, the middle of the canvas, so the arrow does not shift
        // sideways when turned about its centre.
        var rounded = Shape.Polygon([new(24, 52), new(74, 52), new(74, 34), new(106, 64), new(74, 94), new(74, 76), new(24, 76)]).Inflate(5);
        Sticker.Draw(c, rounded, Palette.Yellow, 5, true);
        return c;
    }

    public static Canvas StarBadge(int s, bool full)
    {
        var c = new Canvas(s, s);
        // The sizes are written for 128 px and scaled by k; at s = 64 the outer radius 54 becomes
        // 27. Both looks use the same star, so an earned one fits exactly over its empty slot.
        float m = s / 2f, k = s / 128f;
        var star = Shape.Star(m, m + 4 * k, 5, 54 * k, 26 * k, -MathF.PI / 2, 8 * k);
        if (full)
        {
            Sticker.Draw(c, star, Palette.Yellow, 6 * k, true, 0.5f);
            c.Fill(Shape.Star(m, m + 6 * k, 5, 24 * k, 12 * k, -MathF.PI / 2, 3 * k), Palette.Orange.WithA(0.35f));
        }
        else
        {
            c.Fill(star.Inflate(6 * k), Palette.Ink.WithA(0.55f));
            c.Fill(star, Palette.Navy.Light(0.25f).WithA(0.7f));
        }
        return c;
    }

    private static Canvas Lock()
    {
        var c = new Canvas(64, 64);
        // The ring is cut to its upper half and the legs continue it: 32 - 13 = 19, plus or minus
        // 4.5, gives the left leg's 14.5 to 23.5. Changing the ring means moving both legs. They
        // run down to y = 34, behind the body that starts at 28 and is drawn later, so no gap
        // shows.
        var shackle = Shape.Ring(32, 26, 13, 4.5f).Intersect(Shape.Box(0, 0, 64, 28)).Union(Shape.Box(14.5f, 24, 23.5f, 34)).Union(Shape.Box(40.5f, 24, 49.5f, 34));
        c.Fill(shackle.Inflate(4), Palette.Ink);
        c.Fill(shackle, Palette.Grey.Light(0.3f));
        var body = Shape.Box(10, 28, 54, 58, 8);
        Sticker.Draw(c, body, Palette.Yellow, 4, false);
        c.Fill(Shape.Circle(32, 40, 5).Union(Shape.Box(29.5f, 40, 34.5f, 50, 2)), Palette.Ink);
        return c;
    }
}
