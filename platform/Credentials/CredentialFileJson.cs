using System.Text.Json.Serialization;

namespace Orbitrek.Platform.Credentials;

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialFileJson : JsonSerializerContext
{
}
