namespace Orbitrek.Engine;

/// <summary>A control the pointer can operate. A non-interactable control still catches the pointer but does nothing.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted to show the control's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal bool Pressed;

    /// <summary>The tint the renderer multiplies into <see cref="TargetGraphic"/>.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledTint : Pressed ? PressedTint : NormalTint;

    /// <summary>Interactable, enabled, active, and no canvas group above it switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }
}
