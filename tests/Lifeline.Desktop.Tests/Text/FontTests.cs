/*
 * Checks how FontLocator chooses font files, using made-up folders, and how FontSet,
 * RichTextParser and TextLayout measure text with a font really installed. The locator tests build
 * and delete their own folders and need no font. The layout tests get theirs through Fonts and are
 * skipped when it returns null.
 */
using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Engine.Text;

namespace Lifeline.Desktop.Tests.Text;

public class FontLocatorTests
{
    [Fact]
    public void The_first_known_family_found_wins_with_its_bold_and_italic_faces()
    {
        var root = Directory.CreateTempSubdirectory("lifeline-fonts");
        try
        {
            var a = Directory.CreateDirectory(Path.Combine(root.FullName, "a", "truetype"));
            var b = Directory.CreateDirectory(Path.Combine(root.FullName, "b"));
            // One byte is no valid font, so the test relies on Find choosing by file name without
            // parsing the contents.
            File.WriteAllBytes(Path.Combine(a.FullName, "LiberationSans-Regular.ttf"), new byte[] { 0 });
            File.WriteAllBytes(Path.Combine(a.FullName, "LiberationSans-Bold.ttf"), new byte[] { 0 });
            File.WriteAllBytes(Path.Combine(b.FullName, "NotoSans-Regular.ttf"), new byte[] { 0 });
            // Folder b comes first, so Noto Sans would win if folder order decided. The Liberation
            // files lie one level down in a, which also makes the search enter subfolders.
            var faces = FontLocator.Find(new[] { Path.Combine(root.FullName, "b"), Path.Combine(root.FullName, "a") });
            Assert.Equal("Liberation Sans", faces.Family); // preferred over Noto, whatever the folder order
            Assert.EndsWith("LiberationSans-Bold.ttf", faces.Bold);
            Assert.Null(faces.Italic);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void No_font_is_a_clear_error_naming_the_folders_searched()
    {
        var empty = Directory.CreateTempSubdirectory("lifeline-nofonts");
        try
        {
            var folders = new[] { empty.FullName, "/does/not/exist" };
            var e = Assert.Throws<FontNotFoundException>(() => FontLocator.Find(folders));
            Assert.Contains(empty.FullName, e.Message);
            Assert.Contains("/does/not/exist", e.Message);
            Assert.Contains("DejaVu Sans", e.Message);
        }
        finally
        {
            // Not recursive, so this throws if the search left anything in the folder.
            empty.Delete();
        }
    }
}

/// <summary>The rope budget text of the level HUD, laid out with the system's real font.</summary>
public class RealFontLayoutTests
{
    /// <summary>
    /// The colour's last two digits are its alpha, here 00: the letter is invisible but still takes
    /// up a cell.
    /// </summary>
    private const string Gap = "<color=#00550000>o</color>";
    /// <summary>
    /// Five glyphs come out, 1 o 4 o 0, at 60, 60, 100, 100 and 60 percent, since each gap keeps
    /// the size set before it.
    /// </summary>
    private const string ThreeTurns = "<mspace=0.39em><color=#AAAAAA><size=60%>1" + Gap + "<color=#F3A56D><size=100%>4" + Gap + "<color=#AAAAAA><size=60%>0</mspace>";

    private static FontSet? Fonts()
    {
        try { return new FontSet(FontLocator.Find()); }
        catch (FontNotFoundException) { return null; }
    }

    [SkippableFact]
    public void Digits_of_different_widths_take_equal_monospaced_cells()
    {
        using var fonts = Fonts();
        Skip.If(fonts == null, "no system font installed");
        // Checks the premise: if the font gave both characters the same width anyway, equal cells
        // would prove nothing.
        Assert.NotEqual(fonts.Advance('1', FontStyle.Normal, 100), fonts.Advance('o', FontStyle.Normal, 100));

        var runs = new List<TextRun>();
        RichTextParser.Parse(ThreeTurns, runs);
        var layout = new TextLayout();
        layout.Build(ThreeTurns, runs, fonts, 100f, Color.White, FontStyle.Underline);
        var g = layout.Glyphs;
        Assert.Equal(5, g.Count);
        Assert.Equal(g[0].Advance, g[1].Advance, 3);
        // A cell is 0.39 of the current size: 39 at size 100, and 23.4 at 60 percent. Three small
        // and two large cells make 148.2 in all.
        Assert.Equal(39f, g[2].Advance, 3);
        Assert.Equal(g[2].Advance, g[3].Advance, 3);
        Assert.Equal(23.4f, g[4].Advance, 3);
        // The whole text is one underlined line as wide as its five cells.
        Assert.Equal(23.4f * 3 + 39f * 2, layout.Width, 2);
        Assert.Equal(0f, g[1].Color.A);
        Assert.All(g, x => Assert.Equal(g[0].Baseline, x.Baseline, 3));
    }

    [SkippableFact]
    public void Bold_text_is_wider_than_regular_text()
    {
        using var fonts = Fonts();
        Skip.If(fonts == null, "no system font installed");
        float regular = 0, bold = 0;
        foreach (char c in "Lifeline")
        {
            regular += fonts.Advance(c, FontStyle.Normal, 40);
            bold += fonts.Advance(c, FontStyle.Bold, 40);
        }
        // The margin of 3 percent keeps a bold face that silently fell back to the regular one
        // from passing through rounding.
        Assert.True(bold > regular * 1.03f, $"bold {bold} vs regular {regular}");
        Assert.InRange(fonts.Ascent(40), 20f, 40f);
        Assert.InRange(fonts.LineHeight(40), 40f, 60f);
    }
}
