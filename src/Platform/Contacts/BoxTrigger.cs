using System.Numerics;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Contacts;

/// <summary>
/// A rectangular trigger area on its object. <see cref="Size"/> and <see cref="Offset"/> are in the object's local
/// units and follow its world scale. The box stays aligned with the world axes: rotation moves the centre of an
/// offset box but does not turn the box, which is all the game's upright arrows, zones and receptors need.
/// </summary>
public sealed class BoxTrigger : Component
{
    internal ContactSystem.Entry? Entry;

    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    /// <summary>
    /// Contact layer, 0 to 31, as physics engines have them: two layers the contact system is told to ignore
    /// (<see cref="ContactSystem.IgnoreLayerPair"/>) never report a contact, and cost nothing to keep apart.
    /// </summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < ContactSystem.Layers
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
    }

    int layer;

    protected internal override void OnEnable() => Engine.Get<ContactSystem>().Register(this);

    protected internal override void OnDisable() => Engine.Get<ContactSystem>().Unregister(this);

    protected internal override void OnDestroy() => Engine.Get<ContactSystem>().Unregister(this);

    internal SweptBox.Bounds WorldBounds()
    {
        var centre = Transform.TransformPoint(new Vector3(Offset, 0));
        var scale = Transform.LossyScale;
        var halfWidth = MathF.Abs(Size.X * scale.X) / 2;
        var halfHeight = MathF.Abs(Size.Y * scale.Y) / 2;
        return new SweptBox.Bounds(centre.X - halfWidth, centre.Y - halfHeight, centre.X + halfWidth, centre.Y + halfHeight);
    }
}
