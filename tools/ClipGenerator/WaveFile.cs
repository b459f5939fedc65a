/*
 * Converts between float samples and the bytes of a WAV file. Encode writes a fixed 44-byte header
 * and then the samples; Decode walks the chunks until it reaches the data. Both scale by
 * short.MaxValue, so a round trip changes samples within -1 to 1 only by 16-bit rounding.
 */
using System.Text;

namespace Orbitrek.Tools.ClipGenerator;

/// <summary>16-bit mono PCM WAV files, the format the game's audio backend loads.</summary>
public static class WaveFile
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before ToArray; leaveOpen leaves the stream to its own
        // using.
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            var dataBytes = samples.Length * 2;
            writer.Write("RIFF"u8);
            // Counts the bytes after this field: 4 for "WAVE", 24 for the format chunk, 8 for the
            // data header, then the samples.
            writer.Write(36 + dataBytes);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(sampleRate);
            // Bytes per second, at two bytes a sample: 22,050 gives 44,100.
            writer.Write(sampleRate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            foreach (var s in samples)
            {
                // Without the clamp a sample of 1.2 would become 39,320, which doesn't fit a
                // short.
                writer.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
            }
        }

        return stream.ToArray();
    }

    /// <summary>Reads back a file written by <see cref="Encode"/>: the sample rate and the samples from -1 to 1.</summary>
    public static (int SampleRate, float[] Samples) Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        using var reader = new BinaryReader(new MemoryStream(file));
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "RIFF")
        {
            throw new InvalidDataException("Not a RIFF file.");
        }

        reader.ReadInt32();
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "WAVE")
        {
            throw new InvalidDataException("Not a WAVE file.");
        }

        var rate = 0;
        short bits = 0, channels = 0;
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(reader.ReadBytes(4));
            var size = reader.ReadInt32();
            if (id == "fmt ")
            {
                reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                // Skips any extra format bytes; Encode writes none.
                reader.ReadBytes(size - 16);
            }
            else if (id == "data")
            {
                // Both are still 0 if the data comes before the format chunk, so that order is
                // rejected too.
                if (bits != 16 || channels != 1)
                {
                    throw new InvalidDataException("Expected 16-bit mono samples.");
                }

                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = reader.ReadInt16() / (float)short.MaxValue;
                }

                return (rate, samples);
            }
            else
            {
                reader.ReadBytes(size);
            }
        }

        throw new InvalidDataException("No data chunk.");
    }
}
