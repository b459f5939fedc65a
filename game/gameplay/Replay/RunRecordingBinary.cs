/*
 * Packs a RunRecording into a compact byte array with Encode and rebuilds it with Decode. The two
 * walk the same field order: mark, format byte, texts, seed, world, level and lives, then runs of
 * frame lengths, then input events. Nothing in the data names a field, so a change on one side
 * needs the same change on the other. The nested Writer and Reader hold the primitive encodings in
 * matching pairs, each keeping its position in the stream or span.
 */
using System.Buffers.Binary;
using System.Text;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// The compact form of a recording that travels with a score: a run of equal frame lengths is stored once
/// with its count, and input events as frame deltas. Floats keep their exact bits, so the server replays the
/// very frames the player's game ticked. A file is at most <see cref="MaxBytes"/> long.
/// Its seed is the level builder's own (the scene's column seed, or the day's on a daily climb), not the
/// launch seed a JSON recording keeps for <see cref="RunSeed"/>.
/// </summary>
public static class RunRecordingBinary
{
    /// <summary>Room for about half an hour of window frames of varying length; fits a 1 MiB frame with its score.</summary>
    public const int MaxBytes = 512 * 1024;

    /// <summary>One hour at 60 frames per second.</summary>
    public const int MaxFrames = 216_000;

    public const int MaxInputs = 200_000;
    /// <summary>
    /// Counts UTF-8 bytes, not characters. The length is stored in a single byte, so this limit
    /// can't go above 255.
    /// </summary>
    public const int MaxTextBytes = 32;
    /// <summary>
    /// Decode accepts this value alone, so raising it makes data written under the earlier number
    /// unreadable.
    /// </summary>
    public const byte FormatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "ORUN"u8;

    /// <summary>
    /// Throws when a limit is passed instead of trimming, so a caller never gets a shortened run.
    /// The recording itself is left unchanged.
    /// </summary>
    public static byte[] Encode(RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.Frames.Count > MaxFrames)
        {
            throw new InvalidDataException("The run has " + recording.Frames.Count + " frames; at most " + MaxFrames + " can be sent.");
        }

        if (recording.Inputs.Count > MaxInputs)
        {
            throw new InvalidDataException("The run has " + recording.Inputs.Count + " input events; at most " + MaxInputs + " can be sent.");
        }

        var writer = new Writer();
        writer.Bytes(Magic);
        writer.Byte(FormatVersion);
        writer.Text(recording.GameVersion);
        writer.Text(recording.Mode);
        writer.Int32(recording.Seed);
        writer.VarInt(recording.World);
        writer.VarInt(recording.Level);
        // Shifted by one because VarInt refuses negatives: -1 (not recorded) is stored as 0 and 3
        // lives as 4. Decode takes the one off again.
        writer.VarInt(recording.ExtraLives + 1);

        var frames = recording.Frames;
        var runs = new List<(int Count, float Length)>();
        for (var i = 0; i < frames.Count; i++)
        {
            // Compares bits because == would merge 0 with -0 and never match NaN with itself.
            // Lengths 0.016, 0.016, 0.033 become the runs (2, 0.016) and (1, 0.033).
            if (runs.Count > 0 && BitConverter.SingleToInt32Bits(runs[^1].Length) == BitConverter.SingleToInt32Bits(frames[i]))
            {
                runs[^1] = (runs[^1].Count + 1, frames[i]);
            }
            else
            {
                runs.Add((1, frames[i]));
            }
        }
        // The total repeats what the runs add up to; Decode uses it to size its list, to check the
        // runs and to bound the input frames.
        writer.VarInt(frames.Count);
        writer.VarInt(runs.Count);
        foreach (var (count, length) in runs)
        {
            writer.VarInt(count);
            writer.Single(length);
        }

