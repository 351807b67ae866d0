using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>The health-bar icons: each character's head, square, in three moods: as usual, losing and winning.</summary>
static class Portraits
{
    const int Size = 150;

    public static void Register()
    {
        Add("icon/player", Cast.Player);
        Add("icon/standby", Cast.Standby);
        for (var week = 0; week < Cast.Weeks; week++) Add($"icon/opponent/{week}", Cast.Opponent(week));
    }

    static void Add(string name, Look look)
    {
        ArtBook.Add(name, () => Paint(name, look, Face.Happy));
        ArtBook.Add(name + "-losing", () => Paint(name + "-losing", look, Face.Hurt));
        ArtBook.Add(name + "-winning", () => Paint(name + "-winning", look, Face.Grin));
    }

    static Texture Paint(string name, Look look, Face face)
    {
        var c = new PaintCanvas(Size, Size);
        var (halfWidth, top, bottom) = Extent(look);
        var r = look.HeadRadius;
        var scale = MathF.Min((Size / 2f - 6) / (halfWidth * r), (Size - 12) / ((top + bottom) * r));
        c.Translate(Size / 2f, 6 + top * r * scale);
        c.Scale(scale);
        // The bar's icons face each other: the player's side looks left, the opponent's right, as on stage.
        Figure.DrawHead(c, look, face, look.Facing * 0.8f);
        return c.ToTexture(name);
    }

    /// <summary>How far the head with its hair and hat reaches, in head radii: to each side, above and below the
    /// centre, so tall hats and brims still fit the square.</summary>
    static (float HalfWidth, float Top, float Bottom) Extent(Look look)
    {
        var top = look.Hat switch
        {
            Hat.Pointed => 2.34f,
            Hat.Antenna => 1.84f,
            Hat.Crown => 1.6f,
            Hat.Beanie => 1.66f,
            Hat.WideBrim => 1.46f,
            Hat.Bucket => 1.34f,
            Hat.Sailor => 1.3f,
            Hat.None => look.Hair switch { Hair.Quiff => 1.62f, Hair.Mohawk => 1.7f, _ => 1.14f },
            _ => 1.24f,
        };
        if (look.Hat != Hat.None && look.Hair == Hair.Quiff) top = MathF.Max(top, 1.62f);
        var halfWidth = look.Hat switch { Hat.Cap => 1.62f, Hat.WideBrim => 1.8f, Hat.Pointed => 1.6f, Hat.Bucket => 1.34f, _ => 1.2f };
        if (look.Hair == Hair.Puff) halfWidth = MathF.Max(halfWidth, 1.4f);
        var bottom = look.Hair == Hair.Long ? 1.3f : 1.0f;
        return (halfWidth, top, bottom);
    }
}
