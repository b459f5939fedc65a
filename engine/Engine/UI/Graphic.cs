namespace Orbitrek.Engine;

/// <summary>A drawable UI element with a tint; when <see cref="RaycastTarget"/> is set it catches the pointer.</summary>
public abstract class Graphic : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}