        writer.VarInt(recording.Inputs.Count);
        var previous = 0;
        foreach (var input in recording.Inputs)
        {
            // Deltas can't go backwards, so events must be sorted by frame. Starting from 0 also
            // catches a negative first frame. Events in frames 3, 3 and 10 are stored as 3, 0 and
            // 7.
            if (input.Frame < previous)
            {
                throw new InvalidDataException("The run's input events are out of order.");
            }

            writer.VarInt(input.Frame - previous);
            previous = input.Frame;
            writer.Byte((byte)input.Kind);
            // The kind byte just written tells Decode which of the two layouts follows, so both
            // sides must split the kinds alike.
            if (input.Kind is RecordedInputKind.KeyDown or RecordedInputKind.KeyUp)
            {
                writer.VarInt((int)input.Key);
            }
            else
            {
                writer.VarInt(input.Pointer);
                writer.Single(input.X);
                writer.Single(input.Y);
            }
        }

        var bytes = writer.ToArray();
        // The count limits alone don't keep the size down: a run takes at least 5 bytes, so
        // 216,000 frames of differing lengths would need over a million.
        if (bytes.Length > MaxBytes)
        {
            throw new InvalidDataException("The run takes " + bytes.Length + " bytes; at most " + MaxBytes + " can be sent.");
        }

