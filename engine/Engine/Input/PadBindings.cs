namespace Orbitrek.Engine;

/// <summary>
/// What gamepad buttons mean, as logical keys, so every screen that answers the keyboard answers a pad too:
/// the d-pad and the left stick move, the shoulders step to the next and previous control, South (A) presses,
/// East (B) goes back, North (Y) deletes, Start pauses and continues. Each
/// runner has a jump button of its own (rebindable, the shoulders by default) and the trigger on its side;
/// while the runners are steered (a climb under way) the West and East face buttons jump as well. With one
/// pad each (two players, two pads) every jump button of the first pad jumps the left runner and of the
/// second the right one.
/// </summary>
public sealed class PadBindings
{
    public const PadButton DefaultLeftRunner = PadButton.LeftShoulder;
    public const PadButton DefaultRightRunner = PadButton.RightShoulder;

    /// <summary>Buttons with a fixed meaning in menus: they can't be bound to a jump.</summary>
    public static readonly IReadOnlyList<PadButton> Reserved =
    [
        PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight,
        PadButton.StickUp, PadButton.StickDown, PadButton.StickLeft, PadButton.StickRight,
        PadButton.South, PadButton.East, PadButton.Start, PadButton.Select,
    ];

    private static readonly PadButton[] JumpButtons =
    [
        PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.LeftTrigger, PadButton.RightTrigger,
        PadButton.West, PadButton.North, PadButton.East, PadButton.South,
    ];

    private readonly InputCapture<PadButton> _capture = new();

    public PadButton LeftRunner { get; private set; } = DefaultLeftRunner;
    public PadButton RightRunner { get; private set; } = DefaultRightRunner;

    /// <summary>Set by the game while the runners climb under the player's control: the face buttons jump then.</summary>
    public bool RunnersSteered { get; set; }

    /// <summary>Set by the game for two players with two pads: the first pad jumps the left runner, the second the right.</summary>
    public bool OnePadEach { get; set; }

    public bool Capturing => _capture.Capturing;

    public PadButton For(Key runner) => runner switch
    {
        Key.LeftRunner => LeftRunner,
        Key.RightRunner => RightRunner,
        _ => throw new ArgumentOutOfRangeException(nameof(runner), "Only the two runner keys can be bound."),
    };

    /// <summary>Binds <paramref name="button"/> to the runner's jump; refused, with the reason, for a menu button or the other runner's.</summary>
    public bool TryBind(Key runner, PadButton button, out string? refusal)
    {
        var other = runner == Key.LeftRunner ? Key.RightRunner : runner == Key.RightRunner ? Key.LeftRunner
            : throw new ArgumentOutOfRangeException(nameof(runner), "Only the two runner keys can be bound.");
        if (!Enum.IsDefined(button))
        {
            refusal = "That button can't be used";
        }
        else if (Reserved.Contains(button))
        {
            refusal = DisplayName(button) + " is already used by the menus";
        }
        else if (For(other) == button)
        {
            refusal = DisplayName(button) + " is already the " + (other == Key.LeftRunner ? "left" : "right") + " jump button";
        }
        else
        {
            refusal = null;
            if (runner == Key.LeftRunner)
            {
                LeftRunner = button;
            }
            else
            {
                RightRunner = button;
            }

            return true;
        }

        return false;
    }

    /// <summary>Takes both buttons by name (from stored settings); an unknown or menu button, or one twice, falls back to the defaults.</summary>
    public void Load(string? left, string? right)
    {
        var l = Parse(left) ?? DefaultLeftRunner;
        var r = Parse(right) ?? DefaultRightRunner;
        if (l == r)
        {
            (l, r) = (DefaultLeftRunner, DefaultRightRunner);
        }

        LeftRunner = l;
        RightRunner = r;
    }

    public static PadButton? Parse(string? name) =>
        Enum.TryParse(name, ignoreCase: false, out PadButton button) && Enum.IsDefined(button) && !Reserved.Contains(button) ? button : null;

    public void BeginCapture() => _capture.Begin();

    public void CancelCapture() => _capture.Cancel();

    /// <summary>Called with a button pressed while a capture is open.</summary>
    public void Report(PadButton button) => _capture.Report(button);

    /// <summary>The captured button once, or null while none came.</summary>
    public PadButton? TakeCaptured() => _capture.TryTake(out var button) ? button : null;

    /// <summary>A button's name as players read it on the pad.</summary>
    public static string DisplayName(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Start => "START",
        PadButton.Select => "SELECT",
        PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight => "D-PAD",
        _ => "STICK",
    };

    /// <summary>The logical keys a press of <paramref name="button"/> on pad <paramref name="pad"/> stands for now.</summary>
    public void Map(int pad, PadButton button, List<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        keys.Clear();
        switch (button)
        {
            case PadButton.DpadUp or PadButton.StickUp: keys.Add(Key.Up); break;
            case PadButton.DpadDown or PadButton.StickDown: keys.Add(Key.Down); break;
            case PadButton.DpadLeft or PadButton.StickLeft: keys.Add(Key.Left); break;
            case PadButton.DpadRight or PadButton.StickRight: keys.Add(Key.Right); break;
            case PadButton.South: keys.Add(Key.Enter); break;
            case PadButton.Start: keys.Add(Key.Back); break;
            case PadButton.East when !RunnersSteered: keys.Add(Key.Back); break;
            // The keyboard's Delete: sends the focused word-game tile home.
            case PadButton.North when !RunnersSteered: keys.Add(Key.Delete); break;
            // Outside a climb the shoulders step through the controls in reading order, so a pad reaches every one.
            case PadButton.LeftShoulder when !RunnersSteered: keys.Add(Key.BackTab); break;
            case PadButton.RightShoulder when !RunnersSteered: keys.Add(Key.Tab); break;
        }

        if (Jump(pad, button) is Key runner)
        {
            keys.Add(runner);
        }
    }

    private Key? Jump(int pad, PadButton button)
    {
        if (!JumpButtons.Contains(button))
        {
            return null;
        }

        if (OnePadEach && pad is 0 or 1)
        {
            // Menus keep South and East; the climb takes every jump button.
            if (!RunnersSteered && button is PadButton.South or PadButton.East)
            {
                return null;
            }

            return pad == 0 ? Key.LeftRunner : Key.RightRunner;
        }

        if (button == LeftRunner)
        {
            return Key.LeftRunner;
        }

        if (button == RightRunner)
        {
            return Key.RightRunner;
        }

        // The side's trigger and, during a climb, the side's face button.
        var left = button == PadButton.LeftTrigger || (RunnersSteered && button == PadButton.West);
        var right = button == PadButton.RightTrigger || (RunnersSteered && button == PadButton.East);
        return left ? Key.LeftRunner : right ? Key.RightRunner : null;
    }
}
