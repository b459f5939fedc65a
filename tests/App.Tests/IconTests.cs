/*
 * Compares the icon files in the content folder with the generator's own code. The PNG files are
 * decoded and matched pixel by pixel against a fresh painting, while the .ico is read by hand from
 * its directory, and each image found there is decoded to check its size.
 */
using System.Buffers.Binary;
using Orbitrek.Tools.IconGenerator;

namespace Orbitrek.App.Tests;

/// <summary>The shipped icons are what tools/IconGenerator draws, at every size, and the Windows .ico holds them.</summary>
public sealed class IconTests
{
    private static string IconFolder => Path.Combine(Orbitrek.Game.Gameplay.Level.LevelContent.FindContentDirectory()!, "icon");

    [Fact]
    public void Every_shipped_size_is_exactly_what_the_generator_draws()
    {
        Assert.All(IconPainter.Sizes, size =>
        {
            var shipped = PngImage.Decode(File.ReadAllBytes(Path.Combine(IconFolder, IconPainter.FileName(size))));
            Assert.Equal((size, size), (shipped.Width, shipped.Height));
            Assert.True(shipped.Rgba.AsSpan().SequenceEqual(IconPainter.Paint(size)),
                IconPainter.FileName(size) + " differs from the generator's drawing; run dotnet run --project tools/IconGenerator");
        });
    }

    [Fact]
    public void The_windows_icon_lists_each_of_its_sizes_once_as_a_png()
    {
        var ico = File.ReadAllBytes(Path.Combine(IconFolder, IconPainter.WindowsIconName));
        // An .ico starts with a 6-byte header: two reserved bytes, the type (1 for an icon) and
        // the number of images, all little-endian.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each, so the third one starts at 6 + 32 = 38. Bytes 8
            // to 11 hold the image's length and 12 to 15 its offset from the start of the file.
            var entry = ico.AsSpan(6 + (16 * i), 16);
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var image = PngImage.Decode(ico.AsSpan(offset, length).ToArray());
            // The width is a single byte and cannot hold 256, so the format writes 0 for it.
            Assert.Equal(entry[0] == 0 ? 256 : entry[0], image.Width);
            sizes.Add(image.Width);
        }

        Assert.Equal(IconPainter.WindowsIconSizes, sizes);
    }
}
