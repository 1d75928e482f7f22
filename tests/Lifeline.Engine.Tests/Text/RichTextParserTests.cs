/*
 * Tests how label markup is split into runs, each a range of the source text with its colour,
 * size, spacing and style. Parse fills a list given by the caller, and Describe turns that list
 * into one string so that a row can state the whole result. StripTags is used where only the
 * visible text matters.
 */
using Lifeline.Engine.Text;

namespace Lifeline.Engine.Tests.Text;

public class RichTextParserTests
{
    private static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        RichTextParser.Parse(text, runs);
        return runs;
    }

    /// <summary>Each run as "visible text|#colour or -|size|mspace|styles".</summary>
    private static string Describe(string text) => string.Join(" ; ", Parse(text).Select(r =>
        $"{text.Substring(r.Start, r.Length)}|{(r.Color is { } c ? c.ToHex() : "-")}|{r.SizeScale:0.##}|{r.Monospace:0.##}|{r.Style}"));

    /// <summary>
    /// A closing tag returns to the value of the enclosing one. Sizes are relative to the label and
    /// not to each other: 100% inside 60% gives 1, not 0.6. An empty pair of tags makes no run of
    /// its own but still splits the text around it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|1|0|Normal")]
    [InlineData("<color=#FF0000>red</color> back", "red|#FF0000FF|1|0|Normal ;  back|-|1|0|Normal")]
    [InlineData("<color=#00550000>o</color>", "o|#00550000|1|0|Normal")]
    [InlineData("<size=60%>small<size=100%>big</size>mid</size>", "small|-|0.6|0|Normal ; big|-|1|0|Normal ; mid|-|0.6|0|Normal")]
    [InlineData("<mspace=0.39em>12</mspace>3", "12|-|1|0.39|Normal ; 3|-|1|0|Normal")]
    [InlineData("<b>B<i>BI<u>BIU</u></i></b>", "B|-|1|0|Bold ; BI|-|1|0|Bold, Italic ; BIU|-|1|0|Bold, Italic, Underline")]
    [InlineData("<color=#112233><color=#445566>in</color>out</color>", "in|#445566FF|1|0|Normal ; out|#112233FF|1|0|Normal")]
    [InlineData("a<b></b>b", "a|-|1|0|Normal ; b|-|1|0|Normal")]
    [InlineData("x<nope>y", "x<nope>y|-|1|0|Normal")]
    public void Tags_become_styled_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    /// <summary>
    /// An opening tag with a bad value stays visible, while a known closing tag is dropped even
    /// when nothing is open.
    /// </summary>
    [Theory]
    [InlineData("<wave>hi</wave>", "<wave>hi</wave>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=red>x</color>", "<color=red>x")]
    [InlineData("<size=abc%>x", "<size=abc%>x")]
    [InlineData("open <b", "open <b")]
    [InlineData("</b>stray closers</color>", "stray closers")]
    public void Anything_that_is_not_a_known_tag_shows_as_text(string text, string visible) =>
        Assert.Equal(visible, RichTextParser.StripTags(text));

    [Fact]
    public void Plain_labels_show_tags_as_they_stand()
    {
        var runs = new List<TextRun>();
        RichTextParser.Parse("<b>x</b>", runs, richText: false);
        Assert.Single(runs);
        // All 8 characters stay visible: 3 + 1 + 4.
        Assert.Equal(8, runs[0].Length);
    }

    [Fact]
    public void Parsing_a_rebuilt_label_allocates_nothing()
    {
        const string hud = "<mspace=0.39em><color=#AAAAAA><size=60%>1<color=#00550000>o</color><color=#F3A56D><size=100%>4</mspace>";
        var runs = new List<TextRun>(16);
        // This first parse keeps one-time costs out of the measurement. The text gives 3 runs, so
        // 100 parses fit a capacity of 16 only if Parse empties the list each time.
        RichTextParser.Parse(hud, runs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RichTextParser.Parse(hud, runs);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
