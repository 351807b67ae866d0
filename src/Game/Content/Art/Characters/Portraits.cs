using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The characters' heads, square: the health-bar icons in three moods (as usual, losing and winning), and the
/// larger faces of the story dialogue, "portrait/0" to "portrait/18", each a character with one expression.
/// </summary>
static class Portraits
{
    const int Size = 150;
    const int DialogueSize = 260;

    /// <summary>
    /// Who each dialogue portrait shows, by position: 0 is the player, shared by every conversation; 1–10 the
    /// storm week's cast (its monarch, the player, the companion and the stand-by singer); 11–15 the clockwork
    /// week's tinkerer; 16–18 the desert week's visitor.
    /// </summary>
    public static readonly (Look Look, Face Face)[] Dialogue =
    [
        (Cast.Player, Face.Happy),
        (Cast.Player, Face.Scared),
        (Opponent(8), Face.Grin),
        (Opponent(8), Face.Sad),
        (Cast.Companion, Face.Happy),
        (Opponent(8), Face.Sing),
        (Opponent(8), Face.Hurt),
        (Cast.Companion, Face.Grin),
        (Cast.Standby, Face.Happy),
        (Cast.Standby, Face.Scared),
        (Cast.Player, Face.Grin),
        (Opponent(6), Face.Sing),
        (Opponent(6), Face.Grin),
        (Opponent(6), Face.Hurt),
        (Opponent(6), Face.Sad),
        (Opponent(6), Face.Happy),
        (Opponent(7), Face.Happy),
        (Opponent(7), Face.Grin),
        (Opponent(7), Face.Sing),
    ];

    static Look Opponent(int week) => WeekBook.Records[week].Opponent;

    public static void Register()
    {
        Add("icon/player", Cast.Player);
        Add("icon/standby", Cast.Standby);
        for (var i = 0; i < Dialogue.Length; i++)
        {
            var (look, face) = Dialogue[i];
            var name = $"portrait/{i}";
            ArtBook.Add(name, () => Paint(name, look, face, DialogueSize));
        }
    }

    /// <summary>
    /// The reach of every health-bar icon's head together: each icon is painted inside it, so every face comes out
    /// the same size at the same height, side by side on the bar, whatever hat or hair it has.
    /// </summary>
    static readonly Lazy<(float HalfWidth, float Top, float Bottom)> IconExtent = new(() =>
    {
        var looks = WeekBook.Records.Select(w => w.Opponent).Append(Cast.Player).Append(Cast.Standby).Select(Extent).ToList();
        return (looks.Max(e => e.HalfWidth), looks.Max(e => e.Top), looks.Max(e => e.Bottom));
    });

    public static void AddWeek(WeekRecord week)
    {
        Add($"icon/opponent/{week.Number}", week.Opponent);
        if (week.SecondOpponent is { } later) Add($"icon/opponent/{week.SecondArt}", later);
    }

    static void Add(string name, Look look)
    {
        ArtBook.Add(name, () => Paint(name, look, Face.Happy, Size, IconExtent.Value));
        ArtBook.Add(name + "-losing", () => Paint(name + "-losing", look, Face.Hurt, Size, IconExtent.Value));
        ArtBook.Add(name + "-winning", () => Paint(name + "-winning", look, Face.Grin, Size, IconExtent.Value));
    }

    /// <summary>LOOK's head with FACE on a square of SIZE, fitted to EXTENT (in head radii; its own reach if none).</summary>
    static Texture Paint(string name, Look look, Face face, int size, (float HalfWidth, float Top, float Bottom)? extent = null)
    {
        var c = new PaintCanvas(size, size);
        var (halfWidth, top, bottom) = extent ?? Extent(look);
        var r = look.HeadRadius;
        var margin = size * 0.04f;
        // Pixels per head radius, then the look's own units: every head of one extent is as many pixels across.
        var perRadius = MathF.Min((size / 2f - margin) / halfWidth, (size - 2 * margin) / (top + bottom));
        var scale = perRadius / r;
        c.Translate(size / 2f, margin + top * perRadius);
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
