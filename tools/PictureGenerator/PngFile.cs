/*
 * Converts a Picture to PNG bytes and back. Encode writes the signature and three chunks; Chunk
 * frames each body and gets its checksum from Crc, which uses a table built once. Decode walks the
 * chunks, takes the size from IHDR and gathers the IDAT bodies, and only then inflates them row by
 * row into a new Picture. Both directions use big-endian helpers, since PNG stores its integers
 * high byte first.
 */
using System.IO.Compression;

namespace Orbitrek.Tools.PictureGenerator;

/// <summary>Writes and reads the one kind of PNG the pictures use: 8-bit RGBA, no interlace, rows filtered with "none".</summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)picture.Size);
        WriteBigEndian(header, 4, (uint)picture.Size);
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since closing it writes the final
        // block and the zlib checksum.
        using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = picture.Size * 4;
            for (var y = 0; y < picture.Size; y++)
            {
                zlib.WriteByte(0);
                zlib.Write(picture.Rgba, y * stride, stride);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>The pixels of a file written by <see cref="Encode"/>; compression may differ between writers, pixels may not.</summary>
    public static Picture Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file");
        }

        var size = 0;
        using var data = new MemoryStream();
        // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each. The 13-byte
        // body of IHDR therefore moves the position from 8 to 33. Types other than IHDR and IDAT
        // are stepped over.
        for (var at = 8; at + 12 <= file.Length;)
        {
            var length = (int)ReadBigEndian(file, at);
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (type == "IHDR")
            {
                size = (int)ReadBigEndian(file, at + 8);
                // Counted from the chunk's start, the width is at 8, the height at 12, the bit
                // depth at 16 and the colour type at 17.
                if (file[at + 16] != 8 || file[at + 17] != 6 || ReadBigEndian(file, at + 12) != size)
                {
                    throw new InvalidDataException("Only square 8-bit RGBA pictures are read");
                }
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several IDAT chunks that form one zlib stream, so
                // the bodies are joined before inflating.
                data.Write(file, at + 8, length);
            }

            at += 12 + length;
        }

        var picture = new Picture(size);
        data.Position = 0;
        using var zlib = new ZLibStream(data, CompressionMode.Decompress);
        var stride = size * 4;
        for (var y = 0; y < size; y++)
        {
            // ReadByte gives -1 at the end of the stream, so a missing row is refused here too; a
            // row cut short makes ReadExactly throw EndOfStreamException.
            if (zlib.ReadByte() != 0)
            {
                throw new InvalidDataException("Only unfiltered rows are read");
            }

            zlib.ReadExactly(picture.Rgba, y * stride, stride);
        }

        return picture;
    }

    private static void Chunk(Stream output, string type, byte[] body)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        output.Write(head);
        output.Write(body);
        var crc = 0xFFFFFFFFu;
        crc = Crc(crc, head.AsSpan(4, 4));
        crc = Crc(crc, body);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        output.Write(tail);
    }

    /// <summary>
    /// Takes and returns the running value without the final inversion, so Chunk can feed the type
    /// and then the body as one sequence.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static void WriteBigEndian(byte[] buffer, int at, uint value)
    {
        buffer[at] = (byte)(value >> 24);
        buffer[at + 1] = (byte)(value >> 16);
        buffer[at + 2] = (byte)(value >> 8);
        buffer[at + 3] = (byte)value;
    }

    /// <summary>
    /// Each cast to uint comes before its shift, so a top byte of 128 or more does not become a
    /// negative int.
    /// </summary>
    private static uint ReadBigEndian(byte[] buffer, int at) =>
        ((uint)buffer[at] << 24) | ((uint)buffer[at + 1] << 16) | ((uint)buffer[at + 2] << 8) | buffer[at + 3];
}
