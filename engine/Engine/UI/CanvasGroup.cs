namespace Orbitrek.Engine;

/// <summary>Fades a UI subtree and decides whether it takes pointer events.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    /// <summary>When false the pointer passes through this subtree to what lies below (a dragged tile, for one).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
