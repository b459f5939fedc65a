/*
 * Lets physics tests assert which contacts happened and in what order, and react to them while the
 * callback is still running.
 */
namespace Orbitrek.Engine.Tests;

/// <summary>Records contact callbacks as "enter:Tag", "exit:Tag", "trigger-enter:Tag", "trigger-exit:Tag".</summary>
internal sealed class ContactProbe : Component
{
    public List<string> Events { get; } = new();
    public Action<Collider2D>? OnTrigger { get; set; }
    public Action<Collision2D>? OnCollision { get; set; }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Events.Add("enter:" + collision.OtherTag);
        // The event is stored before the hook runs, so it is kept even if the hook throws. Only
        // the enter callbacks have hooks.
        OnCollision?.Invoke(collision);
    }

    protected internal override void OnCollisionExit2D(Collision2D collision) => Events.Add("exit:" + collision.OtherTag);

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Events.Add("trigger-enter:" + other.Tag);
        OnTrigger?.Invoke(other);
    }

    protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("trigger-exit:" + other.Tag);
}
