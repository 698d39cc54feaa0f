/*
 * Turns option text into numbers and produces the command line's help and error text.
 * OptionParsers returns parser functions that record a bad value as an error on the ArgumentResult
 * instead of throwing. CommandLineText.ReportErrors later prints those errors together with
 * unknown tokens and returns the usage exit code. ExtendHelp wraps the library's help action once,
 * before parsing, so that help also prints the sections held here as constants.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace ParkDrive.Desktop;

/// <summary>Number parsers for the options, with messages in the player's words rather than .NET type names.</summary>
public static class OptionParsers
{
    /// <summary>
    /// The 0 after a failed parse may lie outside min to max. It is not a valid result: ParseInt
    /// has already added an error, which makes the command line fail.
    /// </summary>
    public static Func<ArgumentResult, int> Int(string option, int min, int max) => r => ParseInt(r, option, min, max) ?? 0;

    /// <summary>
    /// Null here means the text was refused, and the reason is already among the result's errors.
    /// </summary>
    public static Func<ArgumentResult, int?> NullableInt(string option, int min, int max) => r => ParseInt(r, option, min, max);

    public static Func<ArgumentResult, float?> NullableSeconds(string option) => r =>
    {
        string text = Single(r);
        // The invariant culture makes "1.5" mean the same on every machine, and "1e2" gives 100.
        // The IsFinite check turns away "NaN", "Infinity" and numbers too large for a float, which
        // TryParse itself lets through.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        r.AddError($"{option} wants a number of seconds, not \"{text}\".");
        return null;
    };

    static int? ParseInt(ArgumentResult r, string option, int min, int max)
    {
        string text = Single(r);
        // Parsing as long before the range check keeps the cast to int from overflowing:
        // 3000000000 parses, fails the check and gets the range message. Only a leading sign is
        // allowed, so "1,000", "2.0" and " 5" are refused.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max) return (int)v;
        r.AddError($"{option} wants a whole number from {min} to {max}, not \"{text}\".");
        return null;
    }

    /// <summary>
    /// The last token counts, so 3 followed by 5 reads as 5. The count check keeps the index from
    /// throwing when there are no tokens.
    /// </summary>
    static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}

/// <summary>What --help adds after the options, and how a command line that does not parse is reported.</summary>
public static class CommandLineText
{
    /// <summary>
    /// Player-facing promise about the exit codes; change it together with the values the program
    /// returns, such as Program.ExitUsage in ReportErrors.
    /// </summary>
    public const string ExitCodes = """
        Exit codes:
          0  finished (a window closed, --frames or --max-seconds reached, a script's quit, Ctrl+C or SIGTERM)
          1  failed (a crash, a screenshot that could not be saved or came out blank, a replay that did not
             end as recorded)
          2  bad command line (an unknown option, a bad value, a script line that does not parse,
             a data directory that cannot be used, a level file --import-level refused)
          3  no display (run under xvfb-run, or add --headless)
        """;

    public const string Controls = """
        Keyboard (the mouse is your finger on the wheel, the gear lever and the pedals):
          Left / Right   take and turn the steering wheel      Up / Down   throttle / brake
          P R N D        put the gear lever on that gear       Esc         pause, and resume
          F11, Alt+Enter fullscreen                            F12         screenshot to <data dir>/screenshots/
          In --sandbox:  arrows or W A S D drive, Space handbrake, R reverse, F forward
        """;

    /// <summary>
    /// Inside this class the name hides System.Environment, which is why the NewLine uses below are
    /// written out in full.
    /// </summary>
    public const string Environment = """
        Environment:
          PARKDRIVE_CONTENT  the content folder to load (default: the content/ folder found next to the program
                             or above the working directory)
          XDG_DATA_HOME      the data directory is $XDG_DATA_HOME/ParkDrive unless --data-dir is given
        """;

    public const string Headless = "Headless runs stop after 60 s of game time (or when a script ends) unless --max-seconds or --frames says otherwise.";

    /// <summary>Help as usual, then the exit codes, the controls and the environment.</summary>
    public static void ExtendHelp(RootCommand root)
    {
        foreach (var option in root.Options)
        {
            // Only an action that is still the library's HelpAction is wrapped. ExtendedHelp does
            // not derive from it, so a second call finds nothing to wrap and the extra text is not
            // printed twice.
            if (option is HelpOption help && help.Action is HelpAction inner)
            {
                help.Action = new ExtendedHelp(inner);
                return;
            }
        }
    }

    /// <summary>True when the command line asks for help (which wins over its other problems).</summary>
    public static bool IsHelp(ParseResult result) => result.Action is ExtendedHelp or HelpAction;

    sealed class ExtendedHelp(HelpAction inner) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // The usual help is printed first, and its exit code is passed on unchanged.
            int code = inner.Invoke(parseResult);
            var o = parseResult.InvocationConfiguration.Output;
            o.WriteLine(Headless);
            o.WriteLine();
            // A raw string keeps the line endings of the source file and has none after its last
            // line, so the endings are converted to the platform's and one is added.
            o.Write(Controls.ReplaceLineEndings() + System.Environment.NewLine);
            o.WriteLine();
            o.Write(ExitCodes.ReplaceLineEndings() + System.Environment.NewLine);
            o.WriteLine();
            o.Write(Environment.ReplaceLineEndings() + System.Environment.NewLine);
            return code;
        }
    }

    /// <summary>One line per problem on standard error, in the player's words; the exit code for a bad command line.</summary>
    public static int ReportErrors(ParseResult result, TextWriter error)
    {
        // A set, so an unknown token typed twice is reported once.
        var unknown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in result.UnmatchedTokens) unknown.Add(t);
        foreach (var t in unknown)
            error.WriteLine(t.StartsWith('-') ? $"ParkDrive: unknown option \"{t}\"." : $"ParkDrive: unexpected argument \"{t}\".");
        foreach (var e in result.Errors)
        {
            // The parser reports unknown tokens too; they are said above already.
            bool aboutUnknown = false;
            // Relies on the parser putting the token in single quotes: a message with '--foo' is
            // dropped when --foo is unknown. Errors from OptionParsers quote the value in double
            // quotes, so this test does not mistake them for repeats.
            foreach (var t in unknown) if (e.Message.Contains($"'{t}'", StringComparison.Ordinal)) aboutUnknown = true;
            if (!aboutUnknown) error.WriteLine($"ParkDrive: {e.Message}");
        }
        error.WriteLine("ParkDrive: --help lists the options.");
        return Program.ExitUsage;
    }
}
