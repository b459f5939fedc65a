namespace Orbitrek.Engine;

/// <summary>A UI rectangle: a flat colour, a rounded panel, a circle, or a named picture; fillable for progress bars.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public string? SpriteName { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; } = 8f;
    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
