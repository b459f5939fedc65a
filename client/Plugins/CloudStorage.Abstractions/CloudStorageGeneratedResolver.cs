using MessagePack;

namespace Quillmark.Plugins.CloudStorage.Abstraction;

/// <summary>The formatters that the source generator writes for this module's records.</summary>
[GeneratedMessagePackResolver]
internal partial class CloudStorageGeneratedResolver
{
}
