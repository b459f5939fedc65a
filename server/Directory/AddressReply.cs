using System.Text.Json.Serialization;

namespace Quillmark.Server.Directory;

/// <summary>The directory's answer; "degraded" appears, true, only when the answer was given without the database.</summary>
public sealed record AddressReply(
    [property: JsonPropertyName("address")] string Address,
    [property: JsonPropertyName("degraded"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Degraded = false);
