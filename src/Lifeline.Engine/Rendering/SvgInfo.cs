/*
 * Reads just the root element of an SVG document to learn its size and optional pivot. ReadFile
 * and ReadText open their source, create an XmlReader with the same Settings and end in ReadRoot,
 * which hands the attribute texts to the small parsers. Those parsers report bad input as null or
 * 0 instead of throwing, and ReadRoot decides what is fatal. Markup after the root's start tag is
 * not checked.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// The size of an SVG drawing, read from its root element without rasterizing it: the viewBox when present,
/// else width and height (in user units / px). An optional <c>data-pivot="x y"</c> attribute on the root gives
/// the sprite's pivot as fractions of its size from the bottom-left.
/// </summary>
public readonly record struct SvgInfo(Vector2 Size, Vector2? Pivot)
{
    /// <summary>
    /// Missing or locked files surface as InvalidDataException, the type also used for bad content.
    /// Access-denied errors are not IOExceptions and pass through unchanged.
    /// </summary>
    public static SvgInfo ReadFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read(stream, path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"cannot read the SVG file {path}: {e.Message}", e);
        }
    }

    public static SvgInfo ReadText(string svgText, string nameForErrors)
    {
        using var reader = new StringReader(svgText);
        using var xml = XmlReader.Create(reader, Settings);
        return ReadRoot(xml, nameForErrors);
    }

    public static SvgInfo Read(Stream stream, string nameForErrors)
    {
        using var xml = XmlReader.Create(stream, Settings);
        return ReadRoot(xml, nameForErrors);
    }

    /// <summary>
    /// Ignoring the DTD lets drawings with a DOCTYPE line load, which the reader's default would
    /// reject with an exception; the null resolver keeps it from fetching external resources.
    /// </summary>
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
    };

    private static SvgInfo ReadRoot(XmlReader xml, string name)
    {
        try
        {
            // MoveToContent skips the XML declaration, DOCTYPE, comments and whitespace. LocalName
            // leaves out any namespace prefix, so <svg:svg> is accepted too.
            if (xml.MoveToContent() != XmlNodeType.Element || xml.LocalName != "svg")
                throw new InvalidDataException($"{name} is not an SVG drawing: its root element is not <svg>");
            // Width and height are consulted only when the viewBox is absent or cannot be parsed;
            // a viewBox of zero size does not fall back and fails the check below.
            Vector2 size = ParseViewBoxSize(xml.GetAttribute("viewBox"))
                           ?? new Vector2(ParseLength(xml.GetAttribute("width")), ParseLength(xml.GetAttribute("height")));
            // The negated comparisons also catch NaN, which "<= 0" would let through.
            if (!(size.X > 0) || !(size.Y > 0))
                throw new InvalidDataException($"{name} has no usable size: give its <svg> element a viewBox or a width and height");
            return new SvgInfo(size, ParsePair(xml.GetAttribute("data-pivot")));
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{name} is not well-formed SVG: {e.Message}", e);
        }
    }

    /// <summary>
    /// Needs exactly four numbers and uses the last two: "0 0 200 100" gives (200, 100). The origin
    /// is neither used nor validated.
    /// </summary>
    private static Vector2? ParseViewBoxSize(string? viewBox)
    {
        if (string.IsNullOrWhiteSpace(viewBox)) return null;
        var parts = viewBox.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)) return null;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h)) return null;
        return new Vector2(w, h);
    }

    /// <summary>
    /// Returns 0 for anything unusable, which ReadRoot then rejects as a size. "24px" gives 24,
    /// while "100%" and "2em" give 0.
    /// </summary>
    private static float ParseLength(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0f;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
    }

    /// <summary>
    /// A malformed pivot counts as none and raises no error, so Sprite falls back to the centre.
    /// "0.5 0" means bottom centre; values outside 0 to 1 are kept.
    /// </summary>
    private static Vector2? ParsePair(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) return null;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)) return null;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return null;
        return new Vector2(x, y);
    }
}
