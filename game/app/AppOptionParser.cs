using System.Globalization;
using System.Text;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Scenes;
using Orbitrek.Game.Scenes.Boot;

namespace Orbitrek.App;

/// <summary>
/// Parses the game's command line. Options are a table so that later ones are one entry each;
/// both "--name value" and "--name=value" are accepted.
/// </summary>
public static class AppOptionParser
{
    private static readonly string[] ModeNames = GameModeChoice.Modes.ToArray();

    private static readonly AppOptionDefinition[] Definitions =
    {
        new("--data-dir", "DIR", "keep saved settings in DIR instead of the user's data folder", (o, v) =>
        {
            if (v.Trim().Length == 0)
            {
                throw new AppOptionException("Option '--data-dir' needs a folder, not an empty text.");
            }

            o.DataDir = v;
        }),
        new("--frames", "N", "quit after N frames", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
            {
                throw new AppOptionException($"Option '--frames' needs a whole number of at least 1, not '{v}'.");
            }

            o.Frames = frames;
        }),
        new("--screenshot", "FILE", "write the canvas of the last frame to FILE as PNG, at the window's resolution", (o, v) =>
        {
            if (v.Trim().Length == 0)
            {
                throw new AppOptionException("Option '--screenshot' needs a file name, not an empty text.");
            }

            o.ScreenshotPath = v;
        }),
        new("--fixed-dt", "S", "advance the clock S seconds per frame (reproducible captures)", (o, v) =>
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt)
                || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
            {
                throw new AppOptionException(
                    $"Option '--fixed-dt' needs a number of seconds above 0 and at most 1, not '{v}'.");
            }

            o.FixedDt = dt;
        }),
        new("--mode", "MODE", "open the game scene directly: campaign, coop, versus, endless, daily or tutorial", (o, v) =>
        {
            if (Array.IndexOf(ModeNames, v) < 0)
            {
                throw new AppOptionException(
                    $"Option '--mode' needs one of {string.Join(", ", ModeNames)}, not '{v}'.");
            }

            o.Mode = v;
        }),
        new("--world", "N", "world of a campaign or coop run (1)", (o, v) => o.World = WholeNumber("--world", v)),
        new("--level", "N", "level of a campaign or coop run (1-10)", (o, v) => o.Level = WholeNumber("--level", v)),
        new("--seed", "N", "fixed random seed of the generated levels (0 or more)", (o, v) => o.Seed = WholeNumber("--seed", v, minimum: 0)),
        new("--record", "FILE", "save the run's input and seed to FILE (JSON) when the game ends", (o, v) => o.RecordPath = FileName("--record", v)),
        new("--replay", "FILE", "play a recorded run back exactly, ignoring live input", (o, v) => o.ReplayPath = FileName("--replay", v)),
        new("--backend", "URL", "use the application directory at URL (https; http only on this machine)", (o, v) =>
        {
            if (!Uri.TryCreate(v, UriKind.Absolute, out Uri? uri)
                || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            {
                throw new AppOptionException(
                    $"Option '--backend' needs an https address (http only for this machine), not '{v}'.");
            }

            o.Backend = v;
        }),
        new("--offline", null, "start no backend and contact none; play as a guest", (o, _) => o.Offline = true),
        new("--headless", null, "run without a window (same host and scenes, nothing drawn)", (o, _) => o.Headless = true),
        new("--help", null, "show this help and exit", (o, _) => o.ShowHelp = true),
    };

    /// <summary>Parses <paramref name="args"/>; throws <see cref="AppOptionException"/> with the text to show.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            AppOptionDefinition? definition = Array.Find(Definitions, d => d.Name == name);
            if (definition is null)
            {
                throw arg.StartsWith('-')
                    ? new AppOptionException($"Unknown option '{name}'. Run with --help to see the options.")
                    : new AppOptionException($"Unexpected argument '{arg}'. Run with --help to see the options.");
            }

            if (!seen.Add(definition.Name))
            {
                throw new AppOptionException($"Option '{definition.Name}' is given more than once.");
            }

            string value = string.Empty;
            if (definition.TakesValue)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                else
                {
                    throw new AppOptionException($"Option '{definition.Name}' needs a value ({definition.ValueName}).");
                }
            }
            else if (inlineValue is not null)
            {
                throw new AppOptionException($"Option '{definition.Name}' takes no value.");
            }

            definition.Apply(options, value);
        }

        if (!options.ShowHelp)
        {
            CheckCombinations(options);
        }

        return options;
    }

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

            if (options.Mode is not null || options.World is not null || options.Level is not null || options.Seed is not null)
            {
                throw new AppOptionException("Option '--replay' takes the mode, world, level and seed from the recording; leave out '--mode', '--world', '--level' and '--seed'.");
            }
        }

        if (options.RecordPath is not null && options.Mode is null)
        {
            throw new AppOptionException("Option '--record' needs '--mode': a recording starts with the game scene.");
        }

        if (options.Offline && options.Backend is not null)
        {
            throw new AppOptionException("Options '--offline' and '--backend' cannot be combined.");
        }

        bool levelled = options.Mode is not null && GameModeChoice.IsLevelled(options.Mode);
        if ((options.World is not null || options.Level is not null) && !levelled)
        {
            throw new AppOptionException(options.Mode is null
                ? "Options '--world' and '--level' need '--mode campaign' or '--mode coop'."
                : $"Options '--world' and '--level' apply to campaign and coop only, not to '{options.Mode}'.");
        }

        if (options.World is int world && (world < 1 || world > Identifiers.worldsPerMode))
        {
            throw new AppOptionException($"Option '--world' needs a world from 1 to {Identifiers.worldsPerMode}, not {world}.");
        }

        if (options.Level is int level && (level < 1 || level > Identifiers.levelsPerWorld))
        {
            throw new AppOptionException($"Option '--level' needs a level from 1 to {Identifiers.levelsPerWorld}, not {level}.");
        }
    }

    private static int WholeNumber(string option, string value, int minimum = int.MinValue)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number) || number < minimum)
        {
            throw new AppOptionException(minimum == 0
                ? $"Option '{option}' needs a whole number of 0 or more, not '{value}'."
                : $"Option '{option}' needs a whole number, not '{value}'.");
        }

        return number;
    }

    private static string FileName(string option, string value)
    {
        if (value.Trim().Length == 0)
        {
            throw new AppOptionException($"Option '{option}' needs a file name, not an empty text.");
        }

        return value;
    }

    /// <summary>The usage text printed by --help.</summary>
    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Usage: dotnet run --project game/app -- [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (AppOptionDefinition d in Definitions)
        {
            string left = d.TakesValue ? $"{d.Name} {d.ValueName}" : d.Name;
            text.Append("  ").Append(left.PadRight(18)).AppendLine(d.Help);
        }

        text.AppendLine();
        text.AppendLine("Keys: A / Left / LeftShift = left runner, L / Right / RightShift = right runner,");
        text.AppendLine("      Escape = back, F11 = fullscreen. Mouse clicks and touches are taps.");
        return text.ToString();
    }
}
