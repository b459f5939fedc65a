using System.Text.Json;

namespace Quillmark.Server.Documents;

/// <summary>Checks free-form JSON text before it is stored, so nothing unreadable ever reaches a client.</summary>
public static class JsonText
{
    public const int MaxLength = 1_000_000;

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength)
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
