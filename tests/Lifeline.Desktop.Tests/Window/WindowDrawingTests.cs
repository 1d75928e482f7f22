/*
 * Checks what the game window drew by sampling pixels from one screenshot of a known test scene.
 * WindowFixture runs the game once and the tests only read its results, so they can run in any
 * order. Each test begins with the Shot property, which skips without a display and fails without
 * a picture, so it has to come before any other use of the fixture. TestSceneEntry.Pixel turns
 * world units into pixels, 60 to a unit; picture rows count down from the top, and grey 51 in each
 * channel is bare background.
 */
using Xunit.Abstractions;
using static Lifeline.Desktop.Tests.Window.Shot;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// The collection hands the tests one shared WindowFixture and keeps them from running in parallel
/// with one another.
/// </summary>
[Collection("window")]
public class WindowDrawingTests
{
    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _output;

    public WindowDrawingTests(WindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _output = output;
    }

    /// <summary>
    /// Without a display the fixture's constructor returns early and leaves Saved false, so the
    /// skip must come before the assert or a missing display would count as a failure. Past the
    /// assert, the fixture has also set Entry and Layer, which the tests dereference without a null
    /// check.
    /// </summary>
    private Shot Shot
    {
        get
        {
            // Skipping works by throwing, so a test that reads this property needs SkippableFact;
            // a plain Fact would report a failure.
            XDisplay.SkipUnlessAvailable();
            Assert.True(_window.Saved, "the window saved its screenshot");
            _output.WriteLine($"screenshot: {_window.ScreenshotPath} after {_window.FramesRun} frames");
            return _window.Shot!;
        }
    }

    [SkippableFact]
    public void The_window_opens_portrait_runs_frames_and_closes_through_the_shutdown_hook()
    {
        var shot = Shot;
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The fixture holds the screenshot back until 20 frames have run, so a slow machine meets
        // this bound too.
        Assert.True(_window.FramesRun >= 20, $"{_window.FramesRun} frames before the screenshot");
        // The fixture's Run call has already returned here, so the count is final: a missed hook
        // gives 0, a repeated one 2 or more.
        Assert.Equal(1, _window.Entry!.ShutdownCalls);
        Assert.True(_window.Layer!.Calls > 0, "the screen layer hook was called");
    }

