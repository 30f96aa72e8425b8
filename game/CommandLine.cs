/*
 * Builds the command tree with System.CommandLine and turns a parsed line into an exit code.
 * Static initializers do the building in the order they are written: the commands, then the
 * options and arguments, which attach themselves to those commands, then Assemble, which nests the
 * commands and gives them their actions. Run parses, collects the problems and stops with 2 if
 * there are any; otherwise it invokes the chosen command's action. Parse makes the same checks but
 * hands back an instance instead of running. An instance holds just the parse result, and its
 * properties look their values up there on each read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The game's command line: the game itself (the root command) and its tools ("save show|check",
/// "levels check", "autoplay", "replay", "analytics report"). Each option is declared once below, with the commands that take
/// it, so a command refuses the options of the others; adding one is one line here.
/// <c>--help</c> and <c>-h</c> after any command print its usage.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// The commands have to stay above the options and arguments. Static fields are set from top to
    /// bottom, and the factories below add to these objects at once, so a command declared further
    /// down would still be null and the class would fail to initialize.
    /// </summary>
    private static readonly RootCommand Game = new("Tumbleroll: turn the world, roll the ball through the maze. With no command, plays the game.");
    private static readonly Command SaveShow = new("show", "Print a save file as JSON, exactly as decoded.");
    private static readonly Command SaveCheck = new("check", "Exit 0 if the game would load a save file, 1 with the reason if not.");
    /// <summary>
    /// The names "check" and "share" each occur twice in this list. That works because the parser
    /// looks a name up among the subcommands of one parent, so two commands with one name must not
    /// end up under the same parent in Assemble.
    /// </summary>
    private static readonly Command LevelsCheck = new("check", "Check level files, and folders of them (a folder must hold every level of its world); exit 1 when any has a problem.");
    private static readonly Command LevelsShare = new("share", "Print a level file as one line of text to share.");
    private static readonly Command LevelsImport = new("import", "Add the level of a shared line to the player's own levels (checked first).");
    private static readonly Command LevelsProve = new("prove", "Let the autopilot play a level file, printing its progress, then whether it won, its time and the star times proposed from it.");
    private static readonly Command AutoplayCmd = new("autoplay", "Let the autopilot play a level (or all of them) and print its time, stars and outcome.");
    private static readonly Command ReplayCmd = new("replay", "Play a replay file headless (or in the window) and print its outcome and time; exit 0 when it played as recorded.");
    private static readonly Command ReplayVerifyCmd = new("verify-worker", "For the account service: ride replays again, one base64 replay a line on standard input, one verdict (JSON) a line out.");
    private static readonly Command ReplayShareCmd = new("share", "Print the best run of level N as one line of text to share (paste it into the level map to race it).");
    private static readonly Command AnalyticsReportCmd = new("report", "Per level: players reached and stopped, plays, wins, losses by reason, winning times against the star times and proposed star times, from the event log or a collector.");

    // ---- options: one line each, with the commands that take them ----
    public static readonly Option<bool> Headless = Flag("--headless", "Run without a window or sound, at 60 frames a second of game time.", Game);
    /// <summary>
    /// The whole-number options are int? so that "not given" (null) stays distinct from 0, which
    /// this option, --level and --fps accept as a value with its own meaning.
    /// </summary>
    public static readonly Option<int?> Frames = Whole("--frames", "N", "Stop after N frames.", "a number of frames (0 or more)", n => n >= 0, Game);
    public static readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "Write the last frame as a PNG (with --frames).", Game);
    public static readonly Option<int?> Level = Whole("--level", "N", "Open level N's home screen, where Play starts it, locked or not (0: the highest unlocked).", "a level number", n => n >= 0, Game);
    public static readonly Option<string?> Control = Choice("--control", "How the world is turned.", ["wheel", "swipe", "slider"], Game);
    /// <summary>
    /// One Option object sits on both commands, so it passes the ForeignOptions check when it is
    /// written before the tool's name, as in "--seed 5 autoplay 3".
    /// </summary>
    public static readonly Option<int?> Seed = Whole("--seed", "N", "Seed of the shared random source (the game: from the clock unless given; the autopilot: 1).", "a whole number", _ => true, Game, AutoplayCmd);
    public static readonly Option<string?> DataDir = Folder("--data-dir", "The player's data folder (save file, preferences, log).", Game, SaveShow, SaveCheck, AutoplayCmd, AnalyticsReportCmd, ReplayVerifyCmd, ReplayShareCmd, LevelsImport, LevelsProve);
    public static readonly Option<string?> Scene = Text("--scene", "NAME", "Open this scene instead of the first one.", Game);
    public static readonly Option<string?> DataRoot = Text("--data-root", "DIR", "Read the shipped data from this folder.", Game, AutoplayCmd, AnalyticsReportCmd, ReplayVerifyCmd, LevelsProve);
    public static readonly Option<(int Width, int Height)?> WindowSize = Size("--window-size", "The window's starting size, like 1280x720.", Game, AutoplayCmd);
    public static readonly Option<string?> Shots = Text("--shots", "DIR", "With --window: save the home menu, the race and the outcome panel as PNGs named after the window's size.", AutoplayCmd);
    public static readonly Option<int?> Fps = Whole("--fps", "N", "The window's frame cap in frames a second, 0 for none (default: the frameRate preference, else the monitor's rate).", "a number of frames a second (0 for uncapped)", n => n >= 0, Game);
    public static readonly Option<string?> Input = Text("--input", "FILE", "Play a script of input (JSON Lines, see the README).", Game);
    public static readonly Option<string?> RecordInput = Text("--record-input", "FILE", "Write what the player does as an input script.", Game);
    public static readonly Option<bool> Window = Flag("--window", "Play in the window, to watch.", AutoplayCmd, ReplayCmd);
    public static readonly Option<string?> RecordReplays = Text("--record", "DIR", "Write each ride's replay there as levelN.replay.", AutoplayCmd);
    public static readonly Option<string?> AccountsUrl = Address("--accounts-url", "The account service's address; without it the game runs the service itself.", Game);
    public static readonly Option<string?> Ads = Choice("--ads", "off: every ad fails to load, as for a player without ads.", ["on", "off"], Game);
    public static readonly Option<string?> AnalyticsUrl = Address("--analytics-url", "Also send analytics events to this collector, in batches.", Game);
    public static readonly Option<string?> ReportHtml = Text("--html", "FILE", "Also write the report as one self-contained page of charts.", AnalyticsReportCmd);
    public static readonly Option<string?> ReportServer = Address("--server", "Report the events of this collector (its totals, worked out by its database).", AnalyticsReportCmd);
    public static readonly Option<bool> ReportAllEvents = Flag("--all-events", "With --server: read every event page by page and add those of the local log, each event once.", AnalyticsReportCmd);
    public static readonly Option<string?> ProposeStars = Text("--propose-stars", "DIR", "Write copies of the level files whose star times the wins suggest changing, with the proposed times, into DIR.", AnalyticsReportCmd);
    public static readonly Option<string?> ReportKey = Text("--key", "KEY", "The collector's report key (or the TUMBLEROLL_ANALYTICS_KEY variable).", AnalyticsReportCmd);
    public static readonly Option<StoreFailure?> Store = StoreFailureOption("--store", "The sandbox store fails: fail-init:REASON or fail-purchase:REASON.", Game);

    // ---- arguments ----
    private static readonly Argument<string?> SaveShowFile = FileArgument("FILE", "The save file; the player's own without it.", SaveShow);
    /// <summary>
    /// Stays null when no file is given, and SaveFileOf then puts the player's own save in its
    /// place.
    /// </summary>
    private static readonly Argument<string?> SaveCheckFile = FileArgument("FILE", "The save file; the player's own without it.", SaveCheck);
    private static readonly Argument<string[]> LevelsPaths = PathsArgument("PATH", "Level files or folders of them; the shipped world without any.", LevelsCheck);
    /// <summary>
    /// Required tightens the "none or one" arity that FileArgument sets to exactly one, so a
    /// missing word is a parse error and the action can read the value as not null.
    /// </summary>
    private static readonly Argument<string?> ShareFile = Required(FileArgument("FILE", "The level file.", LevelsShare));
    private static readonly Argument<string?> ImportLine = Required(FileArgument("LINE", "The shared line (it starts with tumbleroll:).", LevelsImport));
    private static readonly Argument<string?> ProveFile = Required(FileArgument("FILE", "The level file.", LevelsProve));
    private static readonly Argument<string> AutoplayLevels = LevelsArgument(AutoplayCmd);
    private static readonly Argument<int> ShareLevel = LevelArgument(ReplayShareCmd);
    private static readonly Argument<string?> ReplayFile = Required(FileArgument("FILE", "The replay file (a player's are in the replays folder of their data folder).", ReplayCmd));

    /// <summary>
    /// The same object as Game, which is why comparing a command with Root tells whether the game
    /// itself was chosen. Assemble needs just the command fields to be set by now; its lambdas read
    /// the option and argument fields later, when they run.
    /// </summary>
    private static readonly RootCommand Root = Assemble();

    // "@name" stays a plain word: no file is read in place of the arguments.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// The one piece of state. Values are looked up by Option object, not by name, so the static
    /// fields above are the keys.
    /// </summary>
    private readonly ParseResult _parse;

    /// <summary>
    /// Private, so instances come from Parse or from an action that Run invoked, and in both cases
    /// Problems has already found nothing wrong. Code that holds an instance need not check the
    /// options again.
    /// </summary>
    private CommandLine(ParseResult parse) => _parse = parse;

    /// <summary>Parses and runs a command line; returns the exit code (2 for a command line that is wrong).</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var parse = Root.Parse(args, Parsing);
        // Checked before Invoke, because for a parse with errors the library would run its own
        // error action, with its own output and exit code, and it knows nothing of the options
        // ForeignOptions refuses.
        var problems = Problems(parse);
        if (problems.Count > 0)
        {
            foreach (var p in problems) error.WriteLine(p);
            // Names the command the parser reached, so a mistake in "save show" ends with "See
            // 'Tumbleroll save show --help'."
            error.WriteLine($"See '{CommandName(parse)} --help'.");
            return 2;
        }
        // The writers travel in the configuration, and the actions take them from there rather
        // than from Console, so a caller of Run can capture what a command prints. The result is
        // the exit code the action returned.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>Reads the game's options without running anything; null, with the problems, when they are wrong.</summary>
    internal static CommandLine? Parse(string[] args, out string? error)
    {
        var parse = Root.Parse(args, Parsing);
        var problems = Problems(parse);
        // The error is null exactly when there are no problems, and the next line relies on that:
        // the caller gets either an instance or a text with one problem a line, not both.
        error = problems.Count > 0 ? string.Join('\n', problems) : null;
        return error == null ? new CommandLine(parse) : null;
    }

    /// <summary>
    /// The parser's own errors come first, then the foreign options. ToList runs the lazy
    /// ForeignOptions once, so callers can count the result and then walk it without repeating the
    /// work.
    /// </summary>
    private static List<string> Problems(ParseResult parse) =>
        parse.Errors.Select(e => e.Message).Concat(ForeignOptions(parse)).ToList();

    /// <summary>An option's value: <c>cl.Get(CommandLine.Frames)</c>.</summary>
    public T? Get<T>(Option<T> option) => _parse.GetValue(option);

    public bool IsHeadless => Get(Headless);
    public int? FrameCount => Get(Frames);
    public string? ScreenshotFile => Get(Screenshot);
    public string? ShotsFolder => Get(Shots);
    public int? LevelNumber => Get(Level);
    public string? ControlName => Get(Control);
    /// <summary>The seed asked for, else 1 (the autopilot's); the game draws its own from the clock when none is given.</summary>
    public int SeedValue => Get(Seed) ?? 1;
    public string? SceneName => Get(Scene);
    public (int Width, int Height)? WindowSizeValue => Get(WindowSize);
    public int? FrameRateCap => Get(Fps);
    public string? InputFile => Get(Input);
    public string? RecordInputFile => Get(RecordInput);
    public bool InWindow => Get(Window);
    public string? RecordFolder => Get(RecordReplays);
    public string? AccountsAddress => Get(AccountsUrl);
    /// <summary>
    /// Without --ads the value is null, which is not "off", so leaving the option out gives the
    /// same answer here as "--ads on".
    /// </summary>
    public bool AdsOff => Get(Ads) == "off";
    public StoreFailure? StoreFailure => Get(Store);
    public string? AnalyticsAddress => Get(AnalyticsUrl);
    public string? ReportHtmlFile => Get(ReportHtml);
    public string? ReportServerAddress => Get(ReportServer);
    /// <summary>
    /// Just the text of --key, null when it was not given; the environment variable its help names
    /// is not read here.
    /// </summary>
    public string? ReportKeyText => Get(ReportKey);
    public bool ReportEveryEvent => Get(ReportAllEvents);
    public string? ProposeStarsFolder => Get(ProposeStars);

    /// <summary>The folder --data-dir names, in full, or null when it was not given.</summary>
    public string? ChosenDataDir => Get(DataDir) is { } dir ? Path.GetFullPath(dir) : null;

    /// <summary>The player's data folder: --data-dir, else the environment's, else the OS default.</summary>
    public string PlayerFolder => GameBoot.PlayerFolder(ChosenDataDir);

    /// <summary>The shipped data: --data-root, else the game's own.</summary>
    public string DataRootFolder => Get(DataRoot) is { } dir ? Path.GetFullPath(dir) : GameBoot.FindDataRoot();

    /// <summary>
    /// Runs once, from the initializer of Root. The groups "save", "levels" and "analytics" get no
    /// action, so naming one without a subcommand is a parse error. The game and "replay" have both
    /// an action and subcommands: "replay FILE" plays the file, while "replay share 3" goes to the
    /// subcommand, so a replay file called "share" has to be written ./share.
    /// </summary>
    private static RootCommand Assemble()
    {
        var save = new Command("save", "Read the saved game.") { SaveShow, SaveCheck };
        var levels = new Command("levels", "The level files.") { LevelsCheck, LevelsShare, LevelsImport, LevelsProve };
        Game.Subcommands.Add(save);
        Game.Subcommands.Add(levels);
        Game.Subcommands.Add(AutoplayCmd);
        ReplayCmd.Subcommands.Add(ReplayVerifyCmd);
        ReplayCmd.Subcommands.Add(ReplayShareCmd);
        Game.Subcommands.Add(ReplayCmd);
        Game.Subcommands.Add(new Command("analytics", "What the analytics events say.") { AnalyticsReportCmd });

        // A headless run draws nothing, so it would have no frame to write.
        Game.Validators.Add(r =>
        {
            // The rule joins two options, so it sits on the command: the parser of one option does
            // not see the value of the other. GetValue gives false and null for options that were
            // not given, so either one alone passes.
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null)
                r.AddError("--screenshot needs a window: a headless run draws nothing (leave out --headless).");
        });
        // Each action is wrapped in Guarded, and a new command needs the same if it may read
        // PlayerFolder; otherwise a missing player folder would surface as an exception instead of
        // one line and exit code 1.
        Game.SetAction(Guarded(r => GameCommands.Run(new CommandLine(r), r.InvocationConfiguration.Error)));
        SaveShow.SetAction(Guarded(r => SaveCommands.Run(SaveCommands.Verb.Show, SaveFileOf(r, SaveShowFile), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        SaveCheck.SetAction(Guarded(r => SaveCommands.Run(SaveCommands.Verb.Check, SaveFileOf(r, SaveCheckFile), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        LevelsCheck.SetAction(Guarded(r => LevelChecker.RunCommand(r.GetValue(LevelsPaths), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        LevelsShare.SetAction(Guarded(r => LevelShare.RunShare(r.GetValue(ShareFile)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        LevelsImport.SetAction(Guarded(r => LevelShare.RunImport(new CommandLine(r), r.GetValue(ImportLine)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        LevelsProve.SetAction(Guarded(r => LevelProof.RunCommand(new CommandLine(r), r.GetValue(ProveFile)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        AnalyticsReportCmd.SetAction(Guarded(r => AnalyticsCommand.Run(new CommandLine(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        // Reads Console.In directly, as Run has no parameter for input; a caller that wants to
        // feed it has to redirect the console's input.
        ReplayVerifyCmd.SetAction(Guarded(r => ReplayVerifyWorker.Run(new CommandLine(r), Console.In, r.InvocationConfiguration.Output)));
        ReplayShareCmd.SetAction(Guarded(r => ReplayShare.Run(new CommandLine(r), r.GetValue(ShareLevel), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        ReplayCmd.SetAction(Guarded(r => ReplayCommand.Run(new CommandLine(r), r.GetValue(ReplayFile)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        AutoplayCmd.SetAction(Guarded(r => AutoplayCommand.Run(new CommandLine(r), r.GetValue(AutoplayLevels)!, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error)));
        return Game;
    }

    // The player folder is worked out when a command first needs it; when the system has none to
    // give, the command says so in one line and exits 1, as for a folder that cannot be made.
    private static Func<ParseResult, int> Guarded(Func<ParseResult, int> action) => r =>
    {
        // Just NoPlayerFolderException is turned into a message here; any other exception passes
        // through to Invoke.
        try { return action(r); }
        catch (NoPlayerFolderException e)
        {
            r.InvocationConfiguration.Error.WriteLine(e.Message);
            return 1;
        }
    };

    // A save command without a file reads the player's own save.
    private static string SaveFileOf(ParseResult r, Argument<string?> file) =>
        r.GetValue(file) ?? new CommandLine(r).PlayerFolder + ProgressionManager.pathGame;

    /// <summary>
    /// Options of the game itself given before a tool's name ("--frames 3 save show"): the parser
    /// takes them as the game's, but the tool would silently ignore them, so they are refused.
    /// </summary>
    private static IEnumerable<string> ForeignOptions(ParseResult parse)
    {
        var command = parse.CommandResult.Command;
        // When the game itself was chosen, its options are in their right place and there is
        // nothing to refuse.
        if (command == Root) yield break;
        foreach (var option in Root.Options)
        {
            // Recursive options such as --help hold for subcommands too, and an option declared
            // for both the game and this tool is one the tool reads, so neither kind is foreign.
            if (option.Recursive || command.Options.Contains(option)) continue;
            // GetResult is null for an option that was not given, and an implicit result is one
            // the parser made up from a default, so just what was typed counts. "--frames 3 save
            // show" yields "--frames is an option of the game, not of 'Tumbleroll save show'."
            if (parse.GetResult(option) is { Implicit: false }) yield return $"{option.Name} is an option of the game, not of '{CommandName(parse)}'.";
        }
    }

    private static string CommandName(ParseResult parse)
    {
        // Walks from the chosen command up to the root, so the names come innermost first: "show",
        // "save", then "Tumbleroll", reversed to "Tumbleroll save show". The root's own name is
        // skipped because the library takes it from the executable. For the game itself the result
        // is "Tumbleroll".
        var names = new List<string>();
        for (SymbolResult? s = parse.CommandResult; s is CommandResult c; s = c.Parent)
            if (c.Command != Root) names.Add(c.Command.Name);
        names.Add("Tumbleroll");
        names.Reverse();
        return string.Join(' ', names);
    }

    /// <summary>
    /// Adds one and the same object to each command and returns it for the static field. Sharing
    /// the object matters: Get finds the value by it whichever command was chosen, and
    /// ForeignOptions tests for it with Contains.
    /// </summary>
    private static T On<T>(T option, Command[] commands) where T : Option
    {
        foreach (var c in commands) c.Options.Add(option);
        return option;
    }

    // An option or argument takes one word; anything else is reported as an empty one.
    private static string OnlyToken(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : "";

    /// <summary>
    /// Needs no parser of its own: the library reads a bool option as true when it is present and
    /// false when it is not.
    /// </summary>
    private static Option<bool> Flag(string name, string description, params Command[] on) =>
        On(new Option<bool>(name) { Description = description }, on);

    /// <summary>
    /// Takes the word as it stands. Whether the file, folder or scene exists is not looked at while
    /// parsing, so that is left to the code that uses the value.
    /// </summary>
    private static Option<string?> Text(string name, string helpName, string description, params Command[] on) =>
        On(new Option<string?>(name) { Description = description, HelpName = helpName }, on);

    /// <summary>
    /// The rule text and the test belong together: the text completes "needs ..., not ..." in the
    /// error and has to say what the test accepts. For --frames, "-1" gives "--frames needs a
    /// number of frames (0 or more), not '-1'."
    /// </summary>
    private static Option<int?> Whole(string name, string helpName, string description, string rule, Func<int, bool> ok, params Command[] on) =>
        On(new Option<int?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var token = OnlyToken(r);
                // AllowLeadingSign lets "-5" and "+5" through but no blanks or thousands
                // separators, and the invariant culture makes the answer the same on every system.
                // A number too large for an int fails TryParse and is reported like any other
                // wrong word.
                if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && ok(n)) return n;
                r.AddError($"{name} needs {rule}, not '{token}'.");
                // Returned only along with an error, which stops Run and Parse, so this null is
                // not mistaken for an option left out. The other parsers do the same.
                return null;
            },
        }, on);

    // A folder named by nothing but blanks would be a folder named with spaces, and one naming a
    // file could never be made: both are refused before anything runs.
    private static Option<string?> Folder(string name, string description, params Command[] on) =>
        On(new Option<string?>(name)
        {
            Description = description,
            HelpName = "DIR",
            CustomParser = r =>
            {
                var token = OnlyToken(r);
                // The blank test also keeps an empty word away from ChosenDataDir, where
                // Path.GetFullPath would throw on it. A folder that does not exist yet passes.
                if (string.IsNullOrWhiteSpace(token)) r.AddError($"{name} needs a folder, not '{token}'.");
                else if (File.Exists(token)) r.AddError($"{name} needs a folder, and {Path.GetFullPath(token)} is a file.");
                else return token;
                return null;
            },
        }, on);

    private static Option<string?> Choice(string name, string description, string[] choices, params Command[] on) =>
        On(new Option<string?>(name)
        {
            Description = description,
            HelpName = string.Join('|', choices),
            CustomParser = r =>
            {
                var token = OnlyToken(r);
                // Matches the whole word and its case, so "Wheel" is refused where "wheel" is
                // taken.
                if (choices.Contains(token)) return token;
                // Joins all choices but the last with commas and puts "or" before the last:
                // "--control takes wheel, swipe or slider, not 'x'." It is worded for two choices
                // or more, and an empty list would throw at choices[^1].
                r.AddError($"{name} takes {string.Join(", ", choices[..^1])} or {choices[^1]}, not '{token}'.");
                return null;
            },
        }, on);

    private static Option<string?> Address(string name, string description, params Command[] on) =>
        On(new Option<string?>(name)
        {
            Description = description,
            HelpName = "URL",
            CustomParser = r =>
            {
                var token = OnlyToken(r);
                if (Uri.TryCreate(token, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return token;
                r.AddError($"{name} needs an address like http://127.0.0.1:5080, not '{token}'.");
                return null;
            },
        }, on);

    private static Option<StoreFailure?> StoreFailureOption(string name, string description, params Command[] on) =>
        On(new Option<StoreFailure?>(name)
        {
            Description = description,
            HelpName = "fail-init:REASON|fail-purchase:REASON",
            CustomParser = r =>
            {
                var token = OnlyToken(r);
                // Written with its namespace so that the name means the type and not this class's
                // StoreFailure property. A null result always adds an error: the reason Parse
                // gave, or else the general form of the option.
                var failure = Tumbleroll.StoreFailure.Parse(token, out var problem);
                if (failure == null) r.AddError(problem ?? $"{name} takes fail-init:REASON or fail-purchase:REASON");
                return failure;
            },
        }, on);

    private static Option<(int, int)?> Size(string name, string description, params Command[] on) =>
        On(new Option<(int, int)?>(name)
        {
            Description = description,
            HelpName = "WxH",
            CustomParser = r =>
            {
                var token = OnlyToken(r);
                // "1280x720" gives two parts. "1280X720" gives one and "1x2x3" three, so both are
                // refused.
                var parts = token.Split('x');
                // NumberStyles.None takes digits alone, so signs and blanks fail here, and the
                // tests for at least 1 refuse a width or height of 0.
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 1 && h >= 1)
                    return (w, h);
                r.AddError($"{name} needs a size like 1280x720, not '{token}'.");
                return null;
            },
        }, on);

    private static Argument<string?> FileArgument(string name, string description, Command on)
    {
        var argument = new Argument<string?>(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };
        // An option this command does not know would otherwise be taken for a file name.
        argument.Validators.Add(r =>
        {
            // "save show --bogus=1" puts "--bogus=1" in the file's place; cutting at '=' makes the
            // message name the option "--bogus". FullName is called here, during a parse, because
            // the command gets its parent only in Assemble; called while the argument is being
            // built, it would give "show" without "save".
            if (r.Tokens.Count == 1 && r.Tokens[0].Value.StartsWith('-'))
                r.AddError($"'{FullName(on)}' has no option {r.Tokens[0].Value.Split('=')[0]} (a file whose name starts with '-' is written ./{r.Tokens[0].Value}).");
        });
        // Arguments are filled in the order they are added. Each command here has one, so a second
        // would make the order of the static fields matter.
        on.Arguments.Add(argument);
        return argument;
    }

    /// <summary>
    /// Adds the name of the group, as in "save show", but leaves out the root, so autoplay stays
    /// "autoplay". It looks one level up, which is enough for a tree whose tools sit at most one
    /// group deep.
    /// </summary>
    private static string FullName(Command c) =>
        c.Parents.OfType<Command>().FirstOrDefault() is { } parent and not RootCommand ? $"{parent.Name} {c.Name}" : c.Name;

    private static Argument<string?> Required(Argument<string?> argument)
    {
        // Changes the argument that is already attached to its command and returns that same
        // object, so the wrapped factory call can still initialize the field.
        argument.Arity = ArgumentArity.ExactlyOne;
        return argument;
    }

    private static Argument<string[]> PathsArgument(string name, string description, Command on)
    {
        var argument = new Argument<string[]>(name) { Description = description, Arity = ArgumentArity.ZeroOrMore };
        argument.Validators.Add(r =>
        {
            // Reports each word that starts with a dash, so "a.json -x --y=1" gives two errors,
            // for -x and for --y.
            foreach (var t in r.Tokens.Where(t => t.Value.StartsWith('-')))
                r.AddError($"'{FullName(on)}' has no option {t.Value.Split('=')[0]} (a file whose name starts with '-' is written ./{t.Value}).");
        });
        on.Arguments.Add(argument);
        return argument;
    }

    private static Argument<int> LevelArgument(Command on)
    {
        var argument = new Argument<int>("N") { Description = "A level number." };
        argument.CustomParser = r =>
        {
            var token = OnlyToken(r);
            // Digits alone, from 1 up: "0", "+3" and a number beyond int are all refused.
            if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
            r.AddError($"{FullName(on)} needs a level number, not '{token}'.");
            // The type has no null to return, so 0 fills the place beside the error, and no action
            // runs to see it.
            return 0;
        };
        on.Arguments.Add(argument);
        return argument;
    }

    private static Argument<string> LevelsArgument(Command on)
    {
        var argument = new Argument<string>("N|all") { Description = "A level number, or all of them." };
        // A validator rather than a parser, because the value stays text: the autoplay command
        // receives either "all" or the digits and has to tell them apart itself.
        argument.Validators.Add(r =>
        {
            var token = OnlyToken(r);
            // Checks the form alone: "all" in lower case, or digits that fit an int. The parsed
            // number is discarded.
            if (token != "all" && !int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                r.AddError($"autoplay needs a level number or 'all', not '{token}'.");
        });
        on.Arguments.Add(argument);
        return argument;
    }
}
