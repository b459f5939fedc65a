using MessagePack;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// The request id as its 36-character hyphenated lower-case text (str 8 header D9 24), written
/// and parsed without the general string path. Anything else is left to the chain's formatter.
/// </summary>
internal static class RequestIdText
{
    private const int TextLength = 36;
    private const byte Str8 = 0xD9;

    public static void Write(ref MessagePackWriter writer, Guid value)
    {
        var span = writer.GetSpan(TextLength + 2);
        span[0] = Str8;
        span[1] = TextLength;
        value.TryFormat(span.Slice(2, TextLength), out _, "D");
        writer.Advance(TextLength + 2);
    }

    /// <summary>Reads a strictly hyphenated 36-character id; leaves the reader untouched otherwise.</summary>
    public static bool TryRead(ref MessagePackReader reader, out Guid value)
    {
        value = default;
        if (reader.NextMessagePackType != MessagePackType.String)
        {
            return false;
        }

        var probe = reader;
        if (!probe.TryReadStringSpan(out var text) || text.Length != TextLength || !IsHyphenatedHex(text)
            || !Guid.TryParse(text, out value))
        {
            return false;
        }

        reader = probe;
        return true;
    }

    private static bool IsHyphenatedHex(ReadOnlySpan<byte> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var ok = i is 8 or 13 or 18 or 23 ? c == (byte)'-' : char.IsAsciiHexDigit((char)c);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }
}
