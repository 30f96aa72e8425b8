using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>
/// The report's page opened in a real browser (headless Chromium, from the system's packages):
/// no page error, nothing outside the window at a desktop's width or a phone's, and the figures
/// it shows are the events'.
/// </summary>
public sealed class ReportPageBrowserTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-page-{Guid.NewGuid():N}");

    public ReportPageBrowserTests() => Directory.CreateDirectory(Path.Combine(_folder, "analytics"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string? FindChromium()
    {
        foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    // Root cannot start Chromium inside its own sandbox; any other user keeps it.
    private static bool IsRoot() =>
        OperatingSystem.IsLinux() && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal)) is { } uid
        && uid.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";

    private static (string Out, string Err) Chromium(string browser, string profile, params string[] args)
    {
        var psi = new ProcessStartInfo(browser) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile })
            psi.ArgumentList.Add(a);
        if (IsRoot()) psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        return (output, err.Result);
    }

    [SkippableFact]
    public void The_page_has_no_error_and_nothing_outside_the_window_at_1280_and_400_pixels_wide()
    {
        var browser = FindChromium();
        Skip.If(browser == null, "no Chromium on this machine (Debian's package \"chromium\")");

        // Twenty-five players over three levels, enough wins on level 1 for a proposal.
        var lines = new List<string>();
        for (int p = 0; p < 25; p++)
        {
            lines.Add(AnalyticsReportTests.Won(1, 12 + p * 0.7, stars: 1 + p % 3, player: "p" + p));
            if (p % 2 == 0) lines.Add(AnalyticsReportTests.Lost(2, p % 4 == 0 ? "laser" : "timer", "p" + p));
            else lines.Add(AnalyticsReportTests.Won(2, 20 + p, player: "p" + p));
            if (p % 5 == 0) lines.Add(AnalyticsReportTests.Won(3, 15 + p, stars: 3, player: "p" + p));
        }
        File.WriteAllLines(Path.Combine(_folder, "analytics", EventLogAnalytics.FileName), lines);
        var page = Path.Combine(_folder, "report.html");
        Assert.Equal(0, CommandLine.Run(["analytics", "report", "--data-dir", _folder, "--html", page], TextWriter.Null, TextWriter.Null));

        // The page carries no script; the test's own copy adds one that notes page errors and
        // every element reaching past the window's edges, and writes them into the page.
        var html = File.ReadAllText(page);
        var probe = Path.Combine(_folder, "probe.html");
        File.WriteAllText(probe, html
            .Replace("<head>", "<head><script>window.__errors=[];addEventListener('error',e=>__errors.push(String(e.message)));</script>")
            .Replace("</body>", """
                <script>
                addEventListener('load',()=>{const out=[];const w=document.documentElement.clientWidth;
                for(const el of document.body.querySelectorAll('*')){if(el.tagName==='SCRIPT'||el.closest('svg')&&el.tagName!=='svg')continue;
                const r=el.getBoundingClientRect();if(r.width>0&&(r.left<-0.5||r.right>w+0.5))out.push(el.tagName+(el.id?'#'+el.id:'')+' '+Math.round(r.left)+'..'+Math.round(r.right));}
                if(document.documentElement.scrollWidth>w+0.5)out.push('page '+document.documentElement.scrollWidth+' wide');
                document.body.setAttribute('data-outside',out.join('|'));document.body.setAttribute('data-errors',__errors.join('|'));
                document.body.setAttribute('data-checked','yes');});
                </script></body>
                """));

        foreach (int width in new[] { 1280, 400 })
        {
            var profile = Path.Combine(_folder, "profile-" + width);
            var (dom, err) = Chromium(browser!, profile, $"--window-size={width},900", "--virtual-time-budget=2000", "--dump-dom", new Uri(probe).AbsoluteUri);
            Assert.True(dom.Contains("data-checked=\"yes\""), $"the page was not checked at {width} px: {err}");
            Assert.Equal("", Regex.Match(dom, "data-errors=\"([^\"]*)\"").Groups[1].Value);
            Assert.Equal("", Regex.Match(dom, "data-outside=\"([^\"]*)\"").Groups[1].Value);
            // The figures on the page are the events': 25 reached level 1; of level 2's 25 rides
            // 12 were won, 7 lost by a laser and 6 by the timer.
            Assert.Contains("level 1: 25 reached", dom);
            Assert.Contains("level 2: 12 of 25 won", dom);
            Assert.Contains("level 2: 7 of 25 lost by a laser", dom);
            Assert.Contains("level 2: 6 of 25 lost by the timer", dom);

            var shot = Path.Combine(_folder, $"report-{width}.png");
            Chromium(browser!, profile, $"--window-size={width},1600", "--screenshot=" + shot, new Uri(page).AbsoluteUri);
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, $"no screenshot at {width} px");
        }
    }
}
