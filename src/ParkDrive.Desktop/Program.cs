/*
 * Turns the command line into one run of the game or of one of its tools, and the outcome into a
 * process exit code. Main declares the options, parses the arguments and, when they parse, invokes
 * an action that copies the values into a DesktopOptions. Validate then checks that object and
 * settles its window size and render scale, so it has to come before Run, which relies on both.
 * Run checks the data folder, takes the profile lock where one is needed, loads the script,
 * installs the crash handler and then starts the first mode that matches: an author tool, a replay
 * check, a level import, a headless run or the window.
 */
using System.CommandLine;
using System.Globalization;
using ParkDrive.Engine;
using ParkDrive.Engine.Storage;

namespace ParkDrive.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null until the player names a folder; Run then falls back to DataPaths.DefaultDataDir().
    /// </summary>
    public string? DataDir;
    /// <summary>
    /// Validate overwrites both from the --window text, each side 240 to 4096. After a failed
    /// Validate they can hold 0 or a value out of range, so they count only once it has returned
    /// null.
    /// </summary>
    public int Width = 720, Height = 1280;
    /// <summary>--window was given (else the window takes the largest portrait size that fits the screen).</summary>
    public bool WindowGiven;
    /// <summary>
    /// 0 to 1000, where 0 means uncapped.
    /// </summary>
    public int Fps = 60;
    public int? Seed;
    public bool Dev;
    /// <summary>
    /// Null sets no limit on frames; a given value is at least 1. A screenshot needs it, because
    /// the picture saved is the last of these frames.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    public bool Headless;
    public string? Script;
    public string? Trace;
    /// <summary>
    /// Seconds of game time, above 0 and at most 86400 (a day); null sets no limit.
    /// </summary>
    public float? MaxSeconds;
    public bool Sandbox;
    public bool Msaa;
    /// <summary>Resolution of the 3D view against the window's: null follows the frame budget, else fixed (0.5 to 1).</summary>
    public float? RenderScale;
    /// <summary>
    /// The raw text of --render-scale. Validate turns a number into RenderScale and leaves that
    /// null for "auto", which is matched in lower case only.
    /// </summary>
    public string RenderScaleText = "auto";
    public bool Timing;
    public int? Level;
    public bool FixedStep;
    public bool Autopilot;
    public string? RemoteConfig;
    public string? AnalyticsRemote;
    public bool AdsLog;
    public bool AdsTest;
    public string? Country;
    public string? Replay;
    /// <summary>--edit [FILE]: the level editor, on FILE or a new level.</summary>
    public bool Edit;
    /// <summary>
    /// Null while Edit is true means --edit came without a file, so the editor starts on a new
    /// level.
    /// </summary>
    public string? EditFile;
    /// <summary>--import-level FILE: check a shared level file and add it to the player's own levels.</summary>
    public string? ImportLevel;
    public string? WriteProofs;
    public int? Generate;
    public int? ReplaceRow;
    /// <summary>The script, read and parsed before the run starts.</summary>
    public InputScript? LoadedScript;
    /// <summary>Hidden developer option: throw on this frame, to try the crash report.</summary>
    public int? DevCrashFrame;
}

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 failed, 2 bad command line (options, script, data dir; the profile in use by another game), 3 no display; --help lists them.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3;

    /// <summary>
    /// Returns the exit code: from ReportErrors when the arguments do not parse, otherwise from the
    /// action, which gives ExitUsage for a failed check or whatever Run returns.
    /// </summary>
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and logs (default: $XDG_DATA_HOME/ParkDrive or ~/.local/share/ParkDrive)." };
        // The default makes the option yield a size even when it was not typed, so the value alone
        // cannot tell a typed 720x1280 from the default. The action asks the option's result
        // whether it is implicit and keeps the answer in WindowGiven.
        var window = new Option<string>("--window") { Description = "Window size in pixels, WxH (default: the largest portrait size that fits the screen).", DefaultValueFactory = _ => "720x1280" };
        var fps = new Option<int>("--fps") { Description = "Frame rate cap (0: uncapped).", DefaultValueFactory = _ => 60 };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator, for repeatable runs." };
        var dev = new Option<bool>("--dev") { Description = "Developer aids (frame statistics, the vehicle kit dashboard)." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame time." };
        var script = new Option<string?>("--script") { Description = "Timed input actions to play (see the README)." };
        var trace = new Option<string?>("--trace") { Description = "Write the game's state and events as JSON lines (headless)." };
        var maxSeconds = new Option<float?>("--max-seconds") { Description = "Stop after this many seconds of game time." };
        var sandbox = new Option<bool>("--sandbox") { Description = "The physics sandbox, drivable with the arrow keys." };
        var msaa = new Option<bool>("--msaa") { Description = "4x multisampling (costly on software GL)." };
        var renderScale = new Option<string>("--render-scale") { Description = "Resolution of the 3D view: auto (lowered while frames miss 60 per second; the UI stays sharp) or a fixed 0.5 to 1.", DefaultValueFactory = _ => "auto" };
        var timing = new Option<bool>("--timing") { Description = "Print frame-time statistics at exit." };
        var level = new Option<int?>("--level") { Description = "Open on this level instead of the player's own (for looking at levels)." };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance the game 1/60 s per drawn frame whatever the clock says, so screenshots repeat on a busy machine." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot drive every level through the on-screen controls (a demo)." };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the informational lines of the game and the SDK stand-ins (they always go to the log file)." };

        var remoteConfig = new Option<string?>("--remote-config") { Description = "Remote ad-configuration documents to serve (default: content/Remote/remote_config.json)." };
        var analyticsRemote = new Option<string?>("--analytics-remote") { Description = "Analytics remote values to serve (default: content/Remote/analytics_remote.json)." };
        var adsLog = new Option<bool>("--ads-log") { Description = "Write the ad layer's log ([ads] lines) to the log (also \"operator\": { \"adsLog\": true } in the ad settings)." };
        var adsTest = new Option<bool>("--ads-test") { Description = "Ad networks in test mode: their test ad units (also \"adsTest\" in the ad settings)." };
        var country = new Option<string?>("--country") { Description = "Country CODE (two letters) for the remote ad orders and pacing, instead of the machine's region (also \"country\" in the ad settings)." };

        var replay = new Option<string?>("--replay") { Description = "Play a replay file; with --headless, re-simulate it (or every replay in a folder) and say whether it ends exactly as recorded (exit 0) or not (exit 1)." };
        var writeProofs = new Option<string?>("--write-proofs") { Description = "Drive every level with the autopilot and write each win into this folder as the level's proof replay.", Hidden = true };
        var generate = new Option<int?>("--generate") { Description = "Author tool: propose this many new levels from the generator's archetypes, keep those the autopilot wins without a hit and that do not win themselves, and add them to the level table (--seed picks the draws).", Hidden = true };
        var replaceRow = new Option<int?>("--replace-row") { Description = "Author tool: draw this generated row's level again until every shop car wins it.", Hidden = true };
        // ZeroOrOne lets --edit stand alone. Its value is then null, just as when the option is
        // absent, so the action reads Edit from the presence of a result and EditFile from the
        // value.
        var edit = new Option<string?>("--edit") { Description = "The level editor in the window, on a level file (a new level when none is given; it is kept under <data dir>/levels/).", Arity = ArgumentArity.ZeroOrOne };
        var importLevel = new Option<string?>("--import-level") { Description = "Check a shared level file (.pdlevel) and add it to the player's own levels (My levels); exit 2 with the reason when it is refused." };
        var devCrash = new Option<int?>("--dev-crash-frame") { Description = "Throw on this frame (tries the crash report).", Hidden = true };

        // The parser recognises only the options in this list, so a new one has to be added here
        // as well as declared, and copied in the action below if Run is to see it.
        var root = new RootCommand("ParkDrive: park the car.")
        {
            dataDir, window, fps, seed, dev, frames, screenshot, headless, script, trace, maxSeconds, sandbox, msaa, renderScale, timing, level, fixedStep, autopilot,
            remoteConfig, analyticsRemote, adsLog, adsTest, country, devCrash, replay, writeProofs, generate, replaceRow, verbose, edit, importLevel,
        };
        // Only registered here; it runs when parsed.Invoke() is called at the end of Main, and the
        // number it returns becomes the exit code.
        root.SetAction(r =>
        {
            // The terminal shows warnings and errors; the rest is chatter for the log file unless asked for.
            Log.ConsoleLevel = r.GetValue(verbose) ? LogLevel.Info : LogLevel.Warning;
            var o = new DesktopOptions
            {
                DataDir = r.GetValue(dataDir),
                Fps = r.GetValue(fps),
                Seed = r.GetValue(seed),
                Dev = r.GetValue(dev),
                Frames = r.GetValue(frames),
                Screenshot = r.GetValue(screenshot),
                Headless = r.GetValue(headless),
                Script = r.GetValue(script),
                Trace = r.GetValue(trace),
                MaxSeconds = r.GetValue(maxSeconds),
                Sandbox = r.GetValue(sandbox),
                Msaa = r.GetValue(msaa),
                RenderScaleText = r.GetValue(renderScale) ?? "auto",
                Timing = r.GetValue(timing),
                Level = r.GetValue(level),
                FixedStep = r.GetValue(fixedStep),
                Autopilot = r.GetValue(autopilot),
                RemoteConfig = r.GetValue(remoteConfig),
                AnalyticsRemote = r.GetValue(analyticsRemote),
                AdsLog = r.GetValue(adsLog),
                AdsTest = r.GetValue(adsTest),
                Country = r.GetValue(country),
                WindowGiven = r.GetResult(window) is { Implicit: false },
                DevCrashFrame = r.GetValue(devCrash),
                Replay = r.GetValue(replay),
                WriteProofs = r.GetValue(writeProofs),
                Generate = r.GetValue(generate),
                ReplaceRow = r.GetValue(replaceRow),
                Edit = r.GetResult(edit) is not null,
                EditFile = r.GetValue(edit),
                ImportLevel = r.GetValue(importLevel),
            };
            // Also writes Width, Height and RenderScale into the options, so Run must not be
            // reached without this call.
            string? error = Validate(o, r.GetValue(window) ?? "720x1280");
            if (error is not null)
            {
                Console.Error.WriteLine($"ParkDrive: {error}");
                return ExitUsage;
            }
            return Run(o);
        });
        // Numbers are read by our own parsers so a bad value is reported in the player's words.
        fps.CustomParser = OptionParsers.Int("--fps", 0, 1000);
        // The whole int range is allowed, so negative seeds are valid. Like the other custom
        // parsers, this one has to be set before root.Parse below, which is where they are used.
        seed.CustomParser = OptionParsers.NullableInt("--seed", int.MinValue, int.MaxValue);
        frames.CustomParser = OptionParsers.NullableInt("--frames", 1, int.MaxValue);
        level.CustomParser = OptionParsers.NullableInt("--level", 1, 100_000);
        maxSeconds.CustomParser = OptionParsers.NullableSeconds("--max-seconds");
        CommandLineText.ExtendHelp(root);
        var parsed = root.Parse(args);
        // Parse errors end the run before the action, with the code ReportErrors gives. A command
        // line that asks for help goes on to Invoke even when another option on it is wrong.
        if (parsed.Errors.Count > 0 && !CommandLineText.IsHelp(parsed)) return CommandLineText.ReportErrors(parsed, Console.Error);
        return parsed.Invoke();
    }

    /// <summary>Checks the options and fills in the window size; returns the problem, or null.</summary>
    public static string? Validate(DesktopOptions o, string window)
    {
        // The out arguments are the option fields themselves, so they change even when the text is
        // refused: "800" leaves both at 0.
        if (!TryParseSize(window, out o.Width, out o.Height)) return $"--window wants WIDTHxHEIGHT between 240x240 and 4096x4096, not \"{window}\".";
        // Same range as the --fps parser, checked again here for a caller that fills in
        // DesktopOptions without parsing a command line.
        if (o.Fps < 0 || o.Fps > 1000) return "--fps must be between 0 and 1000.";
        if (o.RenderScaleText != "auto")
        {
            // The range test is written as a negation so that NaN, which parses as a float but
            // fails both comparisons, is refused too. The invariant culture makes "0.75" valid on
            // every machine and "0,75" invalid.
            if (!float.TryParse(o.RenderScaleText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float rs) || !(rs >= 0.5f && rs <= 1f))
                return $"--render-scale wants auto or a number from 0.5 to 1, not \"{o.RenderScaleText}\".";
            o.RenderScale = rs;
        }
        // A null value does not match the pattern, so an option that was not given passes; the
        // level check below works the same way.
        if (o.Frames is < 1) return "--frames must be at least 1.";
        if (o.Level is < 1) return "--level must be at least 1.";
        if (o.Country is { } cc && !GGame.Advertising.Ads.IsCountryCode(cc)) return $"--country wants a two-letter country code such as us or tr, not \"{cc}\".";
        // NaN needs its own test because it is neither below nor above any number; infinity is
        // caught by the upper limit. Exactly 86400 is accepted.
        if (o.MaxSeconds is { } s && (s <= 0f || float.IsNaN(s) || s > 86400f)) return "--max-seconds must be a positive number of seconds (at most a day).";
        if (o.Screenshot is { } shot)
        {
            if (o.Headless) return "--screenshot needs the window; it cannot be used with --headless.";
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "--screenshot must name a .png file.";
            // Without a frame count there is no last frame to save.
            if (o.Frames is null) return "--screenshot saves the last of --frames N frames: give --frames too.";
        }
        if (!o.Headless && o.Trace is not null) return "--trace runs with --headless.";
        // Only the file's existence is checked here; Run reads and parses it later and can still
        // refuse its content.
        if (o.Script is { } sc && !File.Exists(sc)) return $"script file \"{sc}\" does not exist.";
        if (o.Replay is { } rp && !File.Exists(rp) && !Directory.Exists(rp)) return $"replay \"{rp}\" does not exist.";
        if (o.Edit && o.Headless) return "--edit needs the window; it cannot be used with --headless.";
        return null;
    }

    /// <summary>
    /// Reads WxH, ignoring case and outer blanks: " 720X1280 " gives 720 and 1280. False means the
    /// text is malformed or a side is out of range, and w and h may then hold a partial or refused
    /// value.
    /// </summary>
    public static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        // Refuses "720" (one part) as well as "720x1280x2" (three).
        if (parts.Length != 2) return false;
        // NumberStyles.None takes digits only, so a sign or an inner blank, as in "-720x1280" or
        // "720 x 1280", fails.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        return w is >= 240 and <= 4096 && h is >= 240 and <= 4096;
    }

    /// <summary>
    /// Expects options that passed Validate. The order matters: the data folder is judged first
    /// because the lock depends on whether it is read-only, and the crash handler is in place
    /// before any mode starts.
    /// </summary>
    static int Run(DesktopOptions o)
    {
        string dataDir = o.DataDir ?? DataPaths.DefaultDataDir();
        // Check returns the reason a folder cannot be used, or null when it can; a read-only
        // folder that passes is only flagged through readOnly.
        if (DataFolder.Check(dataDir, out bool readOnly) is { } unusable)
        {
            Console.Error.WriteLine($"ParkDrive: cannot use the data directory \"{dataDir}\": {unusable}.");
            return ExitUsage;
        }
        // One game per profile, window or headless; the second one stops before it writes anything. A read-only
        // profile is written by no one, so two games on it cannot collide. The author tools and the replay check
        // play in throwaway worlds of their own and never touch the profile: they run beside a game.
        bool tool = o.WriteProofs is not null || o.Generate is not null || o.ReplaceRow is not null || (o.Replay is not null && o.Headless);
        // Stays null for a read-only profile and for the tools, which take no lock.
        ProfileLock? profile = null;
        // Enter is called only when both tests before it hold. A number from it means the lock was
        // not obtained, and that number becomes the exit code; null lets the run go on.
        if (!readOnly && !tool && ProfileLock.Enter(dataDir, out profile) is int busy) return busy;
        // Keeps the lock until Run returns by any path. The window app is declared in an inner
        // block and so is disposed first, while the profile is still held. A null profile makes
        // this a no-op.
        using var held = profile;
        if (o.Script is not null)
        {
            o.LoadedScript = InputScript.Load(o.Script, Console.Error);
            // Load is handed the error stream for its messages, so only the exit code is left to
            // give here.
            if (o.LoadedScript is null) return ExitUsage;
        }
        if (readOnly)
        {
            Console.Error.WriteLine($"ParkDrive: the data directory \"{dataDir}\" is read-only; the game runs, but progress will not be kept.");
            DataFolder.MarkReadOnly(dataDir);
        }
        CrashHandler.Install(o);
        // Author tools read and write the source tree's content, and so does every world they start.
        if (o.WriteProofs is not null || o.Generate is not null || o.ReplaceRow is not null)
            Environment.SetEnvironmentVariable("PARKDRIVE_CONTENT", GenerateCommand.AuthorContentDir());
        // The first match wins: --write-proofs together with --generate only writes proofs. These
        // modes, the replay check, the import and the headless run all return before the display
        // check, so none of them needs a screen.
        if (o.WriteProofs is not null) return ReplayCommand.WriteProofs(o.WriteProofs);
        // Without --seed the tool gets the fixed seed 1, not a random one; the row replacement
        // below gets 1000.
        if (o.Generate is int n) return GenerateCommand.Run(n, o.Seed ?? 1);
        if (o.ReplaceRow is int row) return GenerateCommand.Replace(row, o.Seed ?? 1000);
        // Only the headless form is a check; without --headless the replay goes on to the window
        // with the other options.
        if (o.Replay is not null && o.Headless) return ReplayCommand.Check(o.Replay);
        // Not counted as a tool above, so on a writable profile it runs under the lock and is
        // refused while a game holds it.
        if (o.ImportLevel is not null) return ImportLevelCommand.Run(o.ImportLevel, dataDir);
        if (o.Headless)
        {
            try { return HeadlessRunner.Run(o); }
            catch (Exception e)
            {
                CrashHandler.Report(e, "the headless run");
                return ExitFailed;
            }
        }
        if (!NativeDisplay.Available(out string reason))
        {
            // Skip(1) drops the program's own path, so the hint repeats just the player's
            // arguments. With none, the text would end in "-- " and TrimEnd removes that blank
            // before the last part is added.
            Console.Error.WriteLine($"ParkDrive: no display ({reason}). To run without a screen, use a virtual one: xvfb-run -a dotnet run --project src/ParkDrive.Desktop -- {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}".TrimEnd() + "  (or add --headless for no window at all).");
            return ExitNoDisplay;
        }
        try
        {
            // Declared inside the try so that an exception from the constructor, from Run or from
            // disposal reaches the catch below and ends in ExitFailed.
            using var app = new WindowApp(o);
            return app.Run();
        }
        catch (Exception e)
        {
            Log.Error($"The window failed: {e}");
            CrashHandler.Report(e, "window start-up or shut-down");
            return ExitFailed;
        }
    }
}
