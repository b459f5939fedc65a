/*
 * Outlines an Image can take; Rectangle is both the zero value and Image's initial shape.
 */
namespace Orbitrek.Engine;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}
