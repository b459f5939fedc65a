using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Reads raylib's keyboard, mouse and touch state once per frame and pushes it to the host's input as
/// logical keys and canvas-space pointer events. Presses on the letterbox bars are ignored.
/// </summary>
internal sealed class RaylibInputPump
{
    private static readonly (KeyboardKey Physical, Key Logical)[] KeyMap =
    {
        (KeyboardKey.A, Key.LeftRunner),
        (KeyboardKey.Left, Key.LeftRunner),
        (KeyboardKey.LeftShift, Key.LeftRunner),
        (KeyboardKey.L, Key.RightRunner),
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
    };

    // Several physical keys share a logical one; it is held while any of them is.
    private readonly int[] _heldCount = new int[(int)Key.End + 1];
    private readonly HashSet<int> _pressedTouches = new();
    private readonly HashSet<int> _seenTouches = new();
    private bool _mouseDown;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    public void Poll(Input input, CanvasLetterbox box)
    {
        PollKeys(input);
        PollText(input);
        PollMouse(input, box);
        PollTouches(input, box);
    }

    /// <summary>Lets go of everything held, e.g. when the window loses focus and would miss the key-up.</summary>
    public void ReleaseAll(Input input)
    {
        for (int k = 0; k < _heldCount.Length; k++)
        {
            if (_heldCount[k] > 0)
            {
                _heldCount[k] = 0;
                input.PushKeyUp((Key)k);
            }
        }
    }

    private void PollKeys(Input input)
    {
        foreach ((KeyboardKey physical, Key logical) in KeyMap)
        {
            int k = (int)logical;
            if (RL.IsKeyPressed(physical))
            {
                if (_heldCount[k]++ == 0)
                {
                    input.PushKeyDown(logical);
                }
            }
            else if (RL.IsKeyReleased(physical) && _heldCount[k] > 0)
            {
                if (--_heldCount[k] == 0)
                {
                    input.PushKeyUp(logical);
                }
            }
            else if (logical == Key.Backspace && RL.IsKeyPressedRepeat(physical))
            {
                // Holding Backspace keeps deleting, as text fields everywhere do.
                input.PushKeyUp(logical);
                input.PushKeyDown(logical);
            }
        }
    }

    private static void PollText(Input input)
    {
        for (int codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && codepoint != 0x7F)
            {
                input.PushText(char.ConvertFromUtf32(codepoint));
            }
        }
    }

    private void PollMouse(Input input, CanvasLetterbox box)
    {
        Vector2 window = RL.GetMousePosition();
        bool inside = box.TryWindowToCanvas(window, out Vector2 canvas);
        if (RL.IsMouseButtonPressed(MouseButton.Left) && inside)
        {
            _mouseDown = true;
            input.PushPointerDown(canvas);
        }
        else if (RL.IsMouseButtonReleased(MouseButton.Left) && _mouseDown)
        {
            // A press that started on the canvas ends on it, even if the pointer was let go over a bar.
            _mouseDown = false;
            input.PushPointerUp(Clamp(canvas, box));
        }
        else if (window != _lastMouse && (inside || _mouseDown))
        {
            input.PushPointerMove(_mouseDown ? Clamp(canvas, box) : canvas);
        }

        _lastMouse = window;
    }

    private void PollTouches(Input input, CanvasLetterbox box)
    {
        // Touch point 0 arrives as the mouse on desktop platforms; further fingers come only as touches.
        _seenTouches.Clear();
        int count = RL.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            if (id <= 0)
            {
                continue;
            }

            int pointer = id + 1;
            _seenTouches.Add(pointer);
            bool inside = box.TryWindowToCanvas(RL.GetTouchPosition(i), out Vector2 canvas);
            if (_pressedTouches.Contains(pointer))
            {
                input.PushPointerMove(Clamp(canvas, box), pointer);
            }
            else if (inside)
            {
                _pressedTouches.Add(pointer);
                input.PushPointerDown(canvas, pointer);
            }
        }

        _pressedTouches.RemoveWhere(pointer =>
        {
            if (_seenTouches.Contains(pointer))
            {
                return false;
            }

            input.PushPointerUp(input.PointerPosition, pointer);
            return true;
        });
    }

    private static Vector2 Clamp(Vector2 canvas, CanvasLetterbox box) =>
        new(Math.Clamp(canvas.X, 0f, box.CanvasWidth - 0.001f), Math.Clamp(canvas.Y, 0f, box.CanvasHeight - 0.001f));
}
