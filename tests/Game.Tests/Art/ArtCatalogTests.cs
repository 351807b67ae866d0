/*
 * Holds the registered art to what the game needs of it: every expected name exists, and the
 * painted pixels have the right sizes, margins, poses and colours. ExpectedNames builds the full
 * list of names, the constructor registers the catalogue, and the tests then fetch textures from
 * the static ArtBook and measure them. Bounds, Reach, HeadHeightSpread and Tone turn RGBA bytes
 * into numbers that can be compared, so the looks are tested by thresholds and not against stored
 * images. Since the book is shared by the whole process, the class belongs to the process-wide
 * collection.
 */
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Tests.Art;

[Collection(ProcessWideCollection.Name)]
public sealed class ArtCatalogTests
{
    /// <summary>
    /// The standby singer uses these too, as PosesOf falls back to them. The "-miss" names must
    /// stay the lane name plus that ending, since the tone test builds them that way.
    /// </summary>
    static readonly string[] PlayerPoses =
        ["idle", "left", "down", "up", "right", "left-miss", "down-miss", "up-miss", "right-miss", "scared"];

    static readonly string[] OpponentPoses = ["idle", "left", "down", "up", "right"];

    static readonly string[] CompanionPoses = ["idle", "cheer"];

    /// <summary>The singers, who each have a pose for every lane.</summary>
    static IEnumerable<string> Characters() =>
        new[] { "player", "standby" }.Concat(Enumerable.Range(0, 9).Select(w => $"opponent/{w}"));

    static IEnumerable<string> EveryCharacter() => Characters().Append("companion");

    /// <summary>
    /// The prefix test catches "opponent/0" to "opponent/8"; a name that matches neither case gets
    /// the full player set, so a new character with fewer poses needs its own case here.
    /// </summary>
    static string[] PosesOf(string character) =>
        character == "companion" ? CompanionPoses : character.StartsWith("opponent") ? OpponentPoses : PlayerPoses;