        return bytes;
    }

    /// <summary>Reads a compact recording; anything that is not a whole, sound one fails with the reason.</summary>
    public static RunRecording Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxBytes)
        {
            throw new InvalidDataException("the recording is larger than " + MaxBytes + " bytes");
        }

        var reader = new Reader(data);
        // The length is tested first because slicing data shorter than the mark would throw an
        // exception of another type.
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
        {
            throw new InvalidDataException("the data is not a run recording");
        }

        reader.Skip(Magic.Length);
        var format = reader.Byte();
        if (format != FormatVersion)
        {
            throw new InvalidDataException("the recording format " + format + " is not known");
        }

        // Initializers run in the order written, so these lines are the read order of the format
        // and can't be rearranged freely.
        var recording = new RunRecording
        {
            GameVersion = reader.Text(),
            Mode = reader.Text(),
            Seed = reader.Int32(),
            World = reader.VarInt(),
            Level = reader.VarInt(),
            ExtraLives = reader.VarInt() - 1,
        };
        var frameCount = reader.VarInt();
        if (frameCount > MaxFrames)
        {
            throw new InvalidDataException("the recording has more than " + MaxFrames + " frames");
        }

        var runs = reader.VarInt();
        // Reserved only after the count has passed the MaxFrames test, so a tiny input can't claim
        // a huge list.
        recording.Frames.Capacity = frameCount;
        for (var r = 0; r < runs; r++)
        {
            var count = reader.VarInt();
            var length = reader.Single();
            if (count == 0 || recording.Frames.Count + count > frameCount)
            {
                throw new InvalidDataException("the recording's frame lengths do not add up to its frame count");
            }

            // NaN needs its own test because both comparisons are false for it. The range is the
            // one RunRecording.Validate applies to JSON recordings.
            if (float.IsNaN(length) || length < 0f || length > 1f)
            {
                throw new InvalidDataException("a frame length is not between 0 and 1 second");
            }

            for (var i = 0; i < count; i++)
            {
                recording.Frames.Add(length);
            }
        }
        // Catches runs that fall short: a count of 10 with runs of 4 and 5 leaves only 9 frames.
        if (recording.Frames.Count != frameCount)
        {
            throw new InvalidDataException("the recording's frame lengths do not add up to its frame count");
        }

        var inputs = reader.VarInt();
        if (inputs > MaxInputs)
        {
            throw new InvalidDataException("the recording has more than " + MaxInputs + " input events");
        }

        var frame = 0;
        for (var i = 0; i < inputs; i++)
        {
            // Adds the deltas back up, so 3, 0, 7 gives frames 3, 3, 10. VarInt is never negative,
            // which keeps events in the order InputReplayer relies on; checked stops a huge delta
            // from wrapping to a negative frame that would pass the next test.
            frame = checked(frame + reader.VarInt());
            if (frame >= frameCount)
            {
                throw new InvalidDataException("an input event lies after the last frame");
            }

            var kind = (RecordedInputKind)reader.Byte();
            // The cast accepts any byte, so an undefined kind has to be refused here, before it
            // picks a layout.
            if (!Enum.IsDefined(kind))
            {
                throw new InvalidDataException("an input event is of an unknown kind");
            }

            var input = new RecordedInput { Frame = frame, Kind = kind };
            if (kind is RecordedInputKind.KeyDown or RecordedInputKind.KeyUp)
            {
                input.Key = (Key)reader.VarInt();
                if (!Enum.IsDefined(input.Key))
                {
                    throw new InvalidDataException("an input event names an unknown key");
                }
            }
            else
            {
                input.Pointer = reader.VarInt();
                input.X = reader.Single();
                input.Y = reader.Single();
                // Refuses NaN and infinity only; finite coordinates of any size pass.
                if (!float.IsFinite(input.X) || !float.IsFinite(input.Y))
                {
                    throw new InvalidDataException("a pointer event is not on the screen");
                }
            }

            recording.Inputs.Add(input);
        }

        if (!reader.AtEnd)
        {
            throw new InvalidDataException("the recording has bytes after its end");
        }

        return recording;
    }

    private sealed class Writer
    {
        private readonly MemoryStream _stream = new();

        public void Byte(byte value) => _stream.WriteByte(value);

        public void Bytes(ReadOnlySpan<byte> value) => _stream.Write(value);

        /// <summary>
        /// Little-endian on every machine, to match Reader.Int32.
        /// </summary>
        public void Int32(int value)
        {
            Span<byte> buffer = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
            _stream.Write(buffer);
        }

        public void Single(float value) => Int32(BitConverter.SingleToInt32Bits(value));

        /// <summary>
        /// Seven bits per byte, lowest group first, with the high bit set while more follow: 300
        /// becomes 0xAC 0x02, and values below 128 take one byte.
        /// </summary>
        public void VarInt(int value)
        {
            if (value < 0)
            {
                throw new InvalidDataException("The run holds a negative count.");
            }

            var v = (uint)value;
            while (v >= 0x80)
            {
                _stream.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }
            _stream.WriteByte((byte)v);
        }

        /// <summary>
        /// Null is written as an empty text, so it comes back from Decode as "".
        /// </summary>
        public void Text(string? value)
        {
            var bytes = Encoding.UTF8.GetBytes(value ?? "");
            if (bytes.Length > MaxTextBytes)
            {
                throw new InvalidDataException("A text of the run is longer than " + MaxTextBytes + " bytes.");
            }

            Byte((byte)bytes.Length);
            Bytes(bytes);
        }

        public byte[] ToArray() => _stream.ToArray();
    }

    /// <summary>
    /// A ref struct because it holds a span. Reads move _at, so a copy would advance on its own and
    /// leave the first behind.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _at;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _at = 0;
        }

        public readonly bool AtEnd => _at == _data.Length;

        public void Skip(int count) => Take(count);

        public byte Byte() => Take(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public float Single() => BitConverter.Int32BitsToSingle(Int32());

        /// <summary>
        /// Reads at most five bytes; a fifth that still announces another ends in the throw below.
        /// Values above int.MaxValue are refused, so callers never see a negative number.
        /// </summary>
        public int VarInt()
        {
            uint value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (value > int.MaxValue)
                    {
                        throw new InvalidDataException("the recording holds a number out of range");
                    }

                    return (int)value;
                }
            }
            throw new InvalidDataException("the recording holds a number out of range");
        }

        public string Text()
        {
            var length = Byte();
            if (length > MaxTextBytes)
            {
                throw new InvalidDataException("a text of the recording is too long");
            }

            return Encoding.UTF8.GetString(Take(length));
        }

        /// <summary>
        /// The single place that moves _at, so each read gets this length check. Comparing with the
        /// bytes left avoids an addition that could overflow. The slice is a view of the caller's
        /// data, not a copy.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (_data.Length - _at < count)
            {
                throw new InvalidDataException("the recording is cut short");
            }

            var slice = _data.Slice(_at, count);
            _at += count;
            return slice;
        }
    }
}
