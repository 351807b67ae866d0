using System.Numerics;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>Walks its object to the right at <see cref="speed"/> world units a second of game time while it is shown.</summary>
public sealed class Stroll : Component
{
    public float speed;

    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + speed * Time.DeltaTime, p.Y, p.Z);
    }
}
