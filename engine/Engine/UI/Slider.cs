/*
 * Keeps a float within a range and mirrors it to a fill image and a handle. Pointer x becomes a
 * fraction of the rect's width, which NormalizedValue maps to a value for the Value setter. Every
 * change is stored by SetValueWithoutNotify, which also moves the visuals; only the Value setter
 * raises OnValueChanged.
 */
namespace Orbitrek.Engine;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>; pressing or dragging sets the value from the pointer's x.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Filled to the normalised value, if set.</summary>
    public Image? Fill { get; set; }

    /// <summary>Moved along the slider to the normalised value, if set.</summary>
    public RectTransform? Handle { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        // Runs the stored value through the new range, so it can move without OnValueChanged being
        // raised.
        set { _min = value; SetValueWithoutNotify(_value); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; SetValueWithoutNotify(_value); }
    }

    public float Value
    {
        get => _value;
        set
        {
            var old = _value;
            SetValueWithoutNotify(value);
            // Compares what was stored, not what was passed: at 1 in a range of 0 to 1, setting 5
            // clamps back to 1 and raises nothing.
            if (_value != old)
            {
                OnValueChanged.Invoke(_value);
            }
        }
    }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value)
    {
        if (float.IsNaN(value))
        {
            value = _min;
        }

        // Math.Clamp throws if its bounds are reversed, so they are ordered first; with 10 to 0, a
        // normalised 0.25 stores 7.5.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        _value = value;
        if (Fill is not null)
        {
            Fill.FillAmount = NormalizedValue;
        }

        if (Handle is not null)
        {
            var n = NormalizedValue;
            Handle.AnchorMin = new System.Numerics.Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new System.Numerics.Vector2(n, Handle.AnchorMax.Y);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    private void SetFromPointer(PointerEventData eventData)
    {
        if (!IsInteractable() || SceneObject.RectTransform is null)
        {
            return;
        }

        var r = SceneObject.RectTransform.GetCanvasRect();
        if (r.Width <= 0f)
        {
            return;
        }

        // With the rect at x 100 and 200 wide, x 150 gives 0.25; the setter clamps drags past
        // either end.
        NormalizedValue = (eventData.Position.X - r.X) / r.Width;
    }
}
