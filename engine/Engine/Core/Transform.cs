using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// Position, scale and rotation (degrees, counter-clockwise) of a scene object relative to its parent.
/// World values are derived from the parent chain on every read, so moving a parent moves its children at once.
/// </summary>
public sealed class Transform
{
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Bumped on every change of this transform; physics uses it to notice moved static bodies.</summary>
    internal int Version { get; private set; }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector2 Position
    {
        get
        {
            var p = Parent;
            return p is null ? _localPosition : p.TransformPoint(_localPosition);
        }
        set
        {
            var p = Parent;
            LocalPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public float Rotation
    {
        get
        {
            var p = Parent;
            return p is null ? _localRotation : p.Rotation + _localRotation;
        }
        set
        {
            var p = Parent;
            LocalRotation = p is null ? value : value - p.Rotation;
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            var p = Parent;
            return p is null ? _localScale : p.LossyScale * _localScale;
        }
    }

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * _localScale;
        var rotated = Rotate(scaled, _localRotation);
        var inParent = rotated + _localPosition;
        var p = Parent;
        return p is null ? inParent : p.TransformPoint(inParent);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = Parent;
        var inParent = p is null ? world : p.InverseTransformPoint(world);
        var unrotated = Rotate(inParent - _localPosition, -_localRotation);
        return new Vector2(
            _localScale.X == 0f ? 0f : unrotated.X / _localScale.X,
            _localScale.Y == 0f ? 0f : unrotated.Y / _localScale.Y);
    }

    public void Translate(Vector2 delta) => LocalPosition = _localPosition + delta;

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }

        var r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Written by physics after a step; does not count as a user move.</summary>
    internal void SetFromPhysics(Vector2 worldPosition, float worldRotation)
    {
        var p = Parent;
        _localPosition = p is null ? worldPosition : p.InverseTransformPoint(worldPosition);
        _localRotation = p is null ? worldRotation : worldRotation - p.Rotation;
    }

    private void Touch() => Version++;
}
