using System.Numerics;

namespace Brinzo.Engine;

/// <summary>
/// Position, rotation (radians, counter-clockwise) and scale of a scene object, relative to its parent.
/// World values compose the parent chain. Setting a position teleports a physics body on the object.
/// </summary>
public sealed class Transform
{
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    /// <summary>Drawing depth; kept for the scene data's sake (a launch point has a z of 10). Not used by physics.</summary>
    public float Z { get; set; }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Object.OnTransformChanged(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Object.OnTransformChanged(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Object.OnTransformChanged(); }
    }

    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set { _localPosition = Parent is { } p ? p.InverseTransformPoint(value) : value; Object.OnTransformChanged(); }
    }

    /// <summary>World rotation in radians.</summary>
    public float Rotation
    {
        get => Parent is { } p ? p.Rotation + _localRotation : _localRotation;
        set { _localRotation = Parent is { } p ? value - p.Rotation : value; Object.OnTransformChanged(); }
    }

    public Vector2 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    /// <summary>The object's up direction in world space: (0, 1) turned by the world rotation.</summary>
    public Vector2 Up
    {
        get
        {
            var r = Rotation;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        var p = Rotate(local * LossyScale, Rotation);
        return Position + p;
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var d = Rotate(world - Position, -Rotation);
        var s = LossyScale;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    /// <summary>This transform followed by every descendant's, depth first.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Object.Children)
            foreach (var t in child.Transform.SelfAndDescendants())
                yield return t;
    }

    /// <summary>
    /// Sets the world pose without telling the object's components: physics writing back its step, or a caller
    /// that tells them itself.
    /// </summary>
    internal void SetWorldPoseFromPhysics(Vector2 position, float rotation)
    {
        if (Parent is { } p)
        {
            _localPosition = p.InverseTransformPoint(position);
            _localRotation = rotation - p.Rotation;
        }
        else
        {
            _localPosition = position;
            _localRotation = rotation;
        }
    }

    /// <summary>Takes <paramref name="source"/>'s local pose and depth as they are, telling no one: for a copy being made.</summary>
    internal void CopyLocalPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Z = source.Z;
    }

    internal static Vector2 Rotate(Vector2 v, float radians)
    {
        if (radians == 0) return v;
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
