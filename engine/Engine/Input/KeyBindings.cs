namespace Orbitrek.Engine;

/// <summary>
/// The remappable keys: one jump key per runner, named as the window names physical keys ("A", "L", "J",
/// "Space"). The arrows and shift keys stay runner keys too, and the window's fixed keys can't be taken.
/// While a capture is open the window hands the next physical key here instead of to the game.
/// </summary>
public sealed class KeyBindings
{
    public const string DefaultLeftRunner = "A";
    public const string DefaultRightRunner = "L";

    /// <summary>Keys with a fixed meaning: menus, text, the window and the runners' second keys.</summary>
    public static readonly IReadOnlyList<string> Reserved =
    [
        "Escape", "F11", "Enter", "KpEnter", "Tab", "Backspace", "Delete", "Home", "End", "Space",
        "Up", "Down", "Left", "Right", "LeftShift", "RightShift",
    ];

    private readonly InputCapture<string> _capture = new();

    public string LeftRunner { get; private set; } = DefaultLeftRunner;
    public string RightRunner { get; private set; } = DefaultRightRunner;

    /// <summary>Rises with every change, so the window knows when to rebuild its key map.</summary>
    public int Version { get; private set; }

    public bool Capturing => _capture.Capturing;

    public string For(Key runner) => runner switch
    {
        Key.LeftRunner => LeftRunner,
        Key.RightRunner => RightRunner,
        _ => throw new ArgumentOutOfRangeException(nameof(runner), "Only the two runner keys can be bound."),
    };

    /// <summary>
    /// Binds <paramref name="keyName"/> to the runner. Refused, with the reason, when the key is empty, has a
    /// fixed meaning, or already belongs to the other runner.
    /// </summary>
    public bool TryBind(Key runner, string keyName, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        var other = runner == Key.LeftRunner ? Key.RightRunner : runner == Key.RightRunner ? Key.LeftRunner
            : throw new ArgumentOutOfRangeException(nameof(runner), "Only the two runner keys can be bound.");
        if (keyName.Length == 0 || !keyName.All(char.IsAsciiLetterOrDigit))
        {
            refusal = "That key can't be used";
        }
        else if (Reserved.Contains(keyName, StringComparer.Ordinal))
        {
            refusal = keyName + " is already used by the game";
        }
        else if (string.Equals(For(other), keyName, StringComparison.Ordinal))
        {
            refusal = keyName + " is already the " + (other == Key.LeftRunner ? "left" : "right") + " jump key";
        }
        else
        {
            refusal = null;
            if (runner == Key.LeftRunner)
            {
                LeftRunner = keyName;
            }
            else
            {
                RightRunner = keyName;
            }

            Version++;
            return true;
        }

        return false;
    }

    /// <summary>Takes both keys at once (from stored settings); an unusable key, or the same key twice, falls back to the defaults.</summary>
    public void Load(string? left, string? right)
    {
        var l = Usable(left) ? left! : DefaultLeftRunner;
        var r = Usable(right) ? right! : DefaultRightRunner;
        if (l == r)
        {
            (l, r) = (DefaultLeftRunner, DefaultRightRunner);
        }

        LeftRunner = l;
        RightRunner = r;
        Version++;
    }

    private static bool Usable(string? key) =>
        key is { Length: > 0 } && key.All(char.IsAsciiLetterOrDigit) && !Reserved.Contains(key, StringComparer.Ordinal);

    public void BeginCapture() => _capture.Begin();

    public void CancelCapture() => _capture.Cancel();

    /// <summary>Called by the window with the name of a physical key pressed while a capture is open.</summary>
    public void Report(string keyName)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        _capture.Report(keyName);
    }

    /// <summary>The captured key name once, or null while none came.</summary>
    public string? TakeCaptured() => _capture.TryTake(out var key) ? key : null;

    /// <summary>A key's name as players read it: "Zero" becomes "0", "LeftControl" becomes "LEFT CONTROL".</summary>
    public static string DisplayName(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        var digit = Array.IndexOf(digits, key);
        if (digit >= 0)
        {
            return digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var text = new System.Text.StringBuilder(key.Length + 4);
        for (var i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]) && !char.IsUpper(key[i - 1]))
            {
                text.Append(' ');
            }

            text.Append(char.ToUpperInvariant(key[i]));
        }

        return text.ToString();
    }

    /// <summary>Puts the bound keys into a text: "{left}" and "{right}" become the two jump keys' names.</summary>
    public string Describe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("{left}", DisplayName(LeftRunner), StringComparison.Ordinal)
            .Replace("{right}", DisplayName(RightRunner), StringComparison.Ordinal);
    }
}
