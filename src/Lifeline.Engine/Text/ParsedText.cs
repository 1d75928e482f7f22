namespace Lifeline.Engine.Text;

/// <summary>The styled runs of a label's text, parsed again only when the text or its rich-text flag changes.</summary>
public sealed class ParsedText
{
    private readonly List<TextRun> _runs = new();
    private string? _text;
    private bool _rich;
    private bool _valid;

    public List<TextRun> Runs(string? text, bool rich)
    {
        if (!_valid || !ReferenceEquals(_text, text) || _rich != rich)
        {
            RichTextParser.Parse(text, _runs, rich);
            _text = text;
            _rich = rich;
            _valid = true;
        }
        return _runs;
    }

    /// <summary>Forgets the parsed runs (a copied label parses its own).</summary>
    public void Invalidate() => _valid = false;
}
