/*
 * Builds the level report as one HTML string, held in memory until it is returned. Write drives
 * everything: it appends the head and the totals to one StringBuilder, then the three charts that
 * compare levels, the proposals table if there is one, a card per level and the table of other
 * events. Chart methods work in builders of their own and hand back finished markup, while Card,
 * Proposals and LevelCard append straight to the page's builder, so the order of calls in Write is
 * the order on the page. No state is kept between calls; the methods share just the constants for
 * colours and row layout. The summaries must already have their percentiles, bins and star counts
 * worked out, because they are only read here.
 */
using System.Globalization;
using System.Text;

namespace Tumbleroll;

/// <summary>
/// The report as one page a designer reads at a glance: across the top, every level on one axis
/// each (how many players reached it and stopped there, how often it is won and lost by what,
/// and its winning times against its star times); below, one card per level with the spread of
/// its wins and the players' stars. Plain HTML with inline SVG: nothing is fetched, nothing runs,
/// and it reads on a wide screen, a phone and paper alike.
/// </summary>
public static class ReportPage
{
    /// <summary>
    /// Each chart and its key take their inks from these same constants, so a colour changed here
    /// changes in both.
    /// </summary>
    private const string Won = "#3FA34D", Timer = "#F08A24", Laser = "#D8344A", Other = "#8C8AA8";
    private const string Reached = "#5B8DEF", Stopped = "#23408E", Box = "#9DB9F5", MedianInk = "#1D2B5E";
    /// <summary>
    /// Indexed by a player's best star count, 0 to 3, in step with PlayersByStars and with the
    /// names in StarShare.
    /// </summary>
    private static readonly string[] StarInks = ["#C9C6DA", "#E7B0D0", "#F2A93B", "#E8C21A"];

    /// <summary>
    /// Returns a complete document on both paths: the early return for a report without levels
    /// closes body and html itself, so a change to the page's ending has to be made in both places.
    /// </summary>
    public static string Write(AnalyticsReport report)
    {
        var b = new StringBuilder(64 * 1024);
        // The styles sit in the page itself, so it needs no other file. The flag class sets both
        // color and fill because it marks table rows, which take color, and SVG text, which takes
        // fill. For print the grids become plain blocks, and break-inside asks the browser not to
        // split a card over two sheets.
        b.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">\n")
         .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
         .Append("<title>Tumbleroll levels</title>\n<style>\n")
         .Append("*{box-sizing:border-box}body{font-family:system-ui,sans-serif;background:#FFF6E6;color:#2B2450;margin:0;padding:16px;max-width:1400px}")
         .Append("h1{font-size:24px;margin:0 0 4px}h2{font-size:17px;margin:0 0 8px}h3{font-size:15px;margin:0 0 4px}p{margin:4px 0;font-size:13px;line-height:1.4}")
         .Append(".grid{display:grid;grid-template-columns:repeat(auto-fit,minmax(min(100%,340px),1fr));gap:12px;margin:12px 0}")
         .Append(".cards{display:grid;grid-template-columns:repeat(auto-fill,minmax(min(100%,300px),1fr));gap:12px}")
         .Append(".card{background:#fff;border-radius:10px;padding:12px;min-width:0;break-inside:avoid}")
         .Append("svg{display:block;width:100%;height:auto}.key{font-size:12px;margin:6px 0 0}.key span{display:inline-block;margin-right:10px;white-space:nowrap}")
         .Append(".sw{display:inline-block;width:10px;height:10px;border-radius:2px;margin-right:4px;vertical-align:-1px}")
         .Append(".flag{color:#B3122A;fill:#B3122A;font-weight:600}table{border-collapse:collapse;width:100%;font-size:13px}td,th{padding:4px 6px;text-align:left;border-bottom:1px solid #EEE6D8}")
         .Append("@media print{body{background:#fff;padding:0}.card{border:1px solid #ccc}.grid,.cards{display:block}.card{margin:0 0 10px}}\n")
         .Append("</style></head><body>\n<h1>Levels at a glance</h1>\n");
        int rides = report.Levels.Values.Sum(l => l.Plays), wins = report.Levels.Values.Sum(l => l.Wins);
        b.Append(CultureInfo.InvariantCulture, $"<p id=\"totals\">{report.Players} players, {rides} rides, {wins} wins, {report.Events} events read")
         .Append(report.Skipped > 0 ? $"; {report.Skipped} could not be read and were left out" : "").Append(".</p>\n");
        // The charts need at least one level: Funnel calls Max on the list, which throws when it
        // is empty.
        if (report.Levels.Count == 0)
        {
            b.Append("<p>No ride events yet.</p>\n</body></html>\n");
            return b.ToString();
        }

