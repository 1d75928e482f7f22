using System.Globalization;
using System.Text;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.UI;

/// <summary>
/// The rope budget of every turn as one rich-text line: the current turn's number large and orange, later turns
/// small and grey, finished turns as a grey 0 at the right-hand end; digits monospaced so the line never jitters.
/// </summary>
public sealed class RopeBudgetText
{
    public const string FinishedOrLaterPrefix = "<color=#AAAAAA><size=60%>";
    public const string CurrentPrefix = "<color=#F3A56D><size=100%>";
    public const string DefaultGoodSpace = "<color=#00550000>o</color>";

    private readonly StringBuilder _text = new(128);
    private readonly List<int> _previous = new();
    private int _previousCurrent = -2;
    private string _previousSpace = "";
    private string _built = "";

    /// <summary>
    /// Fills <paramref name="counts"/> with the per-turn numbers, last turn first, and returns the text. The string
    /// is rebuilt only when a number or the current turn changed, so a steady HUD allocates nothing per frame.
    /// </summary>
    public string Build(IReadOnlyList<TurnsInfo> turns, int current, int usedRopes, string goodSpace, List<int> counts)
    {
        counts.Clear();
        int total = 0;
        for (int i = 0; i < turns.Count; i++) total += turns[i].RopeCountThisTurn;
        int later = 0;
        for (int i = current + 1; i < turns.Count; i++) later += turns[i].RopeCountThisTurn;

        // Reversed: the last turn is written first.
        for (int i = turns.Count - 1; i >= 0; i--)
        {
            if (i < current) counts.Add(0);
            else if (i == current) counts.Add(total - later - usedRopes);
            else counts.Add(turns[i].RopeCountThisTurn);
        }

        if (current == _previousCurrent && ReferenceEquals(goodSpace, _previousSpace) && SameAsPrevious(counts)) return _built;
        _previous.Clear();
        _previous.AddRange(counts);
        _previousCurrent = current;
        _previousSpace = goodSpace;

        _text.Clear();
        _text.Append("<mspace=0.39em>");
        if (counts.Count == 1)
        {
            _text.Append(counts[0].ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            for (int k = 0; k < counts.Count; k++)
            {
                int turn = turns.Count - 1 - k;
                _text.Append(turn == current ? CurrentPrefix : FinishedOrLaterPrefix);
                _text.Append(counts[k].ToString(CultureInfo.InvariantCulture));
                if (k < counts.Count - 1) _text.Append(goodSpace);
            }
        }
        _text.Append("</mspace>");
        _built = _text.ToString();
        return _built;
    }

    private bool SameAsPrevious(List<int> counts)
    {
        if (counts.Count != _previous.Count) return false;
        for (int i = 0; i < counts.Count; i++)
            if (counts[i] != _previous[i]) return false;
        return true;
    }
}
