/*
 * Moves a 32-bit integer through a stream one byte at a time, so the byte order on the wire does
 * not depend on the machine's own.
 */
namespace Quillmark.Connectivity.TCP.Core;

/// <summary>The frame's 32-bit length, lowest byte first.</summary>
public static class StreamExtensions
{
    public static void WriteInt(this Stream stream, int value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.WriteByte((byte)value);
        stream.WriteByte((byte)(value >> 8));
        stream.WriteByte((byte)(value >> 16));
        stream.WriteByte((byte)(value >> 24));
    }

    public static int ReadInt(this Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var value = 0;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                throw new EndOfStreamException();
            }

            // The fourth byte reaches the sign bit, so negative values survive: FE FF FF FF reads
            // back as -2.
            value |= b << shift;
        }

        return value;
    }
}
