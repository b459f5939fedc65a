using System.Numerics;

namespace Orbitrek.Engine.Bench;

/// <summary>
/// A runner in miniature: pulled against the wall at x = 0 every step, thrown off it on each touch,
/// climbing at a constant speed and wrapped back to the bottom of the column at the top.
/// </summary>
public sealed class Wall : Component
{
    public const float ColumnHeight = 40f;
    public static int Contacts;

    public Rigidbody2D? Body { get; set; }

    protected override void FixedUpdate()
    {
        if (Body is null)
        {
            return;
        }

        var p = Transform.Position;
        if (p.Y > ColumnHeight)
        {
            Transform.Position = new Vector2(p.X, 0f);
        }

        var d = p.X > 0f ? -1f : 1f;
        Body.AddForce(new Vector2(d * 1200f * Time.FixedDeltaTime, 0f));
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Contacts++;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Contacts++;
        if (Body is null || !collision.CompareTag("Ground"))
        {
            return;
        }

        var away = Transform.Position.X > 0f ? 1f : -1f;
        Body.Velocity = new Vector2(away * 6f, 2f);
    }
}
