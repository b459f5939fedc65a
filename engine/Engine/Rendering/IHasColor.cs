namespace Orbitrek.Engine;

/// <summary>A component with a tint that animations may drive.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
