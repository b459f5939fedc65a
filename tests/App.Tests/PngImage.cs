/*
 * Turns the bytes of a PNG file into rows of RGBA pixels that tests can query. Decode checks the
 * signature, walks the chunks to collect the header and the compressed data, inflates that data in
 * one go, and undoes the row filters through Unfilter. The constructor is private, so an instance
 * comes only from a file that passed these checks. Rows have to be handled from top to bottom,
 * because each is rebuilt from the finished row above it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orbitrek.App.Tests;

/// <summary>
/// Just enough of a PNG reader for the window test: 8-bit RGB or RGBA, not interlaced, with
/// chunk checksums verified so a truncated or garbled file fails loudly.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Packs the four bytes as 0xRRGGBBAA, so opaque red reads 0xFF0000FF. Callers keep x below
    /// Width, since the index counts on across row ends.
    /// </summary>
    public uint PixelAt(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4));
    }

    /// <summary>
    /// Alpha is part of the key: the same RGB at two opacities counts as two colours.
    /// </summary>
    public int DistinctColourCount()
    {
        var colours = new HashSet<uint>();
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            colours.Add(BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4)));
        }

        return colours.Count;
    }

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }

        int width = 0, height = 0, colourType = -1;
        var sawEnd = false;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        // The smallest chunk is 12 bytes: four each for length, type and checksum. Bytes after the
        // end chunk are not looked at.
        while (pos + 12 <= file.Length && !sawEnd)
        {
            // A length above int.MaxValue throws here instead of turning negative.
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos, 4)));
            if (pos + 12 + length > file.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file.");
            }

            // The checksum covers the type and the data but not the length field, hence the slice
            // from pos + 4.
            ReadOnlySpan<byte> typeAndData = file.AsSpan(pos + 4, 4 + length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length, 4));
            if (Crc32(typeAndData) != storedCrc)
            {
                throw new InvalidDataException("PNG chunk checksum does not match.");
            }

            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            // Chunks of other types are skipped, though only after their checksum has been
            // verified.
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    int bitDepth = data[8];
                    colourType = data[9];
                    if (bitDepth != 8 || (colourType != 2 && colourType != 6) || data[12] != 0)
                    {
                        throw new InvalidDataException(
                            $"PNG layout not supported here: bit depth {bitDepth}, colour type {colourType}, interlace {data[12]}.");
                    }

                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so the pieces are
                    // joined in file order before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }

            pos += 12 + length;
        }

        // Zero sizes mean no header was seen; a size too large for int was cast to a negative and
        // fails here too.
        if (width <= 0 || height <= 0 || !sawEnd)
        {
            throw new InvalidDataException("PNG file has no header or no end chunk.");
        }

        var channels = colourType == 6 ? 4 : 3;
        var stride = width * channels;
        // Each row starts with one filter byte: ten RGB pixels give a stride of 30 and 31 bytes
        // per row.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            // Throws when the stream holds fewer bytes than the header's size calls for.
            inflater.ReadExactly(raw);
        }

        var rgba = new byte[width * height * 4];
        // The all-zero row serves as the row above the first one.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var rowStart = y * (stride + 1);
            var filter = raw[rowStart];
            raw.AsSpan(rowStart + 1, stride).CopyTo(current);
            // Works in place on current; the swap at the end of the loop then makes this finished
            // row the next one's previous.
            Unfilter(filter, current, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Goes left to right so that row[i - bpp] is already rebuilt when it is read. Stepping back
    /// bpp bytes compares red with red; the first pixel has no left neighbour and uses 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            var left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            var upLeft = i >= bpp ? above[i - bpp] : 0;
            var add = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"PNG row filter {filter} is not defined."),
            };
            // The sum wraps at 256: 200 + 100 is stored as 44.
            row[i] = (byte)(row[i] + add);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, preferring a, then b, on a tie. For 10, 20 and 15
    /// the estimate is 15, the distances are 5, 5 and 0, and the result is 15.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Runs eight shift steps for each byte value so that Crc32 needs one lookup per byte. Entry
    /// 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
