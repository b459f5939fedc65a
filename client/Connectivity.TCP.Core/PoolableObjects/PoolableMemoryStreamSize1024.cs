using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Pooling;

namespace Quillmark.Connectivity.TCP.Core.PoolableObjects;

/// <summary>
/// A growable frame buffer. Reset only seeks to the start: the grown capacity is the point of
/// pooling, and every user works from the position, never from the length.
/// </summary>
public class PoolableMemoryStreamSize1024 : PoolableObjectBase
{
    public const int InitialCapacity = 1024;

    public MemoryStream MemoryStream { get; } = new(InitialCapacity);

    /// <summary>Boxes for the argument slices of the envelope decoded from this buffer, reused with it.</summary>
    public ArgumentSlices Slices { get; } = new();

    public override void DisposeObject() => MemoryStream.Dispose();

    protected override void DoReset() => MemoryStream.Position = 0;
}
