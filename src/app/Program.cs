/*
 * Declares every option, parses the arguments and starts the run they ask for, handing back one
 * exit code. Control passes through three stages in Run: the parser, with Number turning text into
 * numbers; the root action, which packs the values into a RunOptions and checks them; then
 * HeadlessRunner or WindowedRunner, which gets the finished options. The validate and icon
 * commands branch off after the first stage. The actions and Run share the local variable exit,
 * which carries the result out. Input refused at either of the first two stages ends with
 * ExitBadInput before a runner starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using FormationRun.Render;

namespace FormationRun.App;

/// <summary>The game's command line: windowed play by default, headless runs and scene validation for tools.</summary>
public static class Program
{
    /// <summary>
    /// Also the value exit starts from in Run, so an action that leaves it alone, such as
    /// PrintVersion, ends with success.
    /// </summary>
    public const int ExitOk = 0;
    /// <summary>
    /// Returned for parse errors and for an ArgumentException thrown while the options are built or
    /// checked, in each case with a message on stderr.
    /// </summary>
    public const int ExitBadInput = 2;

    /// <summary>The run went to its end but something it was asked to write could not be (a full disk under --trace).</summary>
    public const int ExitRunFailed = 1;

    /// <summary>
    /// Both bounds are inclusive and apply to width and height separately: 200x8192 is accepted,
    /// 199x800 is not. The error text in ParseWindow is built from them too.
    /// </summary>
    private const int MinWindowSide = 200;
    private const int MaxWindowSide = 8192;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, Environment.GetEnvironmentVariable);

    /// <summary>Runs the command line with <paramref name="variables"/> as the environment the run reads.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> variables)
    {
        var headless = new Option<bool>("--headless") { Description = "Run the same loop without a window, frame delta fixed at 1/60 s." };
        var level = new Option<int>("--level") { CustomParser = Integer, Description = "Open build index N directly (default: the loading scene, index 0).", HelpName = "N" };
        var scene = new Option<string?>("--scene") { Description = "Open a scene file that is not in the build order (a showcase, a test course).", HelpName = "FILE" };
        // Left out, the option yields 120 from the factory; a given value goes through Seconds,
        // which checks only that it is a number. Its range is tested later, in CheckRanges.
        var seconds = new Option<float>("--seconds") { CustomParser = Seconds, Description = "Stop after S seconds of game time, counted from the start of the run across scene loads.", DefaultValueFactory = _ => 120f, HelpName = "S" };
        var until = new Option<string?>("--until") { Description = "Stop at the first shown win panel, fail panel, or scene change.", HelpName = "win|fail|scene" };
        // Any other word becomes a parse error, so it is reported with the other syntax errors
        // before the root action runs.
        until.AcceptOnlyFromAmong("win", "fail", "scene");
        // Nullable so that "not given" stays distinct from a seed of 0: with null, RunSetup prints
        // the seed in use on stderr.
        var seed = new Option<long?>("--seed") { CustomParser = Seed, Description = "Seed of every random draw (default: from the clock, printed).", HelpName = "K" };
        // Each --input takes one value, so events with spaces must be quoted, and a second set
        // needs a second --input.
        var input = new Option<string[]>("--input") { Description = "Pointer events at game times, e.g. \"release 0.5; press 3; release 6.2\" (repeatable).", HelpName = "EVENTS", AllowMultipleArgumentsPerToken = false };
        var inputFile = new Option<string[]>("--input-file") { Description = "A file holding pointer events in the --input syntax (repeatable).", HelpName = "F" };
        var settings = new Option<string?>("--settings") { Description = "Stored settings file to use instead of the one in the user's config folder.", HelpName = "F" };
        var analytics = new Option<string?>("--analytics") { Description = "Analytics file to append to instead of the one in the user's data folder.", HelpName = "F" };
        var otlp = new Option<string?>("--otlp") { Description = "Also send level started / finished to this OpenTelemetry collector (OTLP over HTTP/protobuf, base URL; default: $OTEL_EXPORTER_OTLP_ENDPOINT).", HelpName = "URL" };
        var record = new Option<string?>("--record") { Description = "Write the run's presses and releases to F in the --input-file syntax (the window then steps a fixed 1/60 s per frame), to replay with --headless --level N --seed K --input-file F.", HelpName = "F" };
        var live = new Option<bool>("--live") { Description = "Apply edits of the open level's scene and prefab files while it runs." };
        var trace = new Option<string?>("--trace") { Description = "Write a JSON-lines trace of watched fields and events.", HelpName = "F" };
        var watch = new Option<string[]>("--watch") { Description = "Trace Type.field on every component of that type (repeatable).", HelpName = "Type.field" };
        var content = new Option<string?>("--content") { Description = "The game's content folder (default: content/ above the working folder, else beside the program; a published build looks only beside the program).", HelpName = "DIR" };
        var frames = new Option<int>("--frames") { CustomParser = Integer, Description = "Windowed: quit after N frames (the window then steps a fixed 1/60 s per frame).", HelpName = "N" };
        var firstFrame = new Option<bool>("--first-frame-line") { Description = "Windowed: print \"first frame: N ms\" on stdout once the first frame is drawn (N: time since the process started), for start-up timing." };
        var window = new Option<string?>("--window") { Description = "Windowed: open the window at this size in pixels (default 1280x720).", HelpName = "WxH" };
        var screenshot = new Option<string[]>("--screenshot") { Description = "Windowed: save the frame at game time T to FILE (repeatable; the window then steps a fixed 1/60 s per frame).", HelpName = "T:FILE" };

        var root = new RootCommand("Formation Run: hold to run, release to team up.")
        {
            headless, level, scene, seconds, until, seed, input, inputFile, settings, analytics, otlp, record, live, trace, watch, content, frames, screenshot, firstFrame, window,
        };

        var files = new Argument<string[]>("FILE") { Description = "Scene or prefab files to check.", Arity = ArgumentArity.OneOrMore };
        // The same content option object is added to both commands, so one declaration serves
        // both, and each action reads it with r.GetValue(content).
        var validate = new Command("validate", "Check scene and prefab files without running them: exit 0 when all are sound, 2 otherwise.") { files, content };
        root.Add(validate);

        // Captured by the lambdas below, which write it while Invoke runs; it holds the result
        // only after Invoke has returned.
        var exit = ExitOk;
        root.Add(GameIcon.Command(stderr, code => exit = code));
        // Only the action is replaced: the library's --version option keeps its name and help
        // entry but prints through PrintVersion.
        foreach (var option in root.Options.OfType<VersionOption>())
        {
            option.Action = new PrintVersion();
        }

        validate.SetAction(r => exit = Validation.Run(r.GetValue(files)!, r.GetValue(content), stdout, stderr));
        root.SetAction(r =>
        {
            RunOptions options;
            try
            {
                // Built inside the try because ParseUntil, ParseScreenshots and ParseWindow throw
                // ArgumentException on bad text, which the catch turns into one stderr line and
                // ExitBadInput.
                options = new RunOptions
                {
                    Headless = r.GetValue(headless),
                    Level = r.GetValue(level),
                    SceneFile = r.GetValue(scene),
                    Seconds = r.GetValue(seconds),
                    Until = ParseUntil(r.GetValue(until)),
                    Seed = r.GetValue(seed),
                    InputTexts = r.GetValue(input) ?? [],
                    InputFiles = r.GetValue(inputFile) ?? [],
                    SettingsFile = r.GetValue(settings),
                    AnalyticsFile = r.GetValue(analytics),
                    TraceFile = r.GetValue(trace),
                    OtlpEndpoint = OtlpOption.Parse(r.GetValue(otlp)),
                    RecordFile = r.GetValue(record),
                    Live = r.GetValue(live),
                    Watches = r.GetValue(watch) ?? [],
                    ContentFolder = r.GetValue(content),
                    Frames = r.GetValue(frames),
                    Screenshots = ParseScreenshots(r.GetValue(screenshot) ?? []),
                    FirstFrameLine = r.GetValue(firstFrame),
                    WindowSize = ParseWindow(r.GetValue(window)),
                    Variables = variables,
                };
                // Level is 0 both for "--level 0" and when the option is absent, so the value
                // can't show whether it was given. The presence of a parse result can, and
                // CheckRanges needs that to refuse --scene together with --level.
                CheckRanges(options, r.GetResult(level) is not null);
                PathOptions.Check(options);
            }
            catch (ArgumentException e)
            {
                stderr.WriteLine(e.Message);
                exit = ExitBadInput;
                return;
            }

            // Outside the try, so an ArgumentException thrown during the run itself is not
            // reported as a bad command line.
            exit = options.Headless
                ? HeadlessRunner.Run(options, stdout, stderr)
                : WindowedRunner.Run(options, stdout, stderr);
        });

        var parsed = root.Parse(args);
        // Returns before Invoke, so no action runs on a partly parsed line. All parse errors are
        // listed, whereas the checks in the root action stop at the first one.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                stderr.WriteLine(error.Message);
            }

            stderr.WriteLine("Run with --help to see the options.");
            return ExitBadInput;
        }

        // Passing the writers here sends the library's own output, such as --help, and
        // PrintVersion's line to the caller's stdout and stderr.
        var code = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        // The root action returns no value, so Invoke gives 0 for it and its real result is in
        // exit. A non-zero code from Invoke itself takes precedence.
        return code != 0 ? code : exit;
    }

    // Numbers on the command line are read the same on every machine: a point before the decimals, no group separators.
    private static float Seconds(ArgumentResult r) => Number(r, static (string t, out float v) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v), "a number of seconds such as 1.5 (a point before the decimals, no separators between digits)");

    /// <summary>
    /// NumberStyles.Integer lets a sign through, so "-1" parses here and is refused by CheckRanges.
    /// A value too large for int, such as 3000000000, fails here.
    /// </summary>
    private static int Integer(ArgumentResult r) => Number(r, static (string t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v), "a whole number such as 3 (digits only)");

    private static long? Seed(ArgumentResult r) => Number(r, static (string t, out long v) => long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v), "a whole number such as 3 (digits only)");

    /// <summary>
    /// Needed because Func cannot describe an out parameter; it lets Number serve float, int and
    /// long.
    /// </summary>
    private delegate bool TryParse<T>(string text, out T value);

    /// <summary>
    /// Reads the last token and reports failure through AddError instead of throwing. For "--level
    /// abc" the message is "--level abc: expected a whole number such as 3 (digits only)." The
    /// default returned then goes unused, since the error makes Run stop.
    /// </summary>
    private static T Number<T>(ArgumentResult r, TryParse<T> parse, string expected)
        where T : struct
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
        if (parse(text, out var value))
        {
            return value;
        }

        var name = (r.Parent as OptionResult)?.Option.Name ?? "a number";
        r.AddError($"{name} {text}: expected {expected}.");
        return default;
    }

    /// <summary>--version: the game's version alone on a line.</summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Engine.GameVersion.Text);
            return ExitOk;
        }
    }

    /// <summary>
    /// The accepted words are also listed at the option's declaration, and a new one must go in
    /// both places; one added only there would end in the throwing arm.
    /// </summary>
    private static StopCondition ParseUntil(string? value) => value switch
    {
        null => StopCondition.None,
        "win" => StopCondition.Win,
        "fail" => StopCondition.Fail,
        "scene" => StopCondition.Scene,
        _ => throw new ArgumentException($"--until {value}: expected win, fail or scene."),
    };

    private static void CheckRanges(RunOptions o, bool levelGiven)
    {
        // The finite test is needed as well as the sign test: float parsing accepts "NaN", and NaN
        // <= 0 is false, so the second half alone would let it through.
        if (!float.IsFinite(o.Seconds) || o.Seconds <= 0)
        {
            throw new ArgumentException($"--seconds {o.Seconds.ToString(CultureInfo.InvariantCulture)}: expected a positive number of seconds.");
        }

        if (o.Level < 0)
        {
            throw new ArgumentException($"--level {o.Level}: build indices start at 0.");
        }

        if (o.SceneFile is not null && levelGiven)
        {
            throw new ArgumentException("--scene and --level both name the scene to open: give one of them.");
        }

        if (o.Frames < 0)
        {
            throw new ArgumentException($"--frames {o.Frames}: expected 0 or more.");
        }
    }

    /// <summary>
    /// Splits at the first lower-case x: "600x800" gives x = 3, then 600 and 800. Null gives the
    /// window's default size.
    /// </summary>
    private static (int Width, int Height) ParseWindow(string? value)
    {
        if (value is null)
        {
            return (GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        }

        var x = value.IndexOf('x', StringComparison.Ordinal);
        // The position test must come first, since slicing with -1 would throw a different
        // exception. NumberStyles.None takes digits only, so "600x", "600x-800" and "600 x 800"
        // are all refused.
        if (x <= 0
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < MinWindowSide or > MaxWindowSide || h is < MinWindowSide or > MaxWindowSide)
        {
            throw new ArgumentException($"--window {value}: expected WxH, a width and a height in pixels from {MinWindowSide} to {MaxWindowSide} (e.g. 600x800).");
        }

        return (w, h);
    }

    /// <summary>
    /// Keeps the pairs in command-line order, without sorting or merging equal times; one bad value
    /// rejects the whole list.
    /// </summary>
    private static List<(float, string)> ParseScreenshots(string[] values)
    {
        var list = new List<(float, string)>();
        foreach (var v in values)
        {
            // Only the first colon separates, so the file name may hold more: "2:C:\a.png" gives
            // time 2 and "C:\a.png". An empty time or file name is refused, while time 0 is
            // allowed.
            var colon = v.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == v.Length - 1 ||
                !float.TryParse(v.AsSpan(0, colon), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
            {
                throw new ArgumentException($"--screenshot {v}: expected T:FILE, a game time in seconds and a file name (e.g. 2:shot.png).");
            }

            list.Add((t, v[(colon + 1)..]));
        }

        return list;
    }
}
