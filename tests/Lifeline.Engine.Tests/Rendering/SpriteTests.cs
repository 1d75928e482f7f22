/*
 * Checks how sprites are read from SVG text and how SpriteLibrary finds them on disk. The parsing
 * tests pass short drawings to Sprite.FromSvgText and compare size, pivot, bounds or error
 * message. The library test writes a real file to a temporary folder, because lookup by name and
 * caching need one.
 */
using System.Numerics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.Rendering;

public class SpriteTests
{
    /// <summary>
    /// The viewBox wins over width: 120 / 100 gives 1.2 although width says 999. Without a viewBox,
    /// width and height count, with or without px.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 250 80'/>", 2.5f, 0.8f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='-10,-10 120,60' width='999'/>", 1.2f, 0.6f)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='300px' height='50'/>", 3f, 0.5f)]
    public void Sizes_come_from_the_svg_root_at_100_units_per_world_unit(string svg, float w, float h)
    {
        var sprite = Sprite.FromSvgText("s", svg);
        Assert.Equal(new Vector2(w, h), sprite.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void A_pivot_attribute_places_the_local_bounds()
    {
        var sprite = Sprite.FromSvgText("p", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 200' data-pivot='0.5 1'/>");
        // Bounds run from -pivot * size to (1 - pivot) * size. For a 1 by 2 sprite with pivot
        // (0.5, 1) that is (-0.5, -2) to (0.5, 0).
        var (min, max) = sprite.LocalBounds;
        Assert.Equal(new Vector2(-0.5f, -2f), min);
        Assert.Equal(new Vector2(0.5f, 0f), max);
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'/>", "no usable size")]
    [InlineData("<html/>", "not an SVG")]
    [InlineData("<svg viewBox='0 0 10 10'", "not well-formed")]
    public void Bad_drawings_fail_with_a_message_that_names_them(string svg, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Sprite.FromSvgText("art/broken", svg));
        // The sprite's name must be in the message, so that a broken drawing can be found among
        // many.
        Assert.Contains("art/broken", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_library_finds_sprites_by_name_under_the_content_folder_and_reads_each_once()
    {
        var root = Directory.CreateTempSubdirectory("lifeline-art");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "art", "people"));
            File.WriteAllText(Path.Combine(root.FullName, "art", "people", "head.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 64 64'/>");
            var library = new SpriteLibrary { ContentRoot = root.FullName };
            // Names are paths below ContentRoot with forward slashes, including the art folder but
            // not the extension.
            var head = library.Get("art/people/head");
            Assert.Equal(new Vector2(0.64f, 0.64f), head.Size);
            // The same instance must come back, which shows that the file is not parsed again.
            Assert.Same(head, library.Get("art/people/head"));
            Assert.Equal(new[] { "art/people/head" }, library.EnumerateArt());
            var missing = Assert.Throws<FileNotFoundException>(() => library.Get("art/none"));
            Assert.Contains("art/none", missing.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            root.Delete(recursive: true);
        }
    }
}
