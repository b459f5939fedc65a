/*
 * Holds a bool that clicks flip through IsOn, which stores it and shows or hides the checkmark
 * through SetIsOnWithoutNotify before raising OnValueChanged, so listeners see the finished state.
 */
namespace Orbitrek.Engine;

/// <summary>An on/off switch; its checkmark object is shown while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private SceneObject? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public SceneObject? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            // A checkmark assigned late takes the current state at once instead of waiting for the
            // next change.
            _checkmark?.SetActive(_isOn);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        _checkmark?.SetActive(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }
}
