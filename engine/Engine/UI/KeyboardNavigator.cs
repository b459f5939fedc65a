using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// Moves a visible focus between the controls of the topmost shown <see cref="FocusScope"/>: arrows move to
/// the nearest control that way (left and right change a slider), Tab goes on in reading order, Enter and
/// Space press, Escape runs the scope's back action; Shift+Tab goes back. A text field takes typing as soon as
/// it has the focus, and Enter in it goes on to the next field or, from the last, presses the form's confirm
/// button. The focus ring shows once the keyboard is used and hides again when the pointer is pressed.
/// </summary>
public sealed class KeyboardNavigator : Component, IKeyDownHandler
{
    public const float RingPadding = 4f;
    public const float SliderStep = 0.1f;

    private readonly List<FocusScope> _scopes = new();
    private readonly List<Selectable> _candidates = new();
    private readonly List<Selectable> _scratch = new();
    private FocusScope? _scope;
    private Vector2? _lastPlace;
    private Selectable? _pending;

    /// <summary>The object whose rect is laid over the focused control; its children draw the ring.</summary>
    public RectTransform? Ring { get; set; }

    public Selectable? Focused { get; private set; }

    public bool RingShown { get; private set; }

    /// <summary>The topmost shown scope, or null when none is shown (a climb under way).</summary>
    public FocusScope? ActiveScope => FindScope();

    public void OnKeyDown(Key key)
    {
        if (Outranked())
        {
            return;
        }

        var scope = FindScope();
        if (scope is null)
        {
            // Keys pressed with no panel up (a climb steered by the keyboard): the next panel shows its focus at once.
            if (key != Key.Fullscreen)
            {
                RingShown = true;
            }

            return;
        }

        if (key == Key.Back)
        {
            // Runs after the rest of this frame's input, so a panel that opens on the same press isn't closed by it.
            scope.Back?.Invoke();
            return;
        }

        // A dialog shown during this very key (another canvas's button opened it) takes the focus but is not
        // pressed by the key that opened it.
        if ((key == Key.Enter || key == Key.Space) && scope.ShownFrame == Time.FrameCount && !ReferenceEquals(scope, _scope))
        {
            RingShown = true;
            EnsureFocus(scope);
            return;
        }

        if (scope.Passive && key != Key.Tab && key != Key.BackTab)
        {
            var shown = RingShown && ReferenceEquals(scope, _scope) && Focused is not null && IsCandidate(scope, Focused);
            if (!shown || (key != Key.Enter && key != Key.Space))
            {
                // Any other key is the scene's (a runner key answering a prompt): the focus leaves the scope.
                Focused = null;
                return;
            }
        }

        // A field being typed into (a click may have put it there) is where the keys move on from.
        var editing = Host.Ui.FocusedField is { } typed && IsCandidate(scope, typed) ? typed : null;
        if (editing is not null && !ReferenceEquals(scope, _scope))
        {
            _scope = scope;
            _lastPlace = null;
        }

        if (editing is not null)
        {
            Focused = editing;
            scope.LastFocused = editing;
        }

        // A key that only brings the focus back (ring hidden, or its control gone) doesn't move it too.
        var wasShown = editing is not null || (RingShown && Focused is not null && IsCandidate(scope, Focused) && ReferenceEquals(scope, _scope));
        RingShown |= key is Key.Enter or Key.Space or Key.Tab or Key.BackTab or Key.Up or Key.Down or Key.Left or Key.Right;
        var focused = EnsureFocus(scope);
        if (focused is null)
        {
            return;
        }

        switch (key)
        {
            case Key.Enter when editing is not null:
                MoveOnFrom(scope, editing);
                break;
            case Key.Enter:
            case Key.Space:
                Press(focused);
                break;
            case Key.Tab:
            case Key.BackTab:
                if (wasShown)
                {
                    MoveInOrder(scope, focused, key == Key.BackTab || Host.Input.GetKey(Key.Shift) ? -1 : 1);
                }

                break;
            case Key.Up:
            case Key.Down:
            case Key.Left:
            case Key.Right:
                if (!wasShown)
                {
                    break;
                }

                if (focused is Slider slider && (key == Key.Left || key == Key.Right))
                {
                    var step = (slider.MaxValue - slider.MinValue) * SliderStep;
                    slider.Value += key == Key.Right ? step : -step;
                }
                else
                {
                    MoveTowards(scope, focused, Direction(key));
                }

                break;
        }
    }

