namespace Orbitrek.Engine;

/// <summary>A push button: raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Raised instead of <see cref="OnClick"/> when the button is pressed while not interactable, so a
    /// screen can say why nothing happens (a locked level, a purchase out of reach).</summary>
    public UiEvent OnRefusedClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
        else if (SceneObject.ActiveInHierarchy)
        {
            OnRefusedClick.Invoke();
        }
    }
}
