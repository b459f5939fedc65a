using System.Globalization;
using System.Text;

namespace Orbitrek.App;

/// <summary>
/// Parses the game's command line. Options are a table so that later ones are one entry each;
/// both "--name value" and "--name=value" are accepted.
/// </summary>
public static class AppOptionParser
{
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
        new("--screenshot", "FILE", "write the 360x640 canvas of the last frame to FILE as PNG", (o, v) =>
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

        if (options.Headless && options.ScreenshotPath is not null && !options.ShowHelp)
        {
            throw new AppOptionException("Option '--screenshot' needs a window and cannot be combined with '--headless'.");
        }

        return options;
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
            text.Append("  ").Append(left.PadRight(20)).AppendLine(d.Help);
        }

        text.AppendLine();
        text.AppendLine("Keys: A / Left / LeftShift = left runner, L / Right / RightShift = right runner,");
        text.AppendLine("      Escape = back, F11 = fullscreen. Mouse clicks and touches are taps.");
        return text.ToString();
    }
}
