/*
 * Checks static helpers for numbers, versions, angles, paths, enums and colours against tables of
 * inputs and expected results. Each test calls a helper directly and compares what it returns, so
 * there is no host to set up, no shared state and no order between tests. The rows mark the edges
 * of each rule: null and empty text, wrap-around, malformed input and values that are equal but
 * written differently.
 */
using System.Numerics;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Util;

namespace Lifeline.Game.Tests.Util;

public class MyUtilityTests
{
    [Theory]
    [InlineData("12", true)]
    [InlineData("0", true)]
    [InlineData("M", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("١٢", false)] // Arabic-Indic digits: a number character, but no level number
    [InlineData("１２", false)] // full-width digits
    [InlineData("12a", false)]
    [InlineData("-3", false)]
    public void Numeric_means_ASCII_digits_that_a_parse_accepts(string? text, bool numeric)
    {
        Assert.Equal(numeric, MyUtility.IsNumeric(text));
        // Ties the two rules together: text reported as numeric must also survive an int parse, so
        // callers may parse it straight away.
        if (numeric) Assert.True(int.TryParse(text, out _));
    }

    [Theory]
    [InlineData("1.0.22", "1.0.22", false, true)]
    [InlineData("1.0.22", "1.0.9", true, true)]
    [InlineData("1.0.9", "1.0.22", false, false)]
    [InlineData("1.0.3", "1.0.03", true, true)]
    [InlineData("1.0.19", "1.0.19", false, true)]
    [InlineData("2.0.0", "1.9.99", true, true)]
    [InlineData("1.2.3.4", "1.2.3", true, true)] // parts after the third are ignored, but the texts differ
    [InlineData("0.9.0", "1.0.0", false, false)]
    public void Versions_compare_by_major_minor_patch(string v1, string v2, bool bigger, bool biggerOrEqual)
    {
        // Parts compare as numbers, so 1.0.22 beats 1.0.9 because 22 > 9. Identical texts are not
        // bigger, but 1.0.3 against 1.0.03 is: equal numbers in different spelling count as
        // bigger.
        Assert.Equal(bigger, MyUtility.VersionV1IsBiggerThanV2(v1, v2));
        Assert.Equal(biggerOrEqual, MyUtility.VersionV1IsBiggerEqualThanV2(v1, v2));
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("1.x.0")]
    [InlineData("")]
    public void A_version_without_three_numbers_fails_the_comparison(string broken)
    {
        // The broken text stands first here and second below, so both arguments are shown to be
        // parsed.
        Assert.Throws<FormatException>(() => MyUtility.VersionV1IsBiggerThanV2(broken, "1.0.0"));
        Assert.Throws<FormatException>(() => MyUtility.VersionV1IsBiggerEqualThanV2("1.0.0", broken));
    }

    [Theory]
    [InlineData(0, -1, 270)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 45)]
    [InlineData(1, -1, 315)]
    [InlineData(0, 2, 90)]
    public void The_angle_to_a_point_is_counter_clockwise_from_x_in_0_to_360(float x, float y, float degrees)
    {
        // Negative angles are lifted by a full turn: (0, -1) lies at -90 and is expected as 270.
        // The zero vector has no direction and gives 0.
        Assert.Equal(degrees, MyUtility.GetAngelBetweenTwoPoint(Vector2.Zero, new Vector2(x, y)), 3);
    }

    [Theory]
    [InlineData(0, 90, false, 1, 3)]
    [InlineData(0, 90, true, 1, -1)]
    [InlineData(90, 90, false, 3, 1)]
    [InlineData(0, 180, false, -1, 1)]
    public void Rotating_around_a_centre_puts_the_point_at_the_radius(float z, float angle, bool reversed, float x, float y)
    {
        // With centre (1, 1) and radius 2, z counts against the angle: z 90 with angle 90 leaves 0
        // degrees, so the point is (1 + 2, 1) = (3, 1).
        var p = MyUtility.RotateAroundAPointWithRadius(z, angle, 2f, new Vector2(1, 1), reversed);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Theory]
    [InlineData("Levels/12-Start.scene", "12-Start")]
    [InlineData(@"content\scenes\M3-Bridge.json", "M3-Bridge")]
    [InlineData("Main", "Main")]
    public void A_scene_path_is_reduced_to_its_file_name(string path, string name) =>
        Assert.Equal(name, MyUtility.SceneFileName(path));

    [Fact]
    public void Next_walks_the_declared_values_and_wraps_after_the_last()
    {
        Assert.Equal(Skins.WhiteCharacter, Skins.Default.Next());
        Assert.Equal(Skins.Default, Skins.Halloween.Next());
        // A value that is not declared has no successor, so it lands on the first declared one.
        Assert.Equal(Skins.Default, ((Skins)42).Next());
        Assert.Equal(HellFireState.Toilet, HellFireState.HellFire_Spkies.Next());
        var e = Assert.Throws<ArgumentException>(() => 5.Next());
        Assert.Equal("Argument System.Int32 is not an Enum", e.Message);
    }

    [Theory]
    [InlineData("#FF000080", 1, 0, 0, 128 / 255f)]
    [InlineData("#00FF00", 0, 1, 0, 1)]
    [InlineData("#F00", 1, 0, 0, 1)]
    [InlineData("#F008", 1, 0, 0, 8 / 15f)]
    [InlineData("red", 1, 0, 0, 1)]
    [InlineData("#GG0000", 0, 0, 0, 0)]
    [InlineData("#12345", 0, 0, 0, 0)]
    [InlineData("not a colour", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void Html_colours_parse_and_anything_else_is_all_zero(string text, float r, float g, float b, float a)
    {
        // Short forms double each digit: 8 becomes 0x88, and 136 / 255 = 8 / 15. Without alpha
        // digits the colour is opaque.
        Assert.Equal(new Lifeline.Engine.Color(r, g, b, a), HtmlColor.ParseOrClear(text));
    }
}
