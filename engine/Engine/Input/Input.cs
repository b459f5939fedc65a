using System.Numerics;
using System.Text;

namespace Orbitrek.Engine;

/// <summary>
/// Input of one host. The window pushes events at any time between frames (canvas pixels, 360x640, origin top-left);
/// the host takes them at the start of its next frame, and components poll what happened during that frame.
/// </summary>
public sealed class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly List<Key> _queuedKeys = new();
    private readonly List<bool> _queuedKeyStates = new();
    private readonly List<PointerInput> _queuedPointers = new();
    private readonly List<PointerInput> _framePointers = new();
    private readonly List<KeyInput> _frameKeys = new();
    private readonly StringBuilder _queuedText = new();
    private readonly StringBuilder _frameText = new();
    // Where typed text fell among the key presses, so "name", Tab, "password" in one frame land in two fields.
    private readonly List<(int KeyIndex, int TextEnd)> _queuedTextMarks = new();
    private readonly List<TextRun> _frameTextRuns = new();
    private readonly object _gate = new();
    private readonly Dictionary<(int Pad, PadButton Button), Key[]> _padPressed = new();
    private readonly int[] _padKeyCount = new int[KeyCount];
    private readonly List<Key> _padKeys = new();
    private readonly HashSet<int> _pads = new();
    private readonly List<PadConnection> _queuedPads = new();
    private readonly List<PadConnection> _framePads = new();

    /// <summary>Which physical keys the window maps to the two runners; the game sets them from its settings.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>What the gamepads' buttons mean; the game sets the jump buttons and the climb's context.</summary>
    public PadBindings Pads { get; } = new();

    /// <summary>Gamepads plugged in, as of this frame.</summary>
    public int ConnectedPads { get; private set; }

    /// <summary>Gamepads plugged in or pulled out during this frame.</summary>
    public IReadOnlyList<PadConnection> PadConnections => _framePads;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Characters typed during this frame, for the focused input field.</summary>
    public string TextThisFrame { get; private set; } = "";

    /// <summary>This frame's typed text split where key events fell between the characters.</summary>
    public IReadOnlyList<TextRun> TextRuns => _frameTextRuns;

    /// <summary>Pointer events of this frame in the order they happened.</summary>
    public IReadOnlyList<PointerInput> PointerEvents => _framePointers;

    /// <summary>Key events of this frame in the order they happened; a key tapped twice in one frame appears twice.</summary>
    public IReadOnlyList<KeyInput> KeyEvents => _frameKeys;

    public void PushPointerDown(Vector2 canvasPosition, int pointerId = 0) => PushPointer(new PointerInput(PointerEventKind.Down, pointerId, canvasPosition));
    public void PushPointerUp(Vector2 canvasPosition, int pointerId = 0) => PushPointer(new PointerInput(PointerEventKind.Up, pointerId, canvasPosition));
    public void PushPointerMove(Vector2 canvasPosition, int pointerId = 0) => PushPointer(new PointerInput(PointerEventKind.Move, pointerId, canvasPosition));

    public void PushKeyDown(Key key) => PushKey(key, true);
    public void PushKeyUp(Key key) => PushKey(key, false);

    /// <summary>Pushes typed text (already decoded characters, no control keys).</summary>
    public void PushText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            _queuedText.Append(text);
            MarkText();
        }
    }

    public void PushChar(char c)
    {
        lock (_gate)
        {
            _queuedText.Append(c);
            MarkText();
        }
    }

    private void MarkText()
    {
        if (_queuedTextMarks.Count > 0 && _queuedTextMarks[^1].KeyIndex == _queuedKeys.Count)
        {
            _queuedTextMarks[^1] = (_queuedKeys.Count, _queuedText.Length);
        }
        else
        {
            _queuedTextMarks.Add((_queuedKeys.Count, _queuedText.Length));
        }
    }

    /// <summary>A gamepad was plugged in (or pulled out) in slot <paramref name="pad"/>; pulling one out lets go of its buttons.</summary>
    public void PushPadConnected(int pad, bool connected)
    {
        lock (_gate)
        {
            if (connected ? !_pads.Add(pad) : !_pads.Remove(pad))
            {
                return;
            }

            if (!connected)
            {
                foreach (var held in _padPressed.Keys.Where(k => k.Pad == pad).ToArray())
                {
                    ReleasePad(held);
                }
            }

            _queuedPads.Add(new PadConnection(pad, connected));
        }
    }

    /// <summary>
    /// A gamepad button went down or up. It arrives as the logical keys it stands for (see <see cref="PadBindings"/>),
    /// or, while a pad capture is open, as the capture's answer.
    /// </summary>
    public void PushPadButton(int pad, PadButton button, bool pressed)
    {
        lock (_gate)
        {
            if (!pressed)
            {
                ReleasePad((pad, button));
                return;
            }

            if (Pads.Capturing)
            {
                Pads.Report(button);
                return;
            }

            if (_padPressed.ContainsKey((pad, button)))
            {
                return;
            }

            Pads.Map(pad, button, _padKeys);
            var keys = _padKeys.ToArray();
            _padPressed[(pad, button)] = keys;
            foreach (var key in keys)
            {
                if (_padKeyCount[(int)key]++ == 0)
                {
                    PushKey(key, true);
                }
            }
        }
    }

    private void ReleasePad((int Pad, PadButton Button) held)
    {
        if (!_padPressed.Remove(held, out var keys))
        {
            return;
        }

        foreach (var key in keys)
        {
            if (--_padKeyCount[(int)key] == 0)
            {
                PushKey(key, false);
            }
        }
    }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _framePointers.Clear();
        _frameKeys.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        lock (_gate)
        {
            _frameTextRuns.Clear();
            var mark = 0;
            var textStart = 0;
            for (var i = 0; i < _queuedKeys.Count; i++)
            {
                for (; mark < _queuedTextMarks.Count && _queuedTextMarks[mark].KeyIndex <= i; mark++)
                {
                    AddRun(_frameKeys.Count, ref textStart, _queuedTextMarks[mark].TextEnd);
                }

                var k = (int)_queuedKeys[i];
                var pressed = _queuedKeyStates[i];
                if (pressed && !_held[k]) { _down[k] = true; _frameKeys.Add(new KeyInput((Key)k, true)); }
                if (!pressed && _held[k]) { _up[k] = true; _frameKeys.Add(new KeyInput((Key)k, false)); }
                _held[k] = pressed;
            }

            for (; mark < _queuedTextMarks.Count; mark++)
            {
                AddRun(_frameKeys.Count, ref textStart, _queuedTextMarks[mark].TextEnd);
            }

            _queuedTextMarks.Clear();
            _framePads.Clear();
            _framePads.AddRange(_queuedPads);
            _queuedPads.Clear();
            ConnectedPads = _pads.Count;
            _queuedKeys.Clear();
            _queuedKeyStates.Clear();
            _framePointers.AddRange(_queuedPointers);
            _queuedPointers.Clear();
            if (_queuedText.Length > 0 || _frameText.Length > 0)
            {
                _frameText.Clear();
                _frameText.Append(_queuedText);
                _queuedText.Clear();
                TextThisFrame = _frameText.Length == 0 ? "" : _frameText.ToString();
            }
        }
        for (var i = 0; i < _framePointers.Count; i++)
        {
            var p = _framePointers[i];
            PointerPosition = p.Position;
            if (p.Kind == PointerEventKind.Down) { PointerHeld = true; PointerPressedThisFrame = true; }
            else if (p.Kind == PointerEventKind.Up) { PointerHeld = false; PointerReleasedThisFrame = true; }
        }
    }

    private void AddRun(int beforeKey, ref int start, int end)
    {
        if (end <= start)
        {
            return;
        }

        var text = _queuedText.ToString(start, end - start);
        if (_frameTextRuns.Count > 0 && _frameTextRuns[^1].BeforeKey == beforeKey)
        {
            _frameTextRuns[^1] = new TextRun(beforeKey, _frameTextRuns[^1].Text + text);
        }
        else
        {
            _frameTextRuns.Add(new TextRun(beforeKey, text));
        }

        start = end;
    }

    private void PushPointer(PointerInput input)
    {
        lock (_gate)
        {
            _queuedPointers.Add(input);
        }
    }

    private void PushKey(Key key, bool pressed)
    {
        if ((uint)key >= KeyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(key), "Unknown key.");
        }

        lock (_gate)
        {
            _queuedKeys.Add(key);
            _queuedKeyStates.Add(pressed);
        }
    }
}