    /// <summary>Shows the ring on <paramref name="selectable"/>, as if the keyboard had moved there.</summary>
    public void ShowFocus(Selectable selectable)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        RingShown = true;
        var scope = Outranked() ? null : FindScope();
        if (scope is not null && IsCandidate(scope, selectable))
        {
            if (!ReferenceEquals(scope, _scope))
            {
                _scope = scope;
                _lastPlace = null;
            }

            SetFocus(scope, selectable);
        }
        else
        {
            _pending = selectable;
        }
    }

    /// <summary>
    /// Puts the focus on <paramref name="selectable"/> as soon as the keyboard can reach it (a section still
    /// sliding in), instead of on whatever then stands nearest the control that went away.
    /// </summary>
    public void FocusWhenReady(Selectable selectable)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        _pending = selectable;
    }

    /// <summary>Focuses a control of the active scope, e.g. after a panel opened.</summary>
    public void Focus(Selectable selectable)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        Focused = selectable;
        if (_scope is not null)
        {
            _scope.LastFocused = selectable;
        }

        if (RingShown)
        {
            Engage(selectable);
        }
    }

    /// <summary>The controls the keyboard reaches in the active scope, in reading order.</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        var scope = FindScope();
        if (scope is null)
        {
            return [];
        }

        Collect(scope);
        return _candidates.ToArray();
    }

    protected internal override void Update()
    {
        if (Host.Input.PointerPressedThisFrame)
        {
            RingShown = false;
        }

        var scope = Outranked() ? null : FindScope();
        if (!ReferenceEquals(scope, _scope))
        {
            _scope = scope;
            Focused = null;
            _lastPlace = null;
        }

        if (scope is not null && Focused is not null && !IsCandidate(scope, Focused))
        {
            if (scope.LastFocused == Focused)
            {
                scope.LastFocused = null;
            }

            Focused = null;
        }

        if (_pending is not null && scope is not null)
        {
            if (_pending.IsDestroyed)
            {
                _pending = null;
            }
            else if (IsCandidate(scope, _pending))
            {
                SetFocus(scope, _pending);
                _pending = null;
            }
        }

        // While the keyboard is in use, a panel that opens shows its focus at once.
        if (RingShown && scope is not null && Focused is null && !scope.Passive)
        {
            EnsureFocus(scope);
        }

        PlaceRing();
    }

    protected internal override void LateUpdate() => PlaceRing();

    private Selectable? EnsureFocus(FocusScope scope)
    {
        if (!ReferenceEquals(scope, _scope))
        {
            _scope = scope;
            Focused = null;
            _lastPlace = null;
        }

        if (Focused is not null && IsCandidate(scope, Focused))
        {
            return Focused;
        }

        Collect(scope);
        var pick = scope.LastFocused is { } last && _candidates.Contains(last) ? last
            : scope.FirstSelected is { } first && _candidates.Contains(first) ? first
            : Nearest(_lastPlace) ?? (_candidates.Count > 0 ? _candidates[0] : null);
        Focused = pick;
        scope.LastFocused = pick;
        if (pick is not null)
        {
            _lastPlace = Centre(pick);
            if (RingShown)
            {
                Engage(pick);
            }
        }

        return pick;
    }

    // When the focused control went away (a section slid out), the focus goes to what now stands nearest.
    private Selectable? Nearest(Vector2? place)
    {
        if (place is not Vector2 at)
        {
            return null;
        }

        Selectable? best = null;
        var bestDistance = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            var d = Vector2.DistanceSquared(Centre(candidate), at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }

        return best;
    }

    private void MoveInOrder(FocusScope scope, Selectable from, int step)
    {
        Collect(scope);
        if (_candidates.Count == 0)
        {
            return;
        }

        var at = _candidates.IndexOf(from);
        if (at < 0)
        {
            at = step > 0 ? -1 : 0;
        }

        var count = _candidates.Count;
        SetFocus(scope, _candidates[(((at + step) % count) + count) % count]);
    }

    // Enter in a text field: on to the next field of the form, or, from the last one, the form's confirm button.
    private void MoveOnFrom(FocusScope scope, InputField field)
    {
        Collect(scope);
        var at = _candidates.IndexOf(field);
        var submit = scope.Submit is { } chosen && IsCandidate(scope, chosen) ? chosen : null;
        for (var i = at + 1; i < _candidates.Count; i++)
        {
            if (_candidates[i] is InputField next)
            {
                SetFocus(scope, next);
                return;
            }

            submit ??= _candidates[i] as Button;
        }

        field.Unfocus();
        if (submit is not null)
        {
            SetFocus(scope, submit);
            Press(submit);
        }
    }

    private void MoveTowards(FocusScope scope, Selectable from, Vector2 direction)
    {
        Collect(scope);
        var origin = Centre(from);
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var candidate in _candidates)
        {
            if (ReferenceEquals(candidate, from))
            {
                continue;
            }

            var delta = Centre(candidate) - origin;
            var along = Vector2.Dot(delta, direction);
            if (along <= 1f)
            {
                continue;
            }
            // How straight ahead it lies over how far away: the next row wins over a control further down in line.
            var score = along / delta.Length() / delta.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        if (best is not null)
        {
            SetFocus(scope, best);
        }
    }

    private void SetFocus(FocusScope scope, Selectable selectable)
    {
        Focused = selectable;
        scope.LastFocused = selectable;
        _lastPlace = Centre(selectable);
        Engage(selectable);
    }

    // A text field takes the typing as soon as the focus is on it; leaving it for another control ends its edit.
    private void Engage(Selectable selectable)
    {
        if (selectable is InputField field)
        {
            field.Focus();
        }
        else if (Host.Ui.FocusedField is { } typing && !typing.IsDestroyed)
        {
            typing.Unfocus();
        }
    }

    private static void Press(Selectable selectable)
    {
        if (!selectable.IsInteractable())
        {
            return;
        }

        switch (selectable)
        {
            case Button button:
                button.OnClick.Invoke();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
            case InputField field:
                field.Focus();
                break;
        }
    }

    private static Vector2 Direction(Key key) => key switch
    {
        Key.Up => new Vector2(0f, -1f),
        Key.Down => new Vector2(0f, 1f),
        Key.Left => new Vector2(-1f, 0f),
        _ => new Vector2(1f, 0f),
    };

    private static Vector2 Centre(Selectable s)
    {
        var r = s.SceneObject.RectTransform?.GetCanvasRect() ?? default;
        return new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
    }

    private bool IsCandidate(FocusScope scope, Selectable s) =>
        !s.IsDestroyed && s.IsInteractable() && s.SceneObject.RectTransform is not null && ReferenceEquals(ScopeOf(s), scope);

    private void Collect(FocusScope scope)
    {
        _candidates.Clear();
        _scratch.Clear();
        scope.SceneObject.GetComponentsInChildren(_scratch);
        foreach (var s in _scratch)
        {
            if (IsCandidate(scope, s))
            {
                _candidates.Add(s);
            }
        }

        _scratch.Clear();
        // Reading order: rows top to bottom (a few pixels of slack), then left to right.
        _candidates.Sort(static (a, b) =>
        {
            Vector2 ca = Centre(a), cb = Centre(b);
            if (MathF.Abs(ca.Y - cb.Y) > 6f)
            {
                return ca.Y.CompareTo(cb.Y);
            }

            return ca.X.CompareTo(cb.X);
        });
    }

    private static FocusScope? ScopeOf(Selectable s)
    {
        for (var o = s.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<FocusScope>() is { } scope)
            {
                return scope;
            }
        }

        return null;
    }

    private FocusScope? FindScope()
    {
        _scopes.Clear();
        // Scopes live on the navigator's canvas; walking only that keeps a busy scene's frames cheap.
        var canvas = SceneObject.Parent;
        if (canvas is not null)
        {
            Gather(canvas);
        }
        else
        {
            for (var i = 0; i < Host.RootCount; i++)
            {
                Gather(Host.GetRoot(i));
            }
        }
        // Draw order: the last shown scope is on top.
        return _scopes.Count > 0 ? _scopes[^1] : null;
    }

    /// <summary>
    /// A navigator on a canvas drawn above this one (a dialog kept across scenes) has the keyboard while one
    /// of its scopes is shown, so the panel underneath neither moves nor answers the same key.
    /// </summary>
    private bool Outranked()
    {
        var order = SceneObject.Parent?.GetComponent<Canvas>()?.SortingOrder ?? int.MinValue;
        for (var i = 0; i < Host.RootCount; i++)
        {
            var root = Host.GetRoot(i);
            if (!root.ActiveInHierarchy || root.GetComponent<Canvas>() is not { } canvas || canvas.SortingOrder <= order)
            {
                continue;
            }

            for (var c = 0; c < root.ChildCount; c++)
            {
                if (root.GetChild(c).GetComponent<KeyboardNavigator>() is { IsActiveAndEnabled: true } other && !ReferenceEquals(other, this) && other.FindScope() is not null)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Gather(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        if (obj.GetComponent<FocusScope>() is { Enabled: true } scope)
        {
            _scopes.Add(scope);
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Gather(obj.GetChild(i));
        }
    }

    private void PlaceRing()
    {
        if (Ring is null)
        {
            return;
        }

        var focused = RingShown ? Focused : null;
        var show = focused is not null && _scope is not null && IsCandidate(_scope, focused);
        if (Ring.SceneObject.ActiveSelf != show)
        {
            Ring.SceneObject.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        var target = focused!.SceneObject.RectTransform!.GetCanvasRect();
        var parent = Ring.SceneObject.Parent?.RectTransform?.GetCanvasRect() ?? default;
        Ring.AnchorMin = Ring.AnchorMax = Vector2.Zero;
        Ring.Pivot = Vector2.Zero;
        Ring.AnchoredPosition = new Vector2(target.X - parent.X - RingPadding, target.Y - parent.Y - RingPadding);
        Ring.SizeDelta = new Vector2(target.Width + (2f * RingPadding), target.Height + (2f * RingPadding));
    }
}
