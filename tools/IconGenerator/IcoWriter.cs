/*
 * Packs ready-made PNG files into one icon container: a 6-byte header, a 16-byte directory entry
 * per image, then the PNG bytes in the same order.
 */
using System.Buffers.Binary;

namespace Orbitrek.Tools.IconGenerator;

/// <summary>A Windows .ico holding one PNG image per size (read by Windows since Vista).</summary>
public static class IcoWriter
{
    public static byte[] Encode(IEnumerable<(int Size, byte[] Png)> images)
    {
        // Copied to a list because the images are walked twice, and a lazy sequence would produce
        // them again.
        var list = images.ToList();
        using var file = new MemoryStream();
        var header = new byte[6 + (16 * list.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // icon, not cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)list.Count);
        // Image data starts right after the directory, so seven images put the first at 6 + 16 * 7
        // = 118. The offsets hold only while the write loop below keeps the list's order.
        var offset = header.Length;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = header.AsSpan(6 + (16 * i));
            // 0 stands for 256 in the one-byte width and height.
            entry[0] = (byte)(list[i].Size >= 256 ? 0 : list[i].Size);
            entry[1] = entry[0];
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], list[i].Png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += list[i].Png.Length;
        }

        file.Write(header);
        foreach (var image in list)
        {
            file.Write(image.Png);
        }

        return file.ToArray();
    }
}
