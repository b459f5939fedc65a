/*
 * Carries error texts as JSON, keeping the capital in 'Errors'.
 */
using System.Text.Json.Serialization;

namespace Quillmark.Server.Directory;

public sealed record ErrorReply([property: JsonPropertyName("Errors")] IReadOnlyList<string> Errors);
