/*
 * Checks two pieces of start-up logic inside the test process, with no window and no child
 * process. LaunchOptions.Parse must return either options with a null error, or null with a
 * one-sentence error, and the tests cover both sides, including which options may be combined.
 * Letterbox.Fit must place the largest 9:16 view in a window, and Letterbox.ToView must turn a
 * window pixel into a position in that view.
 */
namespace Lifeline.Desktop.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed is negative on purpose: "-7" follows an option that takes a value and must be
        // read as that value, not as another option.
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/x", "--level", "M3", "--seed", "-7", "--screenshot", "a.png", "--after", "2.5" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("M3", o.Level);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(2.5, o.After);
        Assert.False(o.Headless);

        var replay = LaunchOptions.Parse(new[] { "--replay", "a.replay", "--window", "--data-dir", "/tmp/y" }, out _);
        // A data folder may go with a replay, while --level and --seed are refused with one (see
        // the mistakes below), since the recording settles both.
        Assert.Equal(("a.replay", true, "/tmp/y"), (replay!.ReplayFile, replay.Window, replay.DataDir));
        Assert.Equal("b.replay", LaunchOptions.Parse(new[] { "--level", "3", "--autoplay", "--record", "b.replay" }, out _)!.RecordFile);
        // The same line without --window is among the mistakes below, so this pins that the window
        // alone makes a picture of a replay possible.
        var photographed = LaunchOptions.Parse(new[] { "--replay", "a.replay", "--window", "--screenshot", "p.png", "--after", "4.5" }, out _);
        Assert.Equal(("a.replay", "p.png", 4.5), (photographed!.ReplayFile, photographed.ScreenshotFile, photographed.After));

        // Zero is the lowest time accepted; -1 and NaN are refused below.
        var headless = LaunchOptions.Parse(new[] { "--headless", "--after", "0" }, out _);
        Assert.True(headless!.Headless);
        Assert.Equal(0.0, headless.After);
    }

    [Fact]
    public void The_level_tools_take_their_level_ids_after_the_option()
    {
        // The ids run up to the next word that is an option, so "2" and "M3" are taken and "--out"
        // ends the list.
        var analyze = LaunchOptions.Parse(new[] { "--analyze-levels", "2", "M3", "--out", "t.json", "--cap", "50", "--workers", "4" }, out var error);
        Assert.Null(error);
        Assert.True(analyze!.AnalyzeLevels);
        Assert.Equal(new[] { "2", "M3" }, analyze.AnalyzeIds);
        Assert.Equal(("t.json", 50, 4), (analyze.OutFile, analyze.Cap, analyze.Workers));

        // Naming no level is valid and gives an empty list, not null and not an error.
        var all = LaunchOptions.Parse(new[] { "--analyze-levels" }, out _);
        Assert.Empty(all!.AnalyzeIds);

        // A repeated --pause adds to the list in the order given. That holds for the level check;
        // with --autoplay a second one is refused.
        var paused = LaunchOptions.Parse(new[] { "--check-levels", "--pause", "2", "--pause", "6.5" }, out _);
        Assert.Equal(new[] { 2.0, 6.5 }, paused!.Pauses);

        // The first word after the option is the file and the words after it are ids, so a sheet
        // cannot be asked for without a file name.
        var sheet = LaunchOptions.Parse(new[] { "--contact-sheet", "s.png", "7", "8" }, out _);
        Assert.Equal("s.png", sheet!.ContactSheetFile);
        Assert.Equal(new[] { "7", "8" }, sheet.ContactSheetIds);
    }

    [Theory]
    [InlineData("--out t.json", "--out and --cap go with --analyze-levels")]
    [InlineData("--analyze-levels --cap 0", "--cap needs a whole number of 1 or more")]
    [InlineData("--check-levels --workers x", "--workers needs a whole number")]
    [InlineData("--analyze-levels --check-levels", "use one of them")]
    [InlineData("--contact-sheet", "--contact-sheet needs a file name")]
    [InlineData("--contact-sheet s.png --headless", "--contact-sheet needs the window")]
    [InlineData("--fly", "unknown option --fly")]
    [InlineData("level", "unexpected argument")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--after -1 --headless", "--after needs a number of seconds")]
    [InlineData("--after NaN --headless", "--after needs a number of seconds")]
    [InlineData("--screenshot a.png", "--screenshot needs --after")]
    [InlineData("--screenshot --after 2", "--screenshot needs a file name")]
    [InlineData("--screenshot a.png --after 1 --headless", "cannot be used with --headless")]
    [InlineData("--after 3", "--after goes with --screenshot")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--level --headless", "--level needs a level id")]
    [InlineData("--autoplay", "--autoplay needs --level")]
    [InlineData("--record", "--record needs a file name")]
    [InlineData("--replay", "--replay needs a file name")]
    [InlineData("--window", "--window goes with --replay")]
    [InlineData("--replay a.replay --level 3", "--replay plays a recorded play exactly as it was")]
    [InlineData("--replay a.replay --seed 3", "--replay plays a recorded play exactly as it was")]
    [InlineData("--replay a.replay --screenshot p.png --after 2", "--replay plays a recorded play exactly as it was")] // a photograph needs the window
    [InlineData("--replay a.replay --window --after 2", "--after goes with --screenshot")]
    [InlineData("--record a.replay --check-levels", "--record records one play")]
    [InlineData("--pause 2", "--pause goes with --check-levels or --autoplay")]
    [InlineData("--check-levels --pause 0", "--pause needs a number of seconds above 0")]
    [InlineData("--check-levels --pause NaN", "--pause needs a number of seconds above 0")]
    [InlineData("--level 3 --autoplay --pause 1 --pause 2", "takes one --pause")]
    public void Mistakes_are_refused_with_one_sentence(string line, string expected)
    {
        // The line is split at single spaces, so no argument in the cases above can itself contain
        // a space.
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        // A case gives only the telling part of the message; the two checks after it hold each
        // message to one line that ends in a full stop.
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
        Assert.EndsWith(".", error);
    }
}

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 960, 370, 0, 540, 960)]   // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars top and bottom
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(1, 1, 0, 0, 1, 1)]     // never larger than the window
    public void The_9_16_view_is_as_large_as_fits_and_centred(int w, int h, int x, int y, int vw, int vh)
    {
        // At 1280×960 the height limits the view: 960 × 9 / 16 = 540 wide, leaving (1280 - 540) /
        // 2 = 370 on each side. At 540×1200 the width limits it: 960 high, with 120 above and
        // below. At 1920×1080 the exact width is 607.5, which becomes 608, so x is (1920 - 608) /
        // 2 = 656.
        var view = Lifeline.Desktop.Hosting.Letterbox.Fit(w, h);
        Assert.Equal((x, y, vw, vh), (view.X, view.Y, view.Width, view.Height));
    }

    [Fact]
    public void Window_pixels_become_view_pixels_from_the_bottom_left()
    {
        var view = Lifeline.Desktop.Hosting.Letterbox.Fit(1280, 960);
        // The 370-pixel bar is taken off x, leaving 10. Window y counts down from the top and view
        // y up from the bottom, so 950 of 960 becomes 10.
        var p = Lifeline.Desktop.Hosting.Letterbox.ToView(view, 370 + 10, 950);
        Assert.Equal(new System.Numerics.Vector2(10, 10), p);
    }
}
