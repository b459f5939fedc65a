using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Orbitrek.Engine;

/// <summary>
/// What the physics world keeps for one collider: the live fixture and where it sits (the collider's own static
/// body, or the rigidbody it joined), the pose last pushed to its own body, what the fixture was built from, and
/// the fixture kept while the collider is switched off. The world creates it at the first attach and alone
/// changes it; the collider only asks it whether it is simulated.
/// </summary>
internal sealed class ColliderBinding
{
    public Fixture? Fixture;
    public Body? OwnBody;
    public Rigidbody2D? Attached;
    public Vector2 LastPosition;
    public float LastRotation;

    public Vector2 BuiltScale;
    public Vector2 BuiltOffset;
    public int BuiltVersion;

    private Fixture? _spareFixture;
    private Body? _spareBody;
    private bool _spareOwnsBody;

    /// <summary>The own body kept with the spare fixture of a static collider, if any.</summary>
    public Body? SpareOwnBody => _spareOwnsBody ? _spareBody : null;

    /// <summary>Keeps the fixture (and the body it was on) while the collider is off.</summary>
    public void KeepSpare(Fixture fixture, Body body, bool ownsBody)
    {
        _spareFixture = fixture;
        _spareBody = body;
        _spareOwnsBody = ownsBody;
    }

    /// <summary>
    /// The kept fixture when it was built for the same body with the same shape, else null; either way nothing is
    /// kept afterwards. <paramref name="body"/> is the rigidbody's body, or the kept own body of a static collider.
    /// </summary>
    public Fixture? TakeSpare(Body? body, Vector2 scale, Vector2 offset, int shapeVersion)
    {
        var spare = _spareFixture;
        var fits = spare is not null && body is not null && ReferenceEquals(_spareBody, body)
            && BuiltVersion == shapeVersion && BuiltScale == scale && BuiltOffset == offset;
        DropSpare();
        return fits ? spare : null;
    }

    public void DropSpare()
    {
        _spareFixture = null;
        _spareBody = null;
        _spareOwnsBody = false;
    }
}
