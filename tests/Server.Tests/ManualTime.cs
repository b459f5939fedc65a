/*
 * A time source whose answer is whatever Now was last set to.
 */
namespace Quillmark.Server.Tests;

internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