    /// <summary>Every name the game asks for, written out as the song scene and menus use them.</summary>
    static IEnumerable<string> ExpectedNames()
    {
        foreach (var character in EveryCharacter())
        {
            foreach (var pose in PosesOf(character))
                yield return $"{character}/{pose}";
        }

        // Eleven icons with three looks each give 33 names; the plain one has no ending.
        foreach (var icon in new[] { "icon/player", "icon/standby" }.Concat(Enumerable.Range(0, 9).Select(w => $"icon/opponent/{w}")))
        {
            yield return icon;
            yield return icon + "-losing";
            yield return icon + "-winning";
        }
        for (var week = 0; week < 9; week++) yield return $"stage/{week}";
        yield return "stage/0/front";
        for (var lane = 0; lane < 4; lane++)
        {
            foreach (var name in new[] { "arrow", "hold", "receptor", "impact", "ui/lane" }) yield return $"{name}/{lane}";
            yield return $"receptor/{lane}/pressed";
            yield return $"receptor/{lane}/hit";
        }
        foreach (var name in new[] { "popup/sick", "popup/good", "popup/combo", "popup/bad", "countdown/ready", "countdown/set",
                     "countdown/go", "ui/panel", "ui/button" })
        {
            yield return name;
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one. Registering
    /// twice in a row makes every test also check that a repeated registration is accepted.
    /// </summary>
    public ArtCatalogTests()
    {
        ArtCatalog.RegisterAll();
        ArtCatalog.RegisterAll();
    }

    [Fact]
    public void EveryNameTheGameUsesIsRegistered()
    {
        var missing = ExpectedNames().Where(n => !ArtBook.Has(n)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryPicturePaintsSomethingVisibleAndRepeatable()
    {
        var names = ExpectedNames().ToList();
        ArtBook.Prepare(names);
        // Faults are gathered instead of asserted one by one, so a single run names every picture
        // that falls short.
        var faults = new List<string>();
        foreach (var texture in names.SelectMany(ArtBook.Frames))
        {
            var (name, image) = (texture.Name, texture.Image);
            var visible = 0;
            var colours = new HashSet<int>();
            for (var i = 0; i < image.Width * image.Height; i++)
            {
                // Pixels are four bytes each with alpha last, so pixel 10 has its alpha at byte
                // 43. From 64 upwards a pixel counts as visible here, a lower bar than the 128
                // used for bounds.
                if (image.Pixels[i * 4 + 3] >= 64) visible++;
                // Packs all four bytes into one key, so two pixels that differ only in alpha count
                // as two colours. Byte order does not matter, as the keys are only compared with
                // each other.
                colours.Add(BitConverter.ToInt32(image.Pixels, i * 4));
            }
            if (visible < 200) faults.Add($"{name}: {visible} clearly visible pixels");
            if (colours.Count < 12) faults.Add($"{name}: {colours.Count} colours");
        }
        Assert.Empty(faults);
        // Compares the kept picture with a fresh painting byte by byte, so a painter that drew on
        // the clock or on unseeded random numbers would fail. An ending such as "#1" picks one
        // frame of an animation.
        foreach (var name in new[] { "stage/0", "player/left#0", "opponent/0/idle#1", "popup/sick", "impact/2#1", "icon/standby-winning" })
            Assert.Equal(ArtBook.Get(name).Image.Pixels, ArtBook.Repaint(name).Image.Pixels);
    }

    [Fact]
    public void EachCharacterHasShortPosesOnOneCanvasSize()
    {
        foreach (var character in EveryCharacter())
        {
            // Collected over all frames of all poses of one character: a single entry at the end
            // means a change of pose never changes the size of the picture.
            var sizes = new HashSet<(int, int)>();
            foreach (var pose in PosesOf(character))
            {
                var frames = ArtBook.Frames($"{character}/{pose}");
                // The lower bound matters elsewhere too: the direction and tone tests read frame
                // 1, which needs at least two frames.
                Assert.InRange(frames.Count, 2, 4);
                sizes.UnionWith(frames.Select(f => (f.Width, f.Height)));
            }
            Assert.Single(sizes);
            // Nothing may be cut off by the canvas edge: hats, props and raised arms stay inside.
            foreach (var pose in PosesOf(character))
            {
                foreach (var frame in ArtBook.Frames($"{character}/{pose}"))
                {
                    // Reach leaves out the bottom edge, so feet may stand on the last row without
                    // failing. A pixel column of 0 on the left, or of Width - 1 on the right,
                    // already counts as touching.
                    var (left, top, right) = Reach(frame);
                    Assert.True(left > 0 && top > 0 && right < frame.Width - 1, $"{frame.Name} touches the edge: {left}, {top}, {right}");
                }
            }
        }
    }

    [Fact]
    public void SizesMatchWhereThePicturesAreSwappedOrTiled()
    {
        for (var lane = 0; lane < 4; lane++)
        {
            var arrow = ArtBook.Get($"arrow/{lane}");
            foreach (var look in new[] { "", "/pressed", "/hit" })
            {
                Assert.Equal((arrow.Width, arrow.Height),
                    (ArtBook.Get($"receptor/{lane}{look}").Width, ArtBook.Get($"receptor/{lane}{look}").Height));
            }

            // Frames of one animation replace each other in place, so exactly one distinct size
            // may remain.
            Assert.Single(ArtBook.Frames($"impact/{lane}").Select(f => (f.Width, f.Height)).Distinct());
            Assert.InRange(ArtBook.Frames($"impact/{lane}").Count, 3, 6);
        }
        foreach (var icon in ExpectedNames().Where(n => n.StartsWith("icon/")).Select(ArtBook.Get))
        {
            Assert.Equal(icon.Width, icon.Height);
            var (left, top, right) = Reach(icon);
            Assert.True(left > 0 && top > 0 && right < icon.Width - 1, $"{icon.Name} touches the edge: {left}, {top}, {right}");
        }
        // The cast forces a fractional division; with whole numbers 1280 / 720 would give 1
        // instead of about 1.78. The last argument allows a difference of 0.01 for heights that
        // had to be rounded.
        Assert.All(Enumerable.Range(0, 9),
            w => Assert.Equal(16 / 9.0, ArtBook.Get($"stage/{w}").Width / (double)ArtBook.Get($"stage/{w}").Height, 0.01));
        Assert.Equal((ArtBook.Get("stage/0").Width, ArtBook.Get("stage/0").Height),
            (ArtBook.Get("stage/0/front").Width, ArtBook.Get("stage/0/front").Height));
    }

    [Fact]
    public void TheCompanionBobsOnAFixedBoxAndCheersWithArmsUp()
    {
        var idle = ArtBook.Frames("companion/idle");
        var cheer = ArtBook.Frames("companion/cheer");
        // Frames swap in place on one sprite, so the box must stand on the same row in all of them.
        Assert.Single(idle.Concat(cheer).Select(f => Bounds(f).Bottom).Distinct());
        Assert.InRange(idle[0].Height, 420, 480);
        // Hashing is not needed: the pixels as hex text serve as keys, and as many distinct keys
        // as frames means no idle frame repeats another.
        Assert.Equal(idle.Count, idle.Select(f => Convert.ToHexString(f.Image.Pixels)).Distinct().Count());
        // Seen from the front, raised hands flank the head: the top of the picture spreads far wider than the head.
        var rest = idle.Max(HeadHeightSpread);
        // The first cheer frame is exempt from the test. Each later one must beat the widest idle
        // frame, not just the average, by more than 40 pixels.
        Assert.All(cheer.Skip(1),
            f => Assert.True(HeadHeightSpread(f) > rest + 40, $"{f.Name} spreads {HeadHeightSpread(f)}, idle {rest}"));
    }

    /// <summary>The widest span of visible pixels across the top third of the picture, where only the head is at rest.</summary>
    static int HeadHeightSpread(Texture texture)
    {
        var image = texture.Image;
        var widest = 0;
        for (var y = 0; y < image.Height / 3; y++)
        {
            int left = -1, right = -1;
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Pixels[(y * image.Width + x) * 4 + 3] > 128)
                {
                    if (left < 0) left = x;
                    right = x;
                }
            }

            // A row's span runs from its first to its last visible pixel, gaps included, so hands
            // at x 100 and 300 give 200 even with nothing between them. Rows without visible
            // pixels are skipped, and a picture with none in its top third gives 0.
            if (left >= 0) widest = Math.Max(widest, right - left);
        }
        return widest;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    public void SongScenesPrepareRegisteredPicturesWithTheCompanionInItsWeeks(int week, bool companion)
    {
        // The companion's pictures must be listed for weeks 2, 6 and 8 and left out for 0, 1 and
        // 5, and the stage of the week must come first in the list.
        var names = ArtCatalog.SongScene(week).ToList();
        Assert.All(names, n => Assert.True(ArtBook.Has(n), $"week {week} lists unregistered '{n}'"));
        Assert.Equal(companion, names.Contains("companion/idle"));
        Assert.Equal($"stage/{week}", names[0]);
    }

    static (int Left, int Top, int Right) Reach(Texture texture)
    {
        var (left, top, right, _) = Bounds(texture);
        return (left, top, right);
    }

    /// <summary>The bounds of the clearly visible pixels: where a limb or a tip reaches, and where the feet stand.</summary>
    static (int Left, int Top, int Right, int Bottom) Bounds(Texture texture)
    {
        var image = texture.Image;
        // Starting values that any visible pixel replaces. A picture without a pixel above alpha
        // 128 returns them unchanged: int.MaxValue for left and top, -1 for right and bottom.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Pixels[(y * image.Width + x) * 4 + 3] > 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return (left, top, right, bottom);
    }

    [Fact]
    public void DirectionPosesReachTheWayTheirLanePoints()
    {
        foreach (var character in Characters())
        {
            // Frame 1 of each pose is compared with frame 1 of idle, on canvases that another test
            // holds to one size. Rows count downwards, so reaching up means a smaller Top and
            // crouching a larger one.
            var idle = Reach(ArtBook.Frames($"{character}/idle")[1]);
            var held = (string pose) => Reach(ArtBook.Frames($"{character}/{pose}")[1]);
            Assert.True(held("left").Left < idle.Left - 15, $"{character} left: {held("left")} vs {idle}");
            Assert.True(held("right").Right > idle.Right + 15, $"{character} right: {held("right")} vs {idle}");
            Assert.True(held("up").Top < idle.Top - 15, $"{character} up: {held("up")} vs {idle}");
            Assert.True(held("down").Top > idle.Top + 10, $"{character} down: {held("down")} vs {idle}");
        }
    }

    /// <summary>
    /// Each row gives a lane and the unit step its arrow points along, with y growing downwards:
    /// lane 1 is (0, 1) and points down, lane 2 points up.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, -1)]
    [InlineData(3, 1, 0)]
    public void ArrowsPointAlongTheirLanes(int lane, int dx, int dy)
    {
        // Across the head an arrow is wider than across its stem: compare a line an eighth of the way towards the
        // tip with one an eighth of the way towards the tail.
        var image = ArtBook.Get($"arrow/{lane}").Image;
        // Counts visible pixels on a line at right angles to the arrow. For lane 0 on a 160 by 160
        // picture, Across(1) reads column 80 - 20 = 60 and Across(-1) column 100, while t moves y
        // from 0 to 159. The sweep's length comes from the width, so for sideways arrows the
        // picture must be at least as tall as it is wide.
        int Across(int toward)
        {
            var count = 0;
            for (var t = -image.Width / 2; t < image.Width / 2; t++)
            {
                var x = image.Width / 2 + dx * toward * image.Width / 8 + (dx == 0 ? t : 0);
                var y = image.Height / 2 + dy * toward * image.Height / 8 + (dy == 0 ? t : 0);
                if (image.Pixels[(y * image.Width + x) * 4 + 3] > 128) count++;
            }
            return count;
        }
        Assert.True(Across(1) > Across(-1) * 1.3, $"arrow/{lane}: {Across(1)} across the head, {Across(-1)} across the tail");
    }

    /// <summary>
    /// Averages over the nearly opaque pixels. One of (200, 100, 180) adds 138.8 to luma, 100 to
    /// saturation (largest channel less smallest) and 80 to violet (blue less green). With no such
    /// pixel the division gives NaN, every comparison with it is false, and the calling assertion
    /// fails.
    /// </summary>
    static (double Luma, double Saturation, double Violet) Tone(Texture texture)
    {
        var p = texture.Image.Pixels;
        double luma = 0, saturation = 0, violet = 0, count = 0;
        for (var i = 0; i < p.Length; i += 4)
        {
            // Soft edges and faint glows are left out, so they cannot shift the averages.
            if (p[i + 3] < 200) continue;
            double r = p[i], g = p[i + 1], b = p[i + 2];
            luma += 0.3 * r + 0.59 * g + 0.11 * b;
            saturation += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            violet += b - g;
            count++;
        }
        return (luma / count, saturation / count, violet / count);
    }

    [Fact]
    public void MissesLookDrainedAndVioletAndReceptorsLightUpWhenHit()
    {
        foreach (var character in new[] { "player", "standby" })
        {
            foreach (var lane in new[] { "left", "down", "up", "right" })
            {
                var hit = Tone(ArtBook.Frames($"{character}/{lane}")[1]);
                var miss = Tone(ArtBook.Frames($"{character}/{lane}-miss")[1]);
                // Compared with the same lane's hit pose, not with a fixed value, so a repainted
                // costume does not need new thresholds: a hit saturation of 100 asks for a miss
                // below 80.
                Assert.True(miss.Saturation < hit.Saturation * 0.8 && miss.Violet > hit.Violet + 10,
                    $"{character} {lane}-miss: saturation {miss.Saturation:F0} vs {hit.Saturation:F0}, " +
                    $"violet {miss.Violet:F0} vs {hit.Violet:F0}");
            }
        }

        for (var lane = 0; lane < 4; lane++)
        {
            var idle = Tone(ArtBook.Get($"receptor/{lane}"));
            var pressed = Tone(ArtBook.Get($"receptor/{lane}/pressed"));
            var lit = Tone(ArtBook.Get($"receptor/{lane}/hit"));
            Assert.True(pressed.Luma < idle.Luma - 10, $"receptor {lane} pressed: {pressed} vs {idle}");
            Assert.True(lit.Saturation > idle.Saturation + 30, $"receptor {lane} hit: {lit} vs {idle}");
        }
    }
}