    [SkippableFact]
    public void The_window_wears_the_games_logo_as_its_icon()
    {
        // The picture itself is not needed, but reading the property runs its skip and its check.
        _ = Shot;
        Assert.True(_window.HasOwnIcon, "the logo was handed to the window as its icon");
        // The fixture keeps only a flag about the icon, so the logo is rendered again here to have
        // pixels to count.
        var pixels = Lifeline.Desktop.Drawing.WindowIcon.Render(Lifeline.Engine.Scenes.Files.ContentFolder.Find())!;
        int opaque = 0, red = 0;
        // Four bytes a pixel, with red first and alpha last.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            if (pixels[i + 3] > 200) opaque++;
            if (pixels[i] > 180 && pixels[i + 1] < 90 && pixels[i + 2] < 110 && pixels[i + 3] > 200) red++;
        }
        int all = pixels.Length / 4;
        Assert.InRange(opaque, all / 2, all);   // the round badge fills most of the square
        Assert.True(red > all / 50, $"{red} red pixels: the heart shows");
    }

    [SkippableFact]
    public void Once_the_art_is_rasterized_drawing_a_frame_allocates_nothing()
    {
        _ = Shot;
        var frames = _window.DrawAllocations;
        // At least 10 frames guarantees that the 8 checked below leave out the first two, where
        // art may still be rasterized.
        Assert.True(frames.Count >= 10, $"{frames.Count} frames drawn");
        // With 20 frames this skips 12 and keeps the last 8.
        var steady = frames.Skip(frames.Count - 8).ToArray();
        _output.WriteLine($"bytes per drawing pass: first {frames[0]}, last frames {string.Join(", ", steady)}");
        Assert.All(steady, bytes => Assert.Equal(0, bytes));
    }

    [SkippableFact]
    public void Sprites_sit_at_their_world_positions_in_their_colours()
    {
        var shot = Shot;
        var (rx, ry) = TestSceneEntry.Pixel(-2.5f, 4f);
        Assert.True(shot.Share(rx, ry, 35, c => Near(c, 255, 0, 0)) > 0.99, shot.Describe(rx, ry));
        // Just outside the 1.5-unit square (45 pixels from its centre): background.
        Assert.True(Near(shot.At(rx + 55, ry), 51, 51, 51, 8), shot.Describe(rx + 55, ry));
        Assert.True(Near(shot.At(rx, ry - 55), 51, 51, 51, 8), shot.Describe(rx, ry - 55));
    }

    [SkippableFact]
    public void A_tint_above_one_brightens_the_art()
    {
        var shot = Shot;
        var (x, y) = TestSceneEntry.Pixel(2.5f, 4f);
        Assert.True(shot.Share(x, y, 30, c => Near(c, 255, 255, 255, 12)) > 0.99, shot.Describe(x, y));
    }

    [SkippableFact]
    public void The_rope_line_is_a_band_of_its_width_along_its_points()
    {
        var shot = Shot;
        var (x0, y) = TestSceneEntry.Pixel(-3.5f, 0f);
        var (x1, _) = TestSceneEntry.Pixel(3.5f, 0f);
        // The points lie 7 units apart, 420 pixels, so steps of 20 would show a break anywhere
        // wider than that.
        for (int x = x0; x <= x1; x += 20)
            Assert.True(Near(shot.At(x, y), 0, 0, 255, 10), shot.Describe(x, y));
        // 0.5 units wide: 15 pixels each side of the centre line.
        Assert.True(Near(shot.At(270, y - 11), 0, 0, 255, 10), shot.Describe(270, y - 11));
        // 20 pixels is 5 beyond the band's edge, while the 11 above is 4 inside it; together they
        // pin the width from both sides.
        Assert.True(Near(shot.At(270, y + 20), 51, 51, 51, 8), shot.Describe(270, y + 20));
        Assert.True(Near(shot.At(270, y - 20), 51, 51, 51, 8), shot.Describe(270, y - 20));
        // 0.7 units, or 42 pixels, past the last point: the line has to stop there.
        var (endX, _) = TestSceneEntry.Pixel(4.2f, 0f);
        Assert.True(Near(shot.At(endX, y), 51, 51, 51, 8), shot.Describe(endX, y));
    }

    [SkippableFact]
    public void The_button_is_green_with_its_label_in_white_on_top()
    {
        var shot = Shot;
        var (x, y) = TestSceneEntry.Pixel(0f, -4f);
        // 70 pixels left of centre is clear of the label and still inside the button's 90.
        Assert.True(shot.Share(x - 70, y, 10, c => Near(c, 0, 192, 0, 20)) > 0.99, shot.Describe(x - 70, y));
        Assert.True(Near(shot.At(x - 100, y), 51, 51, 51, 8), shot.Describe(x - 100, y)); // 3 units wide: 90 pixels each side
        double white = shot.Share(x, y, 25, c => Near(c, 255, 255, 255, 40));
        double green = shot.Share(x, y, 25, c => Near(c, 0, 192, 0, 20));
        // The lower bound proves there is a label, the upper one that it is lettering and not a
        // solid white block.
        Assert.InRange(white, 0.08, 0.7);
        // The remaining fifth allows for the blended pixels at the letters' edges: 0.30 white and
        // 0.55 green pass.
        Assert.True(white + green > 0.8, "only label and button in the middle of the button");
    }

    [SkippableFact]
    public void Rich_text_colours_each_word_with_its_tag()
    {
        var shot = Shot;
        var (x, y) = TestSceneEntry.Pixel(0f, 2.4f);
        double yellowLeft = shot.Share(x - 70, y, 22, c => Near(c, 255, 255, 0, 50));
        double cyanLeft = shot.Share(x - 70, y, 22, c => Near(c, 0, 255, 255, 50));
        double cyanRight = shot.Share(x + 70, y, 22, c => Near(c, 0, 255, 255, 50));
        double yellowRight = shot.Share(x + 70, y, 22, c => Near(c, 255, 255, 0, 50));
        _output.WriteLine($"left yellow {yellowLeft:P0} cyan {cyanLeft:P0}; right cyan {cyanRight:P0} yellow {yellowRight:P0}");
        // Letters cover only part of the patch, so a tenth is enough, but a single pixel of the
        // other word's colour means a tag leaked.
        Assert.True(yellowLeft > 0.1 && cyanLeft == 0, "the first word is yellow");
        Assert.True(cyanRight > 0.1 && yellowRight == 0, "the second word is cyan");
    }

    [SkippableFact]
    public void A_sprite_mask_cuts_the_masked_sprite_to_its_shape()
    {
        var shot = Shot;
        var (x, y) = TestSceneEntry.Pixel(2.5f, -1.5f);
        // Even the corners of a patch reaching 20 pixels each way are about 28 from the centre,
        // within the disc's 36.
        Assert.True(shot.Share(x, y, 20, c => Near(c, 255, 0, 255, 10)) > 0.99, shot.Describe(x, y));
        // The square reaches 60 pixels out, the disc only 36: its corners stay background.
        Assert.True(Near(shot.At(x - 50, y - 50), 51, 51, 51, 8), shot.Describe(x - 50, y - 50));
        Assert.True(Near(shot.At(x + 50, y + 50), 51, 51, 51, 8), shot.Describe(x + 50, y + 50));
    }

    [SkippableFact]
    public void A_dynamic_mesh_fills_its_triangles_and_a_dotted_line_leaves_gaps()
    {
        var shot = Shot;
        var (mx, my) = TestSceneEntry.Pixel(2.5f, -6.25f);
        Assert.True(shot.Share(mx, my, 40, c => Near(c, 255, 255, 0, 10)) > 0.99, shot.Describe(mx, my));
        // 1.2 units right of the mesh's centre, 72 pixels, is past its edge.
        var (outside, _) = TestSceneEntry.Pixel(3.7f, -6.25f);
        Assert.True(Near(shot.At(outside, my), 51, 51, 51, 8), shot.Describe(outside, my));

        // Dots repeat every 0.6 units, 36 pixels, so each gap is sampled 18 pixels after its dot;
        // a solid line would fail there.
        for (int i = 0; i < 6; i++)
        {
            var (dx, dy) = TestSceneEntry.Pixel(-4f + 0.6f * i, -6.5f);
            Assert.True(Near(shot.At(dx, dy), 255, 255, 255, 30), "dot " + shot.Describe(dx, dy));
            var (gx, gy) = TestSceneEntry.Pixel(-3.7f + 0.6f * i, -6.5f);
            Assert.True(Near(shot.At(gx, gy), 51, 51, 51, 8), "gap " + shot.Describe(gx, gy));
        }
    }

    [SkippableFact]
    public void Particles_and_the_screen_layers_draw()
    {
        var shot = Shot;
        var (x, y) = TestSceneEntry.Pixel(-2.5f, -2f);
        // A range of oranges is accepted here, not one exact colour.
        Assert.True(shot.Share(x, y, 4, c => c.R > 200 && c.G > 80 && c.G < 170 && c.B < 40) > 0.9, shot.Describe(x, y));
        // The cyan bar of the screen layer: 20..120 × 20..50 from the bottom-left.
        Assert.True(shot.Share(70, 960 - 35, 10, c => Near(c, 0, 255, 255, 5)) > 0.99, shot.Describe(70, 925));
        // The screen-space budget label in the top-right corner shows orange.
        Assert.True(shot.Share(490, 50, 40, c => Near(c, 0xF3, 0xA5, 0x6D, 40)) > 0.03, "orange digit at the top right");
    }

    [SkippableFact]
    public void A_renderer_drawn_over_the_screen_covers_the_screen_layers()
    {
        var shot = Shot;
        // The white coin sits on the cyan bar; drawn with the world it would be under it.
        Assert.True(shot.Share(45, 925, 2, c => c.R > 180) > 0.9, shot.Describe(45, 925));
        // Shows that the bar was really drawn; without this, the coin check would pass on a bare
        // background too.
        Assert.True(shot.Share(100, 925, 4, c => Near(c, 0, 255, 255, 5)) > 0.99, shot.Describe(100, 925));
    }
}
