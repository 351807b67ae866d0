/*
 * Checks that the area kept for the advert banner overlaps nothing the player needs to see in the
 * song, on the results and on the title screen. Each test opens the real scene headlessly, walks
 * its parts and intersects their rectangles with HouseAdverts.BannerArea. Interface parts already
 * have canvas rectangles, while the receptors live in world space and are first converted through
 * the camera. Moving the banner or any checked part can therefore fail a test here, and the
 * message names the part covered.
 */
using System.Numerics;
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Menus;
using TugOfTunes.Tests.Play;

namespace TugOfTunes.Tests.Ads;

public sealed class BannerLayoutTests
{
    [Fact]
    public void TheBannerCoversNoReceptorNoArrowOnItsWayPastOneAndNotTheHealthBar()
    {
        var stage = SongStage.Open();
        stage.StartSong();
        var banner = HouseAdverts.BannerArea;
        var camera = stage.Engine.Get<Camera>();
        foreach (var receptor in ArrowController.instance!.controls)
        {
            var sprite = receptor.GetComponent<Sprite>()!;
            // Sprite size times world scale gives world units, and PixelsPerUnit turns those into
            // the units of the canvas position below, so that both can be compared with the
            // banner.
            var size = sprite.Size * new Vector2(receptor.Transform.LossyScale.X, receptor.Transform.LossyScale.Y) * camera.PixelsPerUnit;
            var centre = camera.WorldToCanvas(new Vector2(receptor.Transform.Position.X, receptor.Transform.Position.Y));
            // The receptor, and the column its arrows climb through to it and on out of the top of the screen.
            var column = new Rect(centre.X - size.X / 2, 0, size.X, centre.Y + size.Y / 2);
            // A zero width or height is enough to pass, so the banner may touch the edge of a
            // column. With a centre at (100, 150) and a size of 40 by 40, the column runs from x
            // 80 to 120 and from y 0 to 170.
            Assert.True(banner.Intersect(column).Width * banner.Intersect(column).Height == 0,
                $"the banner {banner} covers {receptor.Name} at {column}");
        }
        foreach (var part in new[] { stage.Ui.scoreBarHolder!, stage.Ui.controlsHolder! }.SelectMany(o => o.SelfAndDescendants()))
        {
            // Parts without a UiRect have no rectangle to compare, and stretched ones are left
            // out, so a container that spans the screen does not count as covered.
            if (part.GetComponent<UiRect>() is { Anchor: not Anchor.Stretch } rect)
            {
                Assert.True(banner.Intersect(rect.Rect).Width == 0 || banner.Intersect(rect.Rect).Height == 0,
                    $"the banner covers {part.Name}");
            }
        }
    }

    // The rays turn behind the outcome banner and may pass under the advert; nothing the player reads may.
    [Fact]
    public void TheBannerCoversNothingOfTheResultsButTheirRays()
    {
        var stage = SongStage.Open();
        var banner = HouseAdverts.BannerArea;
        // The panel and the win banner are switched on by hand, which brings up the results
        // without playing a song to its end.
        stage.Ui.gameOverPanel!.SetActive(true);
        stage.Ui.youWin!.SetActive(true);
        // Only the rays object itself is left out; anything placed under it would still be
        // checked.
        foreach (var part in stage.Ui.gameOverPanel.SelfAndDescendants().Where(p => p != stage.Ui.radial))
        {
            if (part.GetComponent<UiRect>() is { Anchor: not Anchor.Stretch } rect)
            {
                Assert.True(banner.Intersect(rect.Rect).Width <= 0 || banner.Intersect(rect.Rect).Height <= 0,
                    $"the banner {banner} covers {part.Name} at {rect.Rect}");
            }
        }
    }

    [Fact]
    public void TheBannerCoversNothingOfTheTitleScreen()
    {
        using var title = MenuStage.Start(SceneNames.Splash);
        var banner = HouseAdverts.BannerArea;
        // Single throws when no object or more than one has this name, so a renamed root fails the
        // test instead of leaving it with nothing to check.
        var ui = title.Engine.FindAll<UiRect>().Single(r => r.SceneObject.Name == "Title interface").SceneObject;
        foreach (var part in ui.SelfAndDescendants())
        {
            if (part.GetComponent<UiRect>() is { Anchor: not Anchor.Stretch } rect)
            {
                Assert.True(banner.Intersect(rect.Rect).Width <= 0 || banner.Intersect(rect.Rect).Height <= 0,
                    $"the banner {banner} covers {part.Name} at {rect.Rect}");
            }
        }
    }
}
