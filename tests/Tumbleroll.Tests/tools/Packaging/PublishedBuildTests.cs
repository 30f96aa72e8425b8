/*
 * Packages the game with the repository's own script, unpacks the archive and runs the result as a
 * player would, judging it by exit code, output and the files left behind. LinuxArchive is the
 * class fixture: its constructor does the slow work once, and its Dispose deletes everything below
 * Root. The tests share the unpacked folder, so they must not change it; each takes folders of its
 * own from NewFolder. Programs are started through Run, mostly with the bare environment from
 * NoSdk, so that a build leaning on an installed .NET would fail here.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Tools.Packaging;

/// <summary>
/// The Linux archive a player downloads, built once for the class by tools/package.sh and
/// unpacked into a folder of its own.
/// </summary>
public sealed class LinuxArchive : IDisposable
{
    /// <summary>
    /// A failed assertion in here fails all the tests of the class, with the script's or tar's
    /// output as the message.
    /// </summary>
    public LinuxArchive()
    {
        Root = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-archive-{Guid.NewGuid():N}");
        var dist = Path.Combine(Root, "dist");
        // The null environment lets the script inherit this process's own, and with it the path to
        // the tools it calls.
        var (code, output) = PublishedBuildTests.Run(Path.Combine(RepoRoot, "tools", "package.sh"), null, "--out", dist, "linux-x64");
        Assert.True(code == 0, $"package.sh failed ({code}):\n{output}");
        // The name is made from the version the tests were built with, so an archive of another
        // version is not found.
        Archive = Path.Combine(dist, $"Tumbleroll-{DeviceInfo.BuildVersion}-linux-x64.tar.gz");
        Assert.True(File.Exists(Archive), $"no {Path.GetFileName(Archive)} in:\n{string.Join("\n", Directory.GetFiles(dist))}");
        var unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(unpacked);
        (code, output) = PublishedBuildTests.Run("tar", null, "-xzf", Archive, "-C", unpacked);
        Assert.True(code == 0, output);
        // The archive's top folder carries the archive's name without its .tar.gz ending.
        Folder = Path.Combine(unpacked, $"Tumbleroll-{DeviceInfo.BuildVersion}-linux-x64");
    }

    /// <summary>
    /// Climbs from the test assembly's folder until one holds both Directory.Build.props and a
    /// tools folder; either alone does not stop the climb.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "tools")))
                    return dir.FullName;
            throw new InvalidOperationException("The repository's root is not above the test assembly.");
        }
    }

    public string Root { get; }
    public string Archive { get; }

    /// <summary>The unpacked archive's top folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// The random suffix lets several tests ask for a "home" without meeting, and being below Root
    /// the folder goes when the fixture does.
    /// </summary>
    public string NewFolder(string what)
    {
        var dir = Path.Combine(Root, $"{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        // An I/O error while deleting, such as a file still in use, leaves the folder behind
        // rather than failing tests that passed.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

// Starts only programs of its own: it runs beside the other tests here.
[Collection("Published build")]
public sealed class PublishedBuildTests(LinuxArchive build) : IClassFixture<LinuxArchive>
{
    private string Game => Path.Combine(build.Folder, "Tumbleroll");

    [Fact]
    public void The_version_set_in_the_build_is_the_one_the_build_reports()
    {
        // Three sources must agree: the props file, the assembly loaded here and the packaged
        // program. Single throws if the props file has no Version element or more than one.
        var props = XDocument.Load(Path.Combine(LinuxArchive.RepoRoot, "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;
        Assert.Equal(version, DeviceInfo.BuildVersion);
        var (code, output) = Run(Game, NoSdk(build.NewFolder("home")), "--version");
        Assert.Equal((0, version), (code, output.Trim()));
    }

    [Fact]
    public void Without_the_sdk_the_build_plays_headless_and_logs_its_version_first()
    {
        var home = build.NewFolder("home");
        // Naming the data folder puts the log and the save where the test can find them; it does
        // not exist before the run.
        var player = Path.Combine(home, "player");
        var (code, output) = Run(Game, NoSdk(home), "--headless", "--frames", "120", "--data-dir", player);
        Assert.True(code == 0, output);
        Assert.Contains("Headless run ended after 120 frames", output);
        var first = File.ReadLines(Path.Combine(player, "tumbleroll.log")).First();
        // Regex.Escape keeps the version's dots literal, and the doubled braces are the
        // interpolated string's way to write \d{4}. The stamp must end in Z, so it is in UTC.
        Assert.Matches($@"^\d{{4}}-\d\d-\d\dT[\d:.]+Z \[info\] Tumbleroll {Regex.Escape(DeviceInfo.BuildVersion)} on ", first);
        Assert.True(File.Exists(Path.Combine(player, "game.dat")));
    }

    [Fact]
    public void The_build_s_tools_start_on_their_own_the_level_check_and_the_autopilot()
    {
        var home = build.NewFolder("home");
        var (code, output) = Run(Game, NoSdk(home), "levels", "check");
        Assert.True(code == 0, output);
        // The count is exact, so adding or removing a shipped level means changing this line.
        Assert.Contains("20 level file(s) checked, 0 with problems.", output);
        (code, output) = Run(Game, NoSdk(home), "autoplay", "1", "--data-dir", Path.Combine(home, "autopilot"));
        Assert.True(code == 0, output);
        Assert.Contains("level 1: won", output);
    }

    [Fact]
    public void The_build_runs_the_account_service_inside_itself_when_the_player_logs_in()
    {
        var home = build.NewFolder("home");
        var player = Path.Combine(home, "player");
        var script = Path.Combine(home, "login.jsonl");
        // Each step has its game time in seconds. A click picks the field, by name or by path, and
        // the text step after it types into that field, so the order and the gaps matter.
        File.WriteAllLines(script,
        [
            """{"at": 0.5, "click": "Account"}""",
            """{"at": 1.0, "click": "Canvas/LoginContainer/EmailRow/EmailFrame/Email"}""",
            """{"at": 1.2, "text": "ann@example.com"}""",
            """{"at": 1.4, "click": "Canvas/LoginContainer/PasswordRow/PasswordFrame/Password"}""",
            """{"at": 1.6, "text": "Rolling-pass-77"}""",
            """{"at": 1.8, "click": "Canvas/LoginContainer/NicknameRow/NicknameFrame/Nickname"}""",
            """{"at": 2.0, "text": "Ann"}""",
            """{"at": 2.2, "click": "Canvas/LoginContainer/LoginEmail"}""",
            // Headless game time runs far ahead of the real time the service takes to start.
            """{"at": 2000, "quit": true}""",
        ]);
        var (code, output) = Run(Game, NoSdk(home), "--headless", "--scene", "MainMenu", "--input", script, "--data-dir", player);
        Assert.True(code == 0, output);
        Assert.Contains("Account service started inside the game", output);
        // The message shows that the service started; the database shows that it keeps its
        // accounts in this player's folder.
        Assert.True(File.Exists(Path.Combine(player, "accounts.db")), output);
    }

    [Fact]
    public void A_crash_in_the_build_writes_its_report_and_leaves_the_saved_game_untouched()
    {
        var home = build.NewFolder("home");
        var player = Path.Combine(home, "player");
        var env = NoSdk(home);
        var (code, output) = Run(Game, env, "--headless", "--frames", "120", "--data-dir", player);
        Assert.True(code == 0, output);
        // Taken after an ordinary run, so there is a real save for the crash to spare.
        var before = Tumbleroll.Tests.Game.CrashReportTests.SaveFiles(player);

        // The ride scene as shipped, with a component that brings the game down during the ride's menu.
        var data = Path.Combine(home, "Data");
        // The scene is added to a copy, because the unpacked Data folder is shared with the other
        // tests.
        CopyFolder(Path.Combine(build.Folder, "Data"), data);
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "Scenes", "Game.json")))!;
        // The crash at 30 frames falls well inside the run of 120, so the run cannot end normally
        // first.
        scene["objects"]!.AsArray().Add(JsonNode.Parse("""{ "name": "Crash", "components": [ { "type": "CrashTest", "afterFrames": 30 } ] }"""));
        File.WriteAllText(Path.Combine(data, "Scenes", "Crash.json"), scene.ToJsonString());

        (code, output) = Run(Game, env, "--headless", "--frames", "120", "--data-dir", player, "--data-root", data, "--scene", "Crash");
        // A crash ends with 1, which tells it from a normal end (0) and from Run's own time limit
        // (-1).
        Assert.True(code == 1, output);
        // Exactly one report may be written, and the output must name its path so the player can
        // find it.
        var report = Assert.Single(Directory.GetFiles(player, "crash-*.txt"));
        Assert.Contains(report, output);
        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {DeviceInfo.BuildVersion}\n", text);
        Assert.Contains("Scene 'Crash' loaded.", text);
        Assert.Contains("GameCrashException: Crash test after 30 frames.", text);
        // The stack keeps its lines, named from the repository's root, not the build machine's folders.
        Assert.Contains("/tumbleroll/game/", text);
        Assert.DoesNotContain(LinuxArchive.RepoRoot, text);
        Assert.Equal(before, Tumbleroll.Tests.Game.CrashReportTests.SaveFiles(player));
    }

    [Fact]
    public void The_archive_is_one_folder_with_the_game_a_readme_and_the_licences_and_nothing_of_the_service_program()
    {
        // Lists the archive itself, since a stray entry beside the top folder would not show up
        // inside the unpacked one.
        var (code, listing) = Run("tar", null, "-tzf", build.Archive);
        Assert.Equal(0, code);
        Assert.All(listing.Split('\n', StringSplitOptions.RemoveEmptyEntries), e => Assert.StartsWith($"Tumbleroll-{DeviceInfo.BuildVersion}-linux-x64/", e));
        Assert.Contains($"Tumbleroll {DeviceInfo.BuildVersion}", File.ReadAllText(Path.Combine(build.Folder, "README.txt")));
        var packages = File.ReadAllText(Path.Combine(build.Folder, "LICENSES", "PACKAGES.txt"));
        // The space after each name makes it match in full: a longer name that merely begins with
        // "SQLitePCLRaw.core" does not count.
        foreach (var shipped in new[] { "Raylib-cs", "Aether.Physics2D", "Microsoft.EntityFrameworkCore.Sqlite.Core", "SQLitePCLRaw.core" })
            Assert.Contains(shipped + " ", packages);
        Assert.True(File.Exists(Path.Combine(build.Folder, "LICENSES", "dotnet-LICENSE.txt")));
        // The game's own lettering, and its licence beside the others.
        Assert.True(File.Exists(Path.Combine(build.Folder, "Data", "Fonts", "Regular.ttf")));
        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(build.Folder, "LICENSES", "Inter-LICENSE.txt")));
        Assert.Contains("Inter (the fonts in Data/Fonts", packages);
        // Build tools ship nothing, so their licences are not listed.
        Assert.DoesNotContain("BannedApiAnalyzers", packages);

        // Only file names are kept, so a match at any depth fails the checks below.
        var files = Directory.GetFiles(build.Folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, f => f!.StartsWith("Npgsql", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(files, f => f!.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.DoesNotContain("appsettings.json", files);
        Assert.DoesNotContain(files, f => f!.StartsWith("tumbleroll-server", StringComparison.Ordinal));
    }

    /// <summary>
    /// Used both to decide whether the test can run and to leave these programs out of the path.
    /// </summary>
    private static readonly string[] CacheTools = ["update-desktop-database", "gtk-update-icon-cache"];

    /// <summary>
    /// Compares the home folder before installing with the one after uninstalling, with and without
    /// the cache tools. In a fresh home the folders the installer made must go again; in one
    /// already lived in they must stay, with the other program's files and caches unchanged.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Install_puts_the_game_in_the_menu_with_its_icons_and_uninstall_leaves_the_folders_as_it_found_them_but_the_player_data(
        bool cacheTools, bool livedIn)
    {
        // The desktop's cache tools, as most desktops have them, or a path without them.
        Skip.If(cacheTools && CacheTools.Any(t => !File.Exists(Path.Combine("/usr/bin", t))), "the desktop's cache tools are not installed here");
        // A space and a dollar in the home folder: the menu entry must still start the game.
        var home = Path.Combine(build.NewFolder("home"), "my $home");
        Directory.CreateDirectory(home);
        // This also makes the empty path folder inside the home. It has to come before the first
        // listing, or the later call for the same home would show up as a difference.
        var env = NoSdk(home);
        // The install scripts need the system's ordinary programs, so the empty path is replaced
        // here, with or without the cache tools.
        env["PATH"] = cacheTools ? "/usr/bin:/bin" : PathWithout(build.NewFolder("path"), CacheTools);
        var playerData = Path.Combine(home, ".local", "share", "Tumbleroll");
        Directory.CreateDirectory(playerData);
        File.WriteAllText(Path.Combine(playerData, "game.dat"), "the player's progress");
        var apps = Path.Combine(home, ".local", "share", "applications");
        var hicolor = Path.Combine(home, ".local", "share", "icons", "hicolor");
        if (livedIn)
        {
            // Another program's menu entry and icon, with the caches the desktop made of them.
            Directory.CreateDirectory(apps);
            File.WriteAllText(Path.Combine(apps, "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\nMimeType=text/x-other;\n");
            Directory.CreateDirectory(Path.Combine(hicolor, "48x48", "apps"));
            File.Copy(Path.Combine(build.Folder, "Data", "Icons", "tumbleroll-48.png"), Path.Combine(hicolor, "48x48", "apps", "other.png"));
            // Left empty on purpose: uninstalling must not take away a folder that was there
            // before, even with nothing in it.
            Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
            if (cacheTools)
            {
                Assert.Equal(0, Run("update-desktop-database", env, "-q", apps).Code);
                // The -t option lets the cache be made although this icon folder has no
                // index.theme.
                Assert.Equal(0, Run("gtk-update-icon-cache", env, "-q", "-t", hicolor).Code);
            }
        }
        // Listed once the save, the other program's files and the caches are all in place, and
        // just before the install.
        var before = Tree(home);

        var (code, output) = Run("sh", env, Path.Combine(build.Folder, "install.sh"));
        Assert.True(code == 0, output);
        var installed = Path.Combine(home, ".local", "opt", "tumbleroll", "Tumbleroll");
        var entry = File.ReadAllLines(Path.Combine(apps, "tumbleroll.desktop"));
        // The quotes carry the space. In a quoted Exec value a dollar needs a backslash, and that
        // backslash is itself escaped in the file, so "my $home" is written as my \\$home.
        Assert.Contains(@"Exec=""" + installed.Replace("$", @"\\$") + @"""", entry);
        Assert.Contains("Icon=tumbleroll", entry);
        Assert.Contains("StartupWMClass=Tumbleroll", entry);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(hicolor, $"{size}x{size}", "apps", "tumbleroll.png")), $"no {size} px icon");
        // Only update-desktop-database writes this cache, so without the tools it must be missing,
        // and the install must have succeeded all the same.
        Assert.Equal(cacheTools, File.Exists(Path.Combine(apps, "mimeinfo.cache")));
        (code, output) = Run(Path.Combine(home, ".local", "bin", "tumbleroll"), NoSdk(home), "--version");
        Assert.Equal((0, DeviceInfo.BuildVersion), (code, output.Trim()));

        (code, output) = Run("sh", env, Path.Combine(home, ".local", "opt", "tumbleroll", "uninstall.sh"));
        Assert.True(code == 0, output);
        // Every folder and file as before, caches included, byte for byte.
        Assert.Equal(before, Tree(home));
        Assert.Equal("the player's progress", File.ReadAllText(Path.Combine(playerData, "game.dat")));
    }

    /// <summary>Every folder and file under a folder, by relative path, each file with a hash of its bytes.</summary>
    private static List<string> Tree(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "/"))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>A path folder with every program of the system's own but the named ones.</summary>
    private static string PathWithout(string folder, string[] left)
    {
        // Where /bin is a link to /usr/bin each name turns up twice; the check for an existing
        // link keeps the first, as creating it again would throw.
        foreach (var dir in new[] { "/usr/bin", "/bin" })
            foreach (var program in Directory.GetFiles(dir))
            {
                var link = Path.Combine(folder, Path.GetFileName(program));
                if (!left.Contains(Path.GetFileName(program)) && !File.Exists(link)) File.CreateSymbolicLink(link, program);
            }
        return folder;
    }

    /// <summary>An environment with no .NET on the path and none of its variables: only what a player has.</summary>
    private static Dictionary<string, string?> NoSdk(string home)
    {
        // The path names a real but empty folder and DOTNET_ROOT one that is never made, so no
        // runtime is found through either.
        var empty = Path.Combine(home, "empty-path");
        Directory.CreateDirectory(empty);
        return new() { ["HOME"] = home, ["PATH"] = empty, ["DOTNET_ROOT"] = Path.Combine(home, "no-dotnet-here") };
    }

    private static void CopyFolder(string from, string to)
    {
        // File.Copy makes no folders, so the whole tree of them comes first. It does not overwrite
        // either, so the target must not hold the same files yet.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Runs a program; with an environment, that environment only. Both outputs together.</summary>
    internal static (int Code, string Output) Run(string program, Dictionary<string, string?>? env, params string[] args)
    {
        // Redirected output and a changed environment both need UseShellExecute off.
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Passed one by one, so a path with a space or a dollar arrives as a single argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            // The start info begins with a copy of this process's variables; without the clearing
            // they would reach the program beside the given ones.
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Left unread, a full pipe would block the
        // program until the time limit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(240_000))
        {
            // Its children go too, as one left alive could hold the pipes open and keep the reads
            // below from ending.
            p.Kill(entireProcessTree: true);
            return (-1, $"{program} did not end within four minutes\n" + output.Result + err.Result);
        }
        // The error text follows the whole of the standard output, so the order of lines across
        // the two is not the order in time.
        return (p.ExitCode, output.Result + err.Result);
    }
}
