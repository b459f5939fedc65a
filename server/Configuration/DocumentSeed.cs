using System.Text.Json;

namespace Quillmark.Server.Configuration;

public sealed class DocumentSeed
{
    public string Collection { get; set; } = "";

    public string Reference { get; set; } = "";

    /// <summary>The document's content; written only when the document does not exist yet, so operator edits survive restarts.</summary>
    public JsonElement Data { get; set; }
}
