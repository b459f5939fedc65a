/*
 * Turns the argument list into an AppOptions or an AppOptionException carrying one line for the
 * user. Parse first splits "--name=value" and catches missing values itself, then hands the tokens
 * to System.CommandLine, whose custom parsers run each option's own check. A check refuses a value
 * by throwing RefusedValue, which becomes a parse error, and Describe picks the one message to
 * show. Rules that involve several options, and the world and level ranges, are left to
 * CheckCombinations at the end. HelpText prints the same option definitions, so an option has to
 * be a field, a member of the root command and a line in Parse.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.App;

/// <summary>
/// Parses the game's command line with System.CommandLine, the grammar the server uses too: "--name value"
/// or "--name=value", "-h" and "--help". Each option checks its own value; the combinations are checked after.
/// </summary>
public static partial class AppOptionParser
{
    private static readonly string[] ModeNames = GameModeChoice.Modes.ToArray();

    /// <summary>
    /// The check trims just to detect blank text; the value is passed on as typed, with any
    /// surrounding spaces.
    /// </summary>
    private static readonly Option<string?> DataDir = Value("--data-dir", "DIR", "keep saved settings in DIR instead of the user's data folder",
        v => v.Trim().Length == 0 ? throw Refused("Option '--data-dir' needs a folder, not an empty text.") : v);

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", "-5" and " 5" are refused, as is a number
    /// too large for an int. The type is nullable so that an option left out reads as null and not
    /// as 0.
    /// </summary>
    private static readonly Option<int?> Frames = Value<int?>("--frames", "N", "quit after N frames", v =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1
            ? frames
            : throw Refused($"Option '--frames' needs a whole number from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not '{v}'."));

    private static readonly Option<string?> Screenshot = Value("--screenshot", "FILE", "write the canvas of the last frame to FILE as PNG, at the window's resolution",
        v => v.Trim().Length == 0 ? throw Refused("Option '--screenshot' needs a file name, not an empty text.") : v);

    /// <summary>
    /// Read with the invariant culture, so the decimal sign is a point on every machine: "0.02"
    /// passes, while "0", "1.5" and "NaN" are refused.
    /// </summary>
    private static readonly Option<float?> FixedDt = Value<float?>("--fixed-dt", "S", "advance the clock S seconds per frame (reproducible captures)", v =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && float.IsFinite(dt) && dt > 0f && dt <= 1f
            ? dt
            : throw Refused($"Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not '{v}'."));

    /// <summary>
    /// The match is exact, including case. The help text spells the modes out by hand, so a change
    /// to GameModeChoice.Modes has to be repeated there.
    /// </summary>
    private static readonly Option<string?> Mode = Value("--mode", "MODE", "open the game scene directly: campaign, coop, versus, endless, daily or tutorial",
        v => Array.IndexOf(ModeNames, v) >= 0 ? v : throw Refused($"Option '--mode' needs one of {string.Join(", ", ModeNames)}, not '{v}'."));

    /// <summary>
    /// Any whole number passes here; CheckCombinations tests the range once it knows the mode fits.
    /// An omitted world stays null, as the default named in the help isn't filled in by this
    /// parser.
    /// </summary>
    private static readonly Option<int?> World = Value<int?>("--world", "N", "world of a campaign or coop run (1-3, default 1)", v => WholeNumber("--world", v));
    private static readonly Option<int?> Level = Value<int?>("--level", "N", "level of a campaign or coop run (1-10)", v => WholeNumber("--level", v));
    private static readonly Option<int?> Seed = Value<int?>("--seed", "N", "fixed random seed of the generated levels (0 or more)", v => WholeNumber("--seed", v, minimum: 0));
    private static readonly Option<string?> Record = Value("--record", "FILE", "save the run's input and seed to FILE (JSON) when the game ends", v => FileName("--record", v));
    /// <summary>
    /// Only blank text is refused at this stage; whether the file exists or can be read isn't
    /// checked here.
    /// </summary>
    private static readonly Option<string?> Replay = Value("--replay", "FILE", "play a recorded run back exactly, ignoring live input", v => FileName("--replay", v));

    /// <summary>
    /// Relative addresses and other schemes are refused, and plain http passes only for a loopback
    /// host. The text is returned as typed, not as the parsed Uri would write it.
    /// </summary>
    private static readonly Option<string?> Backend = Value("--backend", "URL", "use the application directory at URL (https; http only on this machine)", v =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            ? v
            : throw Refused($"Option '--backend' needs an https address (http only for this machine), not '{v}'."));

    private static readonly Option<string?> Panel = Value("--panel", "NAME", "open the menu's shop or word game panel on its own: shop or wordgame", v =>
        MenuPanelOpener.Panels.Contains(v) ? v : throw Refused($"Option '--panel' needs one of {string.Join(", ", MenuPanelOpener.Panels)}, not '{v}'."));

    private static readonly Option<bool> Offline = Flag("--offline", "start no backend and contact none; play as a guest");
    private static readonly Option<bool> Headless = Flag("--headless", "run without a window (same host and scenes, nothing drawn)");
    private static readonly Option<bool> NoAdFill = Flag("--no-ad-fill", "every ad load answers no fill (play the paths without an ad)");
    /// <summary>
    /// Reads as null when left out, which Parse turns into an empty list.
    /// </summary>
    private static readonly Option<IReadOnlyList<(string, int)>?> Press = Value<IReadOnlyList<(string, int)>?>("--press", "NAME@FRAME",
        "press the button whose object is named NAME at frame FRAME; several, comma-separated, in turn (captures)", ReadPresses);

    /// <summary>
    /// Must stay below the option fields: static fields are initialised in textual order, and
    /// BuildRoot would otherwise add options that are still null.
    /// </summary>
    private static readonly Command Root = BuildRoot();

    /// <summary>Parses <paramref name="args"/>; throws <see cref="AppOptionException"/> with the text to show.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // "--headless=yes" would otherwise read as a flag and a stray argument, "--screenshot=" as a missing value.
        // A value never starts with "--": "--frames --headless" is a missing value, not 'frames = --headless'.
        var tokens = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=', so "--record=a=b.json" gives the value "a=b.json". An
            // unknown name is left whole for Describe to report, and "equals > 2" demands at least
            // one character after the dashes.
            var named = equals > 2 && arg.StartsWith("--", StringComparison.Ordinal) ? Root.Options.FirstOrDefault(o => o.Name == arg[..equals]) : null;
            if (named is { Arity.MaximumNumberOfValues: 0 })
            {
                throw new AppOptionException($"Option '{named.Name}' takes no value.");
            }

            if (named is not null)
            {
                tokens.Add(named.Name);
                // May be empty, as in "--screenshot="; the empty token reaches the option's own
                // check, which words the refusal. The value came with its name, so the
                // missing-value test below is skipped.
                tokens.Add(arg[(equals + 1)..]);
                continue;
            }

            tokens.Add(arg);
            // Only a double dash marks the next argument as an option. A negative number gets
            // through, so "--seed -5" is refused by WholeNumber for its range and not reported as
            // a missing value.
            if (Root.Options.FirstOrDefault(o => o.Name == arg) is { Arity.MaximumNumberOfValues: > 0 } valued
                && (i + 1 == args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                throw new AppOptionException($"Option '{valued.Name}' needs a value ({valued.HelpName}).");
            }
        }

        // No response files: an argument starting with '@' is a value like any other.
        var result = Root.Parse(tokens, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            throw new AppOptionException(Describe(result));
        }

        // Help returns before the combinations are checked, so it is shown even beside options
        // that exclude each other.
        if (result.Action is HelpAction)
        {
            return new AppOptions { ShowHelp = true };
        }

        // Options that weren't given come back as null or false, and CheckCombinations relies on
        // null to mean "not given".
        var options = new AppOptions
        {
            DataDir = result.GetValue(DataDir),
            Frames = result.GetValue(Frames),
            ScreenshotPath = result.GetValue(Screenshot),
            FixedDt = result.GetValue(FixedDt),
            Mode = result.GetValue(Mode),
            World = result.GetValue(World),
            Level = result.GetValue(Level),
            Seed = result.GetValue(Seed),
            RecordPath = result.GetValue(Record),
            ReplayPath = result.GetValue(Replay),
            Backend = result.GetValue(Backend),
            Panel = result.GetValue(Panel),
            Offline = result.GetValue(Offline),
            Headless = result.GetValue(Headless),
            AdsNoFill = result.GetValue(NoAdFill),
            Presses = result.GetValue(Press) ?? [],
        };
        CheckCombinations(options);
        return options;
    }

    /// <summary>The usage text printed by --help: generated from the options, then the keys.</summary>
    public static string HelpText()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        // Invoking a parse of "--help" runs the library's help action with its output sent to the
        // writer, so nothing reaches the console here.
        Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        text.WriteLine("Keys: A / Left / LeftShift = left runner, L / Right / RightShift = right runner,");
        text.WriteLine("      Escape = back, F11 = fullscreen. Mouse clicks and touches are taps.");
        return WithPlainPlaceholders(text.ToString());
    }

    private static Command BuildRoot()
    {
        // A plain command named after the program, so the help shows its name whatever process hosts the parser.
        var root = new Command("orbitrek", "Orbitrek, a two-lane wall runner for one or two players. Run: dotnet run --project game/app -- [options]")
        {
            DataDir, Frames, Screenshot, FixedDt, Mode, World, Level, Seed, Record, Replay, Backend, Panel, Offline, Headless, NoAdFill, Press,
            new HelpOption(),
        };
        // Does nothing on purpose: Parse reads the result without invoking it, and HelpText
        // triggers the help action instead.
        root.SetAction(static _ => 0);
        return root;
    }

    // One line for the first problem, in the texts the game has always printed.
    private static string Describe(ParseResult result)
    {
        // Stray tokens are reported before any other error. "--fame=3" is named as '--fame',
        // without its value, while "-x=3" is shown whole because only double-dash names are cut at
        // '='.
        if (result.UnmatchedTokens.Count > 0)
        {
            var arg = result.UnmatchedTokens[0];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            return arg.StartsWith('-')
                ? $"Unknown option '{(arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 ? arg[..equals] : arg)}'. Run with --help to see the options."
                : $"Unexpected argument '{arg}'. Run with --help to see the options.";
        }

        foreach (var error in result.Errors)
        {
            // The library may attach an error to the option or to the option's argument; in the
            // second case the option is the argument's parent.
            var option = error.SymbolResult as OptionResult ?? (error.SymbolResult as ArgumentResult)?.Parent as OptionResult;
            // Tested before the empty-value case, so a repeated option is reported as repeated
            // even if it also lacks a value.
            if (option is { IdentifierTokenCount: > 1 })
            {
                return $"Option '{option.Option.Name}' is given more than once.";
            }

            if (option is { Tokens.Count: 0 })
            {
                return $"Option '{option.Option.Name}' needs a value ({option.Option.HelpName}).";
            }
        }

        // Reached for refused values among others, whose text was added by the custom parser. The
        // list can't be empty, since Parse calls this only when there are errors.
        return result.Errors[0].Message;
    }

    /// <summary>
    /// The first broken rule throws, so the order decides which message a user with several
    /// mistakes sees.
    /// </summary>
    private static void CheckCombinations(AppOptions options)
    {
        if (options.Headless && options.ScreenshotPath is not null)
        {
            throw new AppOptionException("Option '--screenshot' needs a window and cannot be combined with '--headless'.");
        }

        if (options.ReplayPath is not null)
        {
            if (options.RecordPath is not null)
            {
                throw new AppOptionException("Options '--replay' and '--record' cannot be combined: a replay is already a recording.");
            }

            // The recording supplies these four, so a value given beside it would compete with the
            // recorded one.
            if (options.Mode is not null || options.World is not null || options.Level is not null || options.Seed is not null)
            {
                throw new AppOptionException("Option '--replay' takes the mode, world, level and seed from the recording; leave out '--mode', '--world', '--level' and '--seed'.");
            }
        }

        if (options.RecordPath is not null && options.Mode is null)
        {
            throw new AppOptionException("Option '--record' needs '--mode': a recording starts with the game scene.");
        }

        if (options.Panel is not null && (options.Mode is not null || options.ReplayPath is not null))
        {
            throw new AppOptionException("Option '--panel' opens a menu panel and cannot be combined with '--mode' or '--replay'.");
        }

        if (options.Offline && options.Backend is not null)
        {
            throw new AppOptionException("Options '--offline' and '--backend' cannot be combined.");
        }

        // The null test comes first because IsLevelled is asked only about a mode that was given.
        var levelled = options.Mode is not null && GameModeChoice.IsLevelled(options.Mode);
        if ((options.World is not null || options.Level is not null) && !levelled)
        {
            throw new AppOptionException(options.Mode is null
                ? "Options '--world' and '--level' need '--mode campaign' or '--mode coop'."
                : $"Options '--world' and '--level' apply to campaign and coop only, not to '{options.Mode}'.");
        }

        // Both ends are included, and null skips the test. It runs after the mode check, so
        // "--world 99" without a mode is told about the missing mode and not about the range.
        if (options.World is int world && (world < 1 || world > Identifiers.worldsPerMode))
        {
            throw new AppOptionException($"Option '--world' needs a world from 1 to {Identifiers.worldsPerMode}, not {world}.");
        }

        if (options.Level is int level && (level < 1 || level > Identifiers.levelsPerWorld))
        {
            throw new AppOptionException($"Option '--level' needs a level from 1 to {Identifiers.levelsPerWorld}, not {level}.");
        }
    }

    /// <summary>
    /// Reads "Play@30,Shop@45" as ("Play", 30) and ("Shop", 45), keeping the order given. One bad
    /// part refuses the whole value, and so does an empty part such as a trailing comma leaves.
    /// Spaces aren't trimmed, so one after a comma becomes part of the name.
    /// </summary>
    private static IReadOnlyList<(string, int)> ReadPresses(string value)
    {
        var presses = new List<(string, int)>();
        foreach (var part in value.Split(','))
        {
            // The last '@' separates the frame, so a name may contain '@' itself: "a@b@5" presses
            // "a@b" at frame 5. An index of 0 means an empty name, and -1 means no '@' at all.
            var at = part.LastIndexOf('@');
            if (at <= 0 || !int.TryParse(part.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                throw Refused($"Option '--press' needs button names and frames of at least 1, as NAME@FRAME[,NAME@FRAME...], not '{value}'.");
            }

            presses.Add((part[..at], frame));
        }

        return presses;
    }

    /// <summary>
    /// Accepts a leading sign but no spaces, and refuses numbers beyond the int range. The message
    /// knows two cases, a minimum of 0 and none, so another minimum would need its own text.
    /// </summary>
    private static int WholeNumber(string option, string value, int minimum = int.MinValue)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) || number < minimum)
        {
            throw Refused(minimum == 0
                ? $"Option '{option}' needs a whole number of 0 or more, not '{value}'."
                : $"Option '{option}' needs a whole number, not '{value}'.");
        }

        return number;
    }

    private static string FileName(string option, string value) =>
        value.Trim().Length == 0 ? throw Refused($"Option '{option}' needs a file name, not an empty text.") : value;

    /// <summary>
    /// Overload for text options, chosen when a call gives no type argument. The option's type is
    /// string?, so a missing option reads as null.
    /// </summary>
    private static Option<string?> Value(string name, string valueName, string description, Func<string, string> read) =>
        Value<string?>(name, valueName, description, v => read(v));

    /// <summary>An option with one value, read by <paramref name="read"/>, which throws <see cref="RefusedValue"/> with the text to show.</summary>
    private static Option<T> Value<T>(string name, string valueName, string description, Func<string, T> read)
    {
        var option = new Option<T>(name) { HelpName = valueName, Description = description };
        // Runs inside Root.Parse. A refusal is recorded as a parse error here instead of escaping
        // as an exception, and the default returned with it goes unused because Parse throws once
        // there are errors.
        option.CustomParser = argument =>
        {
            // Guards the index below, which would throw on an empty token list.
            if (argument.Tokens.Count == 0)
            {
                argument.AddError($"Option '{name}' needs a value ({valueName}).");
                return default!;
            }

            var text = argument.Tokens[^1].Value;
            try
            {
                return read(text);
            }
            catch (RefusedValue refused)
            {
                argument.AddError(refused.Message);
                return default!;
            }
        };
        return option;
    }

    /// <summary>
    /// Zero arity is also what Parse looks at to refuse "--headless=yes".
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Refused(...)"
    /// inside a conditional expression.
    /// </summary>
    private static RefusedValue Refused(string message) => new(message);

    /// <summary>"--frames N", not "--frames &lt;N&gt;"; the brackets become padding before a column, so the table still lines up.</summary>
    private static string WithPlainPlaceholders(string help)
    {
        var lines = help.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Two brackets disappear with each placeholder, and that many spaces have to be put
            // back.
            var removed = Placeholder().Count(lines[i]) * 2;
            if (removed == 0)
            {
                continue;
            }

            var line = Placeholder().Replace(lines[i], "$1");
            // Finds the first double space after the indentation, which is where the description
            // column begins. "  --frames <N>  quit" loses two characters and gets two spaces
            // there, so "quit" stays at index 16. A line without such a gap has no column to keep
            // and is just left shorter.
            var gap = line.IndexOf("  ", line.Length - line.TrimStart().Length, StringComparison.Ordinal);
            lines[i] = gap < 0 ? line : line.Insert(gap, new string(' ', removed));
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// Matches capitals, ':' and '@' only, so a value name with digits, lower case or other signs
    /// would keep its brackets in the help.
    /// </summary>
    [GeneratedRegex("<([A-Z][A-Z:@]*)>")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Caught in the custom parser that Value sets up, so it should be thrown only from an option's
    /// read function; elsewhere it would escape as something other than an AppOptionException.
    /// </summary>
    private sealed class RefusedValue(string message) : Exception(message);
}
