namespace Quillmark.Client.Tests;

/// <summary>Byte vectors written as spaced hexadecimal, as in the protocol notes.</summary>
internal static class Hex
{
    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    public static string Format(ReadOnlySpan<byte> bytes) => string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2")));

    public static string Ascii(string text) => Format(System.Text.Encoding.ASCII.GetBytes(text));
}
