using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Turns the window's keyboard, mouse and touch input into the host's logical key and canvas-space pointer events.
/// Raw events enter through <see cref="KeyPressed"/>, <see cref="KeyReleased"/>, <see cref="MouseButton"/> and the
/// other event methods, and go on to the host's input in the order they came, so a press let go again before the
/// next frame still counts. <see cref="Poll"/> reads raylib: keys from its key queue (every press, however short),
/// buttons and touches from their state at each read; the window reads several times a frame while it waits.
/// Presses on the letterbox bars are ignored.
/// </summary>
internal sealed class RaylibInputPump
{
    // The runners' first keys come from the host's key bindings; these are the fixed ones.
    private static readonly (KeyboardKey Physical, Key Logical)[] FixedKeys =
    {
        (KeyboardKey.Left, Key.LeftRunner),
        (KeyboardKey.LeftShift, Key.LeftRunner),
        (KeyboardKey.Right, Key.RightRunner),
        (KeyboardKey.RightShift, Key.RightRunner),
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.F11, Key.Fullscreen),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
    };

    public const int PadSlots = 4;

    // Stick travel that counts as a press, and the smaller travel back that lets go, so a resting stick doesn't flicker.
    public const float StickPress = 0.6f;
    public const float StickRelease = 0.35f;

    private static readonly (GamepadButton Raylib, PadButton Pad)[] PadButtons =
    {
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
    };

    private readonly bool[] _padPresent = new bool[PadSlots];
    private readonly bool[,] _padDown = new bool[PadSlots, Enum.GetValues<PadButton>().Length];
    private readonly bool[] _padScratch = new bool[Enum.GetValues<PadButton>().Length];

    private (KeyboardKey Physical, Key Logical)[] _keyMap = FixedKeys;
    private int _bindingsVersion = -1;

    private readonly Input _input;

    // Several physical keys share a logical one; it is held while any of them is.
    private readonly int[] _heldCount = new int[Enum.GetValues<Key>().Length];
    private readonly HashSet<KeyboardKey> _physicalDown = new();
    private readonly List<KeyboardKey> _scratch = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly List<int> _lifted = new();
    private bool _mouseDown;
    private bool _fullscreenToggle;
    private bool _rawMouseDown;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    private CanvasLetterbox _box = CanvasLetterbox.Fit(CanvasLetterbox.DefaultCanvasWidth, CanvasLetterbox.DefaultCanvasHeight);

    public RaylibInputPump(Input input) => _input = input ?? throw new ArgumentNullException(nameof(input));

    /// <summary>True when the window delivers button presses as events (<see cref="ButtonEvent"/>); the button state is then not read.</summary>
    public bool ButtonsAsEvents { get; set; }

    /// <summary>A left-button press or release as the window reported it, at the pointer's window position.</summary>
    public void ButtonEvent(bool down, Vector2 window)
    {
        MouseMoved(window, _box);
        MouseButton(down, window, _box);
    }

    /// <summary>Reads what raylib gathered since the last read; call after every raylib event poll.</summary>
    public void Poll(CanvasLetterbox box)
    {
        _box = box;
        ReadKeys();
        ReadText();
        ReadMouse(box);
        ReadTouches(box);
        ReadPads();
    }

    /// <summary>
    /// One read of pad <paramref name="slot"/>: whether it is there, which buttons are down (indexed by
    /// <see cref="PadButton"/>, the stick's directions ignored) and where the left stick stands (-1..1, y down).
    /// Changes since the last read go to the host's input in order: a plug first, the presses after it.
    /// </summary>
    public void PadRead(int slot, bool available, ReadOnlySpan<bool> buttons, Vector2 stick)
    {
        if ((uint)slot >= PadSlots)
        {
            throw new ArgumentOutOfRangeException(nameof(slot));
        }

        if (available != _padPresent[slot])
        {
            _padPresent[slot] = available;
            _input.PushPadConnected(slot, available);
            if (!available)
            {
                for (var b = 0; b < _padScratch.Length; b++)
                {
                    _padDown[slot, b] = false;
                }

                return;
            }
        }

        if (!available)
        {
            return;
        }

        for (var b = 0; b < _padScratch.Length; b++)
        {
            var button = (PadButton)b;
            var down = button switch
            {
                PadButton.StickUp => Stick(-stick.Y, _padDown[slot, b]),
                PadButton.StickDown => Stick(stick.Y, _padDown[slot, b]),
                PadButton.StickLeft => Stick(-stick.X, _padDown[slot, b]),
                PadButton.StickRight => Stick(stick.X, _padDown[slot, b]),
                _ => b < buttons.Length && buttons[b],
            };
            if (down != _padDown[slot, b])
            {
                _padDown[slot, b] = down;
                _input.PushPadButton(slot, button, down);
            }
        }
    }

    private static bool Stick(float travel, bool wasDown) => wasDown ? travel > StickRelease : travel > StickPress;

    private void ReadPads()
    {
        for (var slot = 0; slot < PadSlots; slot++)
        {
            var available = RL.IsGamepadAvailable(slot);
            Array.Clear(_padScratch);
            var stick = Vector2.Zero;
            if (available)
            {
                foreach ((var raylib, var pad) in PadButtons)
                {
                    _padScratch[(int)pad] = RL.IsGamepadButtonDown(slot, raylib);
                }

                stick = new Vector2(RL.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
            }

            PadRead(slot, available, _padScratch, stick);
        }
    }

    /// <summary>While input is not live (a replay plays), only the window's own keys are read.</summary>
    public void PollWindowKeys()
    {
        for (var raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
        {
            _fullscreenToggle |= raw == (int)KeyboardKey.F11;
        }
    }

    /// <summary>True once per F11 press since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        var toggle = _fullscreenToggle;
        _fullscreenToggle = false;
        return toggle;
    }

    /// <summary>Lets go of everything held, e.g. when the window loses focus and would miss the key-up.</summary>
    public void ReleaseAll()
    {
        _physicalDown.Clear();
        for (var k = 0; k < _heldCount.Length; k++)
        {
            if (_heldCount[k] > 0)
            {
                _heldCount[k] = 0;
                _input.PushKeyUp((Key)k);
            }
        }
    }

    /// <summary>A physical key went down; unmapped keys are ignored, and a key already down is let go first.</summary>
    public void KeyPressed(KeyboardKey physical)
    {
        if (_input.Bindings.Capturing && physical != KeyboardKey.Null)
        {
            // The settings panel waits for a key to bind: this press is its answer, not a game key.
            _input.Bindings.Report(physical.ToString());
            return;
        }

        if (!IsMapped(physical))
        {
            return;
        }

        if (_physicalDown.Contains(physical))
        {
            // Its release fell between two reads: keep both presses.
            KeyReleased(physical);
        }

        _physicalDown.Add(physical);
        _fullscreenToggle |= physical == KeyboardKey.F11;
        foreach ((var p, var logical) in KeyMap)
        {
            if (p == physical && _heldCount[(int)logical]++ == 0)
            {
                _input.PushKeyDown(logical);
            }
        }
    }

    public void KeyReleased(KeyboardKey physical)
    {
        if (!_physicalDown.Remove(physical))
        {
            return;
        }

        foreach ((var p, var logical) in KeyMap)
        {
            var k = (int)logical;
            if (p == physical && _heldCount[k] > 0 && --_heldCount[k] == 0)
            {
                _input.PushKeyUp(logical);
            }
        }
    }

    /// <summary>The system's key repeat of a held key: Backspace keeps deleting, as text fields everywhere do.</summary>
    public void KeyRepeated(KeyboardKey physical)
    {
        if (physical == KeyboardKey.Backspace && _physicalDown.Contains(physical))
        {
            _input.PushKeyUp(Key.Backspace);
            _input.PushKeyDown(Key.Backspace);
        }
    }

    /// <summary>The left mouse button went down or up at a window point.</summary>
    public void MouseButton(bool down, Vector2 window, CanvasLetterbox box)
    {
        _rawMouseDown = down;
        var inside = box.TryWindowToCanvas(window, out var canvas);
        if (down && inside && !_mouseDown)
        {
            _mouseDown = true;
            _input.PushPointerDown(canvas);
        }
        else if (!down && _mouseDown)
        {
            // A press that started on the canvas ends on it, even if the pointer was let go over a bar.
            _mouseDown = false;
            _input.PushPointerUp(Clamp(canvas, box));
        }

        _lastMouse = window;
    }

    public void MouseMoved(Vector2 window, CanvasLetterbox box)
    {
        if (window == _lastMouse)
        {
            return;
        }

        _lastMouse = window;
        var inside = box.TryWindowToCanvas(window, out var canvas);
        if (inside || _mouseDown)
        {
            _input.PushPointerMove(_mouseDown ? Clamp(canvas, box) : canvas);
        }
    }

    /// <summary>A further finger (ids from 1) is on the window at a point; finger 0 arrives as the mouse.</summary>
    public void Touch(int id, Vector2 window, CanvasLetterbox box)
    {
        var pointer = id + 1;
        var inside = box.TryWindowToCanvas(window, out var canvas);
        if (_touches.ContainsKey(pointer))
        {
            _touches[pointer] = Clamp(canvas, box);
            _input.PushPointerMove(_touches[pointer], pointer);
        }
        else if (inside)
        {
            _touches[pointer] = canvas;
            _input.PushPointerDown(canvas, pointer);
        }
    }

    /// <summary>A further finger was lifted where it was last seen.</summary>
    public void TouchLifted(int id)
    {
        var pointer = id + 1;
        if (_touches.Remove(pointer, out var last))
        {
            _input.PushPointerUp(last, pointer);
        }
    }

    private (KeyboardKey Physical, Key Logical)[] KeyMap
    {
        get
        {
            var bindings = _input.Bindings;
            if (bindings.Version != _bindingsVersion)
            {
                _bindingsVersion = bindings.Version;
                var map = new List<(KeyboardKey, Key)>(FixedKeys.Length + 2);
                if (Enum.TryParse(bindings.LeftRunner, out KeyboardKey left))
                {
                    map.Add((left, Key.LeftRunner));
                }

                if (Enum.TryParse(bindings.RightRunner, out KeyboardKey right))
                {
                    map.Add((right, Key.RightRunner));
                }

                map.AddRange(FixedKeys);
                _keyMap = map.ToArray();
            }

            return _keyMap;
        }
    }

    private bool IsMapped(KeyboardKey physical)
    {
        foreach ((var p, _) in KeyMap)
        {
            if (p == physical)
            {
                return true;
            }
        }

        return false;
    }

    private void ReadKeys()
    {
        // The queue holds every press since raylib's last event poll, even one already let go again.
        for (var raw = RL.GetKeyPressed(); raw != 0; raw = RL.GetKeyPressed())
        {
            KeyPressed((KeyboardKey)raw);
        }

        _scratch.Clear();
        _scratch.AddRange(_physicalDown);
        foreach (var physical in _scratch)
        {
            if (!RL.IsKeyDown(physical))
            {
                KeyReleased(physical);
            }
            else if (RL.IsKeyPressedRepeat(physical))
            {
                KeyRepeated(physical);
            }
        }
    }

    private void ReadText()
    {
        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && codepoint != 0x7F)
            {
                _input.PushText(char.ConvertFromUtf32(codepoint));
            }
        }
    }

    private void ReadMouse(CanvasLetterbox box)
    {
        var window = RL.GetMousePosition();
        bool down = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        MouseMoved(window, box);
        if (!ButtonsAsEvents && down != _rawMouseDown)
        {
            MouseButton(down, window, box);
        }
    }

    private void ReadTouches(CanvasLetterbox box)
    {
        _seenTouches.Clear();
        var count = RL.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var id = RL.GetTouchPointId(i);
            if (id > 0)
            {
                _seenTouches.Add(id);
                Touch(id, RL.GetTouchPosition(i), box);
            }
        }

        _lifted.Clear();
        foreach (var pointer in _touches.Keys)
        {
            if (!_seenTouches.Contains(pointer - 1))
            {
                _lifted.Add(pointer - 1);
            }
        }

        foreach (var id in _lifted)
        {
            TouchLifted(id);
        }
    }

    private static Vector2 Clamp(Vector2 canvas, CanvasLetterbox box) =>
        new(Math.Clamp(canvas.X, 0f, box.CanvasWidth - 0.001f), Math.Clamp(canvas.Y, 0f, box.CanvasHeight - 0.001f));
}
