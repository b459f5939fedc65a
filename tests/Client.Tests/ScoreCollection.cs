using MessagePack;
using Quillmark.PluginSDK;

namespace Quillmark.Client.Tests;

/// <summary>A service-style collection record, as the service modules derive them.</summary>
[MessagePackObject]
public sealed class ScoreCollection : CollectionResult<ScoreItem>
{
}
