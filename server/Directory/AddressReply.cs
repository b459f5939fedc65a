/*
 * Carries the found address as the JSON body of a lookup.
 */
using System.Text.Json.Serialization;

namespace Quillmark.Server.Directory;

public sealed record AddressReply([property: JsonPropertyName("address")] string Address);
