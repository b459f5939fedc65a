namespace Orbitrek.Tools.PictureGenerator;

/// <summary>A square RGBA picture, straight (not premultiplied) alpha, rows from the top.</summary>
public sealed class Picture(int size)
{
    public int Size { get; } = size;

    public byte[] Rgba { get; } = new byte[size * size * 4];
}
