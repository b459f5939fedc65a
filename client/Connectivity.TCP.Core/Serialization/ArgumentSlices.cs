using System.Runtime.CompilerServices;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// Boxed argument slices owned by one receive buffer and reused for every envelope decoded from
/// it, so that a received argument costs no allocation. A box is rewritten when the buffer holds
/// its next frame; until then it is only reachable through the envelope that owns the buffer,
/// whose slices are valid only until it is disposed anyway.
/// </summary>
public sealed class ArgumentSlices
{
    private object?[] _boxes = [];

    internal object Hold(int index, ArraySegment<byte> slice)
    {
        if (index >= _boxes.Length)
        {
            Array.Resize(ref _boxes, Math.Max(index + 1, Math.Max(4, _boxes.Length * 2)));
        }

        var box = _boxes[index] ??= new ArraySegment<byte>();
        Unsafe.Unbox<ArraySegment<byte>>(box) = slice;
        return box;
    }
}
