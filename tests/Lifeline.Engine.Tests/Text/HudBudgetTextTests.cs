using Lifeline.Engine.Text;

namespace Lifeline.Engine.Tests.Text;

/// <summary>
/// The rope budget strings the level HUD writes: per-turn numbers in grey or orange, finished and later turns at
/// 60%, separated by a fully transparent "o" so that every gap is one monospaced cell wide.
/// </summary>
public class HudBudgetTextTests
{
    private const string Gap = "<color=#00550000>o</color>";
    private const string Grey = "<color=#AAAAAA><size=60%>";
    private const string Orange = "<color=#F3A56D><size=100%>";

    // Three turns of 2, 3 and 1 ropes, the second current, one rope used: written last turn first.
    private const string ThreeTurns = "<mspace=0.39em>" + Grey + "1" + Gap + Orange + "4" + Gap + Grey + "0" + "</mspace>";
    private const string OneTurn = "<mspace=0.39em>3</mspace>";

    /// <summary>Every character advances by 0.5 of its size; ascent 0.8, line height 1.2.</summary>
    private sealed class FixedMetrics : ITextMetrics
    {
        public float Advance(char c, FontStyle style, float size) => 0.5f * size;
        public float LineHeight(float size) => 1.2f * size;
        public float Ascent(float size) => 0.8f * size;
    }

    private static TextLayout Lay(string text, float size = 100f, FontStyle style = FontStyle.Normal)
    {
        var runs = new List<TextRun>();
        RichTextParser.Parse(text, runs);
        var layout = new TextLayout();
        layout.Build(text, runs, new FixedMetrics(), size, Color.White, style, TextAlignment.Right);
        return layout;
    }

    [Fact]
    public void The_three_turn_example_shows_grey_one_orange_four_grey_zero()
    {
        var glyphs = Lay(ThreeTurns).Glyphs;
        Assert.Equal("1o4o0", new string(glyphs.Select(g => g.Char).ToArray()));

        var grey = Color.TryParseHex("#AAAAAA", out var g1) ? g1 : default;
        var orange = Color.TryParseHex("#F3A56D", out var o1) ? o1 : default;
        Assert.Equal(grey, glyphs[0].Color);
        Assert.Equal(orange, glyphs[2].Color);
        Assert.Equal(grey, glyphs[4].Color);
        Assert.Equal(0f, glyphs[1].Color.A);
        Assert.Equal(0f, glyphs[3].Color.A);

        var sizes = new[] { 60f, 60f, 100f, 100f, 60f };
        for (int i = 0; i < sizes.Length; i++) Assert.Equal(sizes[i], glyphs[i].Size, 3);
    }

    [Fact]
    public void Every_character_takes_a_monospaced_cell_of_0_39_em_of_its_size_and_gaps_are_one_cell()
    {
        var glyphs = Lay(ThreeTurns).Glyphs;
        // Cells: 0.39 × 60 = 23.4 for the small ones, 0.39 × 100 = 39 for the current turn and the gap after it.
        var expectedAdvance = new[] { 23.4f, 23.4f, 39f, 39f, 23.4f };
        for (int i = 0; i < glyphs.Count; i++)
        {
            Assert.Equal(expectedAdvance[i], glyphs[i].Advance, 3);
            if (i > 0) Assert.Equal(glyphs[i - 1].X + glyphs[i - 1].Advance, glyphs[i].X, 3);
            // The proportional glyph (0.5 em) is centred in its narrower cell.
            Assert.Equal((expectedAdvance[i] - 0.5f * glyphs[i].Size) / 2f, glyphs[i].InkOffset, 3);
        }
        // Small and large digits share one baseline: the line's tallest text sets it.
        Assert.All(glyphs, g => Assert.Equal(80f, g.Baseline, 3));
    }

    [Fact]
    public void One_turn_is_the_bare_number_at_full_size_in_one_cell()
    {
        var layout = Lay(OneTurn);
        var glyph = Assert.Single(layout.Glyphs);
        Assert.Equal('3', glyph.Char);
        Assert.Equal(100f, glyph.Size);
        Assert.Equal(Color.White, glyph.Color);
        Assert.Equal(39f, layout.Width, 3);
        Assert.Empty(layout.Underlines);
    }

    [Fact]
    public void The_second_label_is_underlined_for_several_turns()
    {
        var layout = Lay("2", style: FontStyle.Underline);
        var line = Assert.Single(layout.Underlines);
        Assert.Equal(0f, line.X0);
        Assert.Equal(50f, line.X1, 3);
    }

    [Fact]
    public void Right_alignment_and_wrapping_place_lines_inside_the_block()
    {
        var runs = new List<TextRun>();
        const string text = "aa bb cc";
        RichTextParser.Parse(text, runs);
        var layout = new TextLayout();
        layout.Build(text, runs, new FixedMetrics(), 10f, Color.White, alignment: TextAlignment.Right, wrapWidth: 26f);
        // 5 units a character: "aa bb" is 25 wide and fits, "cc" goes to a second line, flush right.
        Assert.Equal(2, layout.Lines.Count);
        var c = layout.Glyphs.First(g => g.Char == 'c');
        Assert.Equal(1, c.Line);
        Assert.Equal(26f - 10f, c.X, 3);
        Assert.Equal(24f, layout.Height, 3);
    }
}
