using MessagePack;

namespace Quillmark.PluginSDK;

/// <summary>The formatters that the source generator writes for this module's records.</summary>
[GeneratedMessagePackResolver]
internal partial class PluginSDKGeneratedResolver
{
}
