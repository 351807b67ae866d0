using System.Numerics;

namespace TugOfTunes.Platform.Core;

/// <summary>
/// Position, scale and z rotation of a scene object relative to its parent. World values are derived on demand:
/// hierarchies here are a few levels deep, so caching would cost more in invalidation than it saves.
/// </summary>
public sealed class Transform
{
    readonly SceneObject owner;

    internal Transform(SceneObject owner) => this.owner = owner;

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Vector3 Position
    {
        get => owner.Parent is { } p ? p.Transform.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = owner.Parent is { } p ? p.Transform.InverseTransformPoint(value) : value;
    }

    public float Rotation
    {
        get => owner.Parent is { } p ? p.Transform.Rotation + LocalRotation : LocalRotation;
        set => LocalRotation = owner.Parent is { } p ? value - p.Transform.Rotation : value;
    }

    public Vector3 LossyScale => owner.Parent is { } p ? p.Transform.LossyScale * LocalScale : LocalScale;

    /// <summary>Maps a point in this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = LocalScale;
        var (sin, cos) = MathF.SinCos(LocalRotation * (MathF.PI / 180f));
        var x = local.X * scale.X;
        var y = local.Y * scale.Y;
        var inParent = new Vector3(x * cos - y * sin + LocalPosition.X, x * sin + y * cos + LocalPosition.Y,
            local.Z * scale.Z + LocalPosition.Z);
        return owner.Parent is { } p ? p.Transform.TransformPoint(inParent) : inParent;
    }

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = owner.Parent is { } p ? p.Transform.InverseTransformPoint(world) : world;
        var d = inParent - LocalPosition;
        var (sin, cos) = MathF.SinCos(-LocalRotation * (MathF.PI / 180f));
        var scale = LocalScale;
        return new Vector3(
            SafeDivide(d.X * cos - d.Y * sin, scale.X),
            SafeDivide(d.X * sin + d.Y * cos, scale.Y),
            SafeDivide(d.Z, scale.Z));
    }

    static float SafeDivide(float value, float by) => by == 0 ? 0 : value / by;
}