        // One list feeds all three charts, so a level has the same row number in each of them.
        var levels = report.Levels.Values.ToList();
        b.Append("<div class=\"grid\">\n");
        Card(b, "Where players stop", "Players who reached each level; the dark end of a bar is those who went no further.",
            Funnel(levels), Key((Reached, "reached"), (Stopped, "stopped here")));
        Card(b, "How hard each level is", "Share of rides won, and of those lost by the timer, by a laser or otherwise.",
            Difficulty(levels), Key((Won, "won"), (Timer, "lost: timer"), (Laser, "lost: laser"), (Other, "lost: other")));
        Card(b, "Winning times against the star times", "Box: the middle half of the wins, with the median; the line runs on to the 90th percentile. "
            + "Marks: ◆ three stars, ▲ two stars, | the limit. On the right, the share of wins within the three-star time.",
            Times(levels), "");
        b.Append("</div>\n");

        if (report.Proposals.Count > 0) Proposals(b, report);

        b.Append("<h2>Level by level</h2>\n<div class=\"cards\">\n");
        // A level without a proposal gets null here, and its card then leaves out the proposed
        // times.
        foreach (var s in levels) LevelCard(b, s, report.Proposals.GetValueOrDefault(s.Level));
        b.Append("</div>\n");
        if (report.OtherEvents.Count > 0)
        {
            b.Append("<h2>Other events</h2>\n<div class=\"card\"><table>");
            // Event names come from the log lines, so they are encoded before they go into the
            // markup.
            foreach (var (name, n) in report.OtherEvents) b.Append("<tr><td>").Append(Escape(name)).Append("</td><td>").Append(n).Append("</td></tr>");
            b.Append("</table></div>\n");
        }
        b.Append("</body></html>\n");
        return b.ToString();
    }

    /// <summary>
    /// Title, text, chart and key are written as they stand, so callers pass finished markup or
    /// plain literals. An empty key adds nothing, as for the chart of winning times, which explains
    /// its marks in the text.
    /// </summary>
    private static void Card(StringBuilder b, string title, string text, string chart, string key) =>
        b.Append("<section class=\"card\"><h2>").Append(title).Append("</h2><p>").Append(text).Append("</p>\n")
         .Append(chart).Append(key).Append("</section>\n");

    private static string Key(params (string Ink, string Label)[] items)
    {
        var b = new StringBuilder("<p class=\"key\">");
        foreach (var (ink, label) in items) b.Append("<span><i class=\"sw\" style=\"background:").Append(ink).Append("\"></i>").Append(label).Append("</span>");
        return b.Append("</p>\n").ToString();
    }

    // Every overview chart is one row per level, so the levels share one axis and the rows stack
    // on a narrow screen as well as a wide one.
    private const int Width = 420, Label = 34, Row = 20, Right = 52;
    /// <summary>
    /// The drawing width left for bars, between the level label and the value at the right: 420 -
    /// 34 - 52 = 334 units.
    /// </summary>
    private const int Bar = Width - Label - Right;

    /// <summary>
    /// Opens the svg element only; the caller appends the closing tag. The height is 20 units a row
    /// plus 6 spare, so three rows give 66, and the viewBox lets the style sheet scale the drawing
    /// to its card.
    /// </summary>
    private static StringBuilder Svg(int rows, string label)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {Width} {rows * Row + 6}\" role=\"img\" aria-label=\"{label}\" font-size=\"12\">\n");
        return b;
    }

    /// <summary>
    /// The baseline lies 15 units into the 20-unit row, level with the bars, which run from 4 to
    /// 18.
    /// </summary>
    private static void RowLabel(StringBuilder b, int i, string text) =>
        b.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"{i * Row + 15}\">{text}</text>");

    /// <summary>
    /// Draws nothing for a width of zero or less, so callers can pass empty shares without a check.
    /// Coordinates use the invariant culture because SVG needs a decimal point whatever the
    /// machine's locale. The title becomes the browser's tooltip and is encoded here, so pass it as
    /// plain text.
    /// </summary>
    private static void Rect(StringBuilder b, double x, int y, double w, int h, string ink, string? title = null)
    {
        if (w <= 0) return;
        b.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:F1}\" y=\"{y}\" width=\"{w:F1}\" height=\"{h}\" fill=\"{ink}\">");
        if (title != null) b.Append("<title>").Append(Escape(title)).Append("</title>");
        b.Append("</rect>");
    }

    /// <summary>
    /// Ends the text at the right edge of the drawing, in the 52 units kept free by Right; a longer
    /// text would grow leftward over the bars.
    /// </summary>
    private static void Value(StringBuilder b, int i, string text, string? css = null) =>
        b.Append(CultureInfo.InvariantCulture, $"<text x=\"{Width}\" y=\"{i * Row + 15}\" text-anchor=\"end\"{(css != null ? $" class=\"{css}\"" : "")}>{text}</text>\n");

    private static string Funnel(List<LevelSummary> levels)
    {
        var b = Svg(levels.Count, "players per level");
        // At least 1, so that levels without players do not divide zero by zero; being a double,
        // it also keeps the divisions below from cutting to whole units.
        double max = Math.Max(1, levels.Max(l => l.Players));
        for (int i = 0; i < levels.Count; i++)
        {
            var s = levels[i];
            RowLabel(b, i, "L" + s.Level);
            double w = Bar * s.Players / max, stop = Bar * s.StoppedHere / max;
            Rect(b, Label, i * Row + 4, w, 14, Reached, $"level {s.Level}: {s.Players} reached");
            // The dark bar is drawn over the right end of the first one, since those who stopped
            // are among those who reached the level. With a maximum of 200, a level with 50
            // reached and 10 stopped gets a bar of 83.5 units, whose last 16.7 are dark.
            Rect(b, Label + w - stop, i * Row + 4, stop, 14, Stopped, $"level {s.Level}: {s.StoppedHere} stopped here");
            Value(b, i, $"{s.Players}/{s.StoppedHere}");
        }
        return b.Append("</svg>\n").ToString();
    }

    private static string Difficulty(List<LevelSummary> levels)
    {
        var b = Svg(levels.Count, "win rate and losses per level");
        for (int i = 0; i < levels.Count; i++)
        {
            var s = levels[i];
            RowLabel(b, i, "L" + s.Level);
            // Leaves the row with its label alone, as the shares below divide by the plays.
            if (s.Plays == 0) continue;
            // The reasons are matched exactly, case included. Whatever is neither of these two,
            // such as "unknown" for a loss without a reason, falls into the remainder on the next
            // line.
            int timer = s.LossesByReason.GetValueOrDefault("timer"), laser = s.LossesByReason.GetValueOrDefault("laser");
            int other = s.Losses - timer - laser;
            double x = Label;
            // The four counts add up to the plays, so the segments laid end to end fill the whole
            // bar: of 10 rides, 6 won, 3 lost by timer and 1 by laser give 200.4, 100.2 and 33.4
            // units, and the empty fourth is not drawn.
            foreach (var (n, ink, what) in new[] { (s.Wins, Won, "won"), (timer, Timer, "lost by the timer"), (laser, Laser, "lost by a laser"), (other, Other, "lost otherwise") })
            {
                double w = (double)Bar * n / s.Plays;
                Rect(b, x, i * Row + 4, w, 14, ink, $"level {s.Level}: {n} of {s.Plays} {what}");
                x += w;
            }
            Value(b, i, AnalyticsReport.Percent(s.WinRate));
        }
        return b.Append("</svg>\n").ToString();
    }

    private static string Times(List<LevelSummary> levels)
    {
        // One row more than there are levels, for the axis of seconds at the bottom.
        var b = Svg(levels.Count + 1, "winning times against the star times");
        double max = 1;
        foreach (var s in levels)
        {
            if (s.StarTimes is { } t) max = Math.Max(max, t[2]);
            if (s.P90 is { } p) max = Math.Max(max, p);
        }
        // Rounds the scale up to a full ten seconds: a largest value of 73 gives 80, with ticks at
        // 0, 20, 40, 60 and 80. Wins slower than the 90th percentile do not stretch it, so a few
        // very slow rides cannot squeeze every row.
        max = Math.Ceiling(max / 10) * 10;
        double X(double seconds) => Label + Bar * seconds / max;
        for (int i = 0; i < levels.Count; i++)
        {
            var s = levels[i];
            int y = i * Row;
            RowLabel(b, i, "L" + s.Level);
            // SetTimes fills the percentiles together or not at all, so a level without timed wins
            // simply has no box.
            if (s.Q1 is { } q1 && s.Q3 is { } q3 && s.Median is { } m && s.P90 is { } p90)
            {
                b.Append(CultureInfo.InvariantCulture, $"<line x1=\"{X(q3):F1}\" x2=\"{X(p90):F1}\" y1=\"{y + 11}\" y2=\"{y + 11}\" stroke=\"{MedianInk}\"/>");
                // At least one unit wide, because Rect would drop the box when both quartiles fall
                // on the same time. The median line follows so that it lies on top of the box.
                Rect(b, X(q1), y + 5, Math.Max(1, X(q3) - X(q1)), 12, Box, $"level {s.Level}: quartiles {AnalyticsReport.Num(q1)} to {AnalyticsReport.Num(q3)} s, median {AnalyticsReport.Num(m)} s");
                b.Append(CultureInfo.InvariantCulture, $"<line x1=\"{X(m):F1}\" x2=\"{X(m):F1}\" y1=\"{y + 3}\" y2=\"{y + 19}\" stroke=\"{MedianInk}\" stroke-width=\"2\"/>");
            }
            if (s.StarTimes is { } t)
            {
                b.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(t[0]):F1}\" y=\"{y + 15}\" text-anchor=\"middle\" fill=\"#9A7A00\">◆</text>")
                 .Append(CultureInfo.InvariantCulture, $"<text x=\"{X(t[1]):F1}\" y=\"{y + 15}\" text-anchor=\"middle\" fill=\"#B35F00\">▲</text>")
                 .Append(CultureInfo.InvariantCulture, $"<line x1=\"{X(t[2]):F1}\" x2=\"{X(t[2]):F1}\" y1=\"{y + 2}\" y2=\"{y + 20}\" stroke=\"#55536E\" stroke-width=\"2\"/>");
                // ShareWithinThreeStars is 0 also when the count is unknown, so this check keeps a
                // missing figure from showing as a flagged 0%.
                if (s.TimedWins > 0 && s.WithinThreeStar != null)
                {
                    double share = s.ShareWithinThreeStars;
                    // Flagged strictly below a tenth: 1 win of 12 is marked, 1 of 10 is not.
                    Value(b, i, AnalyticsReport.Percent(share), share < 0.1 ? "flag" : null);
                }
            }
            b.Append('\n');
        }
        int axis = levels.Count * Row;
        for (int tick = 0; tick <= 4; tick++)
        {
            // The first and last labels are anchored at their inner ends, so they do not stick out
            // past the axis.
            double sec = max * tick / 4;
            b.Append(CultureInfo.InvariantCulture, $"<text x=\"{X(sec):F1}\" y=\"{axis + 15}\" text-anchor=\"{(tick == 0 ? "start" : tick == 4 ? "end" : "middle")}\" fill=\"#55536E\">{sec:F0} s</text>");
        }
        return b.Append("</svg>\n").ToString();
    }

    /// <summary>
    /// Rows come in level order. Each proposal's level is looked up directly in report.Levels, so
    /// it must have a summary there; a level without star times shows a dash.
    /// </summary>
    private static void Proposals(StringBuilder b, AnalyticsReport report)
    {
        b.Append("<section class=\"card\"><h2>Star times proposed from the wins</h2><p>").Append(Escape(StarProposal.Rule)).Append("</p>\n")
         .Append("<table><tr><th>Level</th><th>Now (3 · 2 · limit)</th><th>Proposed</th><th>Autopilot</th></tr>\n");
        var flagged = report.Flagged().ToHashSet();
        foreach (var (level, p) in report.Proposals.OrderBy(x => x.Key))
        {
            var now = report.Levels[level].StarTimes is { } t ? Times3(t) : "-";
            // A flagged row carries a sign as well as the colour, so it can still be told apart in
            // a black-and-white print.
            b.Append("<tr").Append(flagged.Contains(level) ? " class=\"flag\"" : "").Append("><td>").Append(level)
             .Append(flagged.Contains(level) ? " ⚑" : "").Append("</td><td>").Append(now).Append("</td><td>").Append(Times3(p))
             .Append("</td><td>").Append(report.Autopilot.TryGetValue(level, out var a) ? AnalyticsReport.Num(a) : "-").Append("</td></tr>\n");
        }
        b.Append("</table><p>⚑ a time more than ").Append(AnalyticsReport.Percent(StarProposal.flagBeyond)).Append(" from its proposal.</p></section>\n");
    }

    /// <summary>
    /// Needs three times, in the order three stars, two stars, limit; each shows one decimal at
    /// most.
    /// </summary>
    private static string Times3(float[] t) => string.Create(CultureInfo.InvariantCulture, $"{t[0]:0.#} · {t[1]:0.#} · {t[2]:0.#}");

    private static void LevelCard(StringBuilder b, LevelSummary s, float[]? proposal)
    {
        b.Append(CultureInfo.InvariantCulture, $"<section class=\"card\" id=\"level-{s.Level}\"><h3>Level {s.Level}</h3>")
         .Append(CultureInfo.InvariantCulture, $"<p>{s.Plays} plays, {s.Wins} wins ({AnalyticsReport.Percent(s.WinRate)}); {s.Players} players, {s.StoppedHere} stopped here.</p>")
         .Append(CultureInfo.InvariantCulture, $"<p>Winning time: median {AnalyticsReport.Num(s.Median)} s, quartiles {AnalyticsReport.Num(s.Q1)} to {AnalyticsReport.Num(s.Q3)} s.</p>\n");
        if (s.TimedWins > 0) b.Append(Histogram(s));
        b.Append(StarShare(s));
        if (s.StarTimes is { } t) b.Append("<p>Star times now: ").Append(Times3(t)).Append(" s").Append(proposal != null ? "; proposed: " + Times3(proposal) + " s" : "").Append(".</p>");
        b.Append("</section>\n");
    }

    // The wins' times as bars from 0 to the limit (or the slowest win), five of the summary's
    // bins to a bar, the star times marked.
    private static string Histogram(LevelSummary s)
    {
        // perBar must divide BinCount evenly, or the last bins would fall outside the array: 100
        // bins at 5 to a bar make 20 bars.
        const int w = 300, h = 110, left = 4, bottom = 18, perBar = 5;
        // Bins are counted in hundredths and drawn in seconds. A slowest win of 62.34 s gives bins
        // of 63 hundredths, so the bins span 63 s and each bar 3.15 s; with a limit of 90 s the
        // axis runs to 90 and the bars end at 63.
        double width = s.BinWidth / 100.0;
        double max = Math.Max(s.StarTimes?[2] ?? 0, LevelSummary.BinCount * width);
        var bars = new int[LevelSummary.BinCount / perBar];
        for (int i = 0; i < LevelSummary.BinCount; i++) bars[i / perBar] += s.Bins[i];
        int top = Math.Max(1, bars.Max());
        double X(double seconds) => left + (w - 2 * left) * seconds / max;
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {w} {h}\" role=\"img\" aria-label=\"level {s.Level} winning times\" font-size=\"11\">");
        for (int i = 0; i < bars.Length; i++)
        {
            double from = i * perBar * width, to = (i + 1) * perBar * width;
            // The tallest bar is 110 - 18 - 14 = 78 units high, which leaves room for the star
            // marks above and the axis text below. If the tallest holds 40 wins, a bar of 10 is
            // 19.5 units high before rounding.
            double bh = (h - bottom - 14) * bars[i] / (double)top;
            // Half a unit off each side leaves a gap of one unit between neighbouring bars.
            Rect(b, X(from) + 0.5, (int)(h - bottom - bh), X(to) - X(from) - 1, (int)Math.Round(bh), Box,
                string.Create(CultureInfo.InvariantCulture, $"{from:F2}–{to:F2} s: {bars[i]} wins"));
        }
        if (s.StarTimes is { } st)
        {
            string[] marks = ["◆", "▲", "|"];
            for (int k = 0; k < 3; k++)
            {
                double x = X(st[k]);
                b.Append(CultureInfo.InvariantCulture, $"<line x1=\"{x:F1}\" x2=\"{x:F1}\" y1=\"12\" y2=\"{h - bottom}\" stroke=\"#55536E\" stroke-dasharray=\"3 2\"/>")
                 .Append(CultureInfo.InvariantCulture, $"<text x=\"{x:F1}\" y=\"10\" text-anchor=\"middle\">{marks[k]}</text>");
            }
        }
        b.Append(CultureInfo.InvariantCulture, $"<text x=\"{left}\" y=\"{h - 4}\">0 s</text><text x=\"{w - left}\" y=\"{h - 4}\" text-anchor=\"end\">{max:F0} s</text></svg>\n");
        return b.ToString();
    }

    // The players' best results as one bar split by star count, with the shares under it.
    private static string StarShare(LevelSummary s)
    {
        // At least 1, so a summary without players gives an empty bar and zero shares instead of a
        // division by zero.
        int total = Math.Max(1, s.PlayersByStars.Sum());
        string[] names = ["no win", "★", "★★", "★★★"];
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 300 14\" role=\"img\" aria-label=\"level {s.Level} players' best stars\">");
        double x = 0;
        for (int k = 0; k < 4; k++)
        {
            // With 2, 3, 4 and 1 players from no win to three stars, the segments are 60, 90, 120
            // and 30 units. A count of zero draws no segment but keeps its entry in the key below.
            double w = 300.0 * s.PlayersByStars[k] / total;
            Rect(b, x, 0, w, 14, StarInks[k], $"{names[k]}: {s.PlayersByStars[k]} players");
            x += w;
        }
        b.Append("</svg>\n<p class=\"key\">Players' best: ");
        for (int k = 0; k < 4; k++)
            b.Append("<span><i class=\"sw\" style=\"background:").Append(StarInks[k]).Append("\"></i>").Append(names[k]).Append(' ')
             .Append(AnalyticsReport.Percent((double)s.PlayersByStars[k] / total)).Append("</span>");
        return b.Append("</p>\n").ToString();
    }

    private static string Escape(string s) => System.Net.WebUtility.HtmlEncode(s);
}
