using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Pooling;

namespace Quillmark.Connectivity.TCP.Core.PoolableObjects;

/// <summary>
/// A growable frame buffer. Reset only seeks to the start: the grown capacity is the point of
/// pooling, and every user works from the position, never from the length. A buffer grown past
/// <see cref="MaxRetainedCapacity"/> by one large frame goes back to its first size, or a burst
/// of large frames would keep their memory for as long as the pool lives.
/// </summary>
public class PoolableMemoryStreamSize1024 : PoolableObjectBase
{
    public const int InitialCapacity = 1024;
    public const int MaxRetainedCapacity = 64 * 1024;

    public MemoryStream MemoryStream { get; } = new(InitialCapacity);

    /// <summary>Boxes for the argument slices of the envelope decoded from this buffer, reused with it.</summary>
    public ArgumentSlices Slices { get; } = new();

    public override void DisposeObject() => MemoryStream.Dispose();

    protected override void DoReset()
    {
        if (MemoryStream.Capacity > MaxRetainedCapacity)
        {
            var released = MemoryStream.Capacity;
            MemoryStream.SetLength(0);
            MemoryStream.Capacity = InitialCapacity;
            ReleasedMemory.Note(released);
        }

        MemoryStream.Position = 0;
    }
}
