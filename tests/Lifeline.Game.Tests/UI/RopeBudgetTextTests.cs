using Lifeline.Game.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class RopeBudgetTextTests
{
    private const string Grey = RopeBudgetText.FinishedOrLaterPrefix, Orange = RopeBudgetText.CurrentPrefix, Gap = RopeBudgetText.DefaultGoodSpace;

    public static TheoryData<int[], int, int, string> Cases => new()
    {
        // One turn: the bare number, no colour or size.
        { new[] { 3 }, 0, 0, "<mspace=0.39em>3</mspace>" },
        { new[] { 3 }, 0, 2, "<mspace=0.39em>1</mspace>" },
        // Three turns of 2, 3 and 1, the second current with one rope used.
        { new[] { 2, 3, 1 }, 1, 1, "<mspace=0.39em>" + Grey + "1" + Gap + Orange + "4" + Gap + Grey + "0</mspace>" },
        // The first turn, nothing used: later turns grey, the current one orange at the right-hand end.
        { new[] { 2, 3, 1 }, 0, 0, "<mspace=0.39em>" + Grey + "1" + Gap + Grey + "3" + Gap + Orange + "2</mspace>" },
        // Ropes left over from the first turn stay with the current one.
        { new[] { 1, 1 }, 1, 0, "<mspace=0.39em>" + Orange + "2" + Gap + Grey + "0</mspace>" },
        { new[] { 1, 1, 1 }, 2, 2, "<mspace=0.39em>" + Orange + "1" + Gap + Grey + "0" + Gap + Grey + "0</mspace>" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_budget_of_each_turn_is_written_as_the_hud_shows_it(int[] turnRopes, int current, int used, string expected)
    {
        var turns = turnRopes.Select(n => new TurnsInfo { RopeCountThisTurn = n }).ToList();
        var counts = new List<int>();
        Assert.Equal(expected, new RopeBudgetText().Build(turns, current, used, Gap, counts));
    }

    [Fact]
    public void An_unchanged_budget_reuses_its_text()
    {
        var turns = new List<TurnsInfo> { new() { RopeCountThisTurn = 2 }, new() { RopeCountThisTurn = 1 } };
        var text = new RopeBudgetText();
        var counts = new List<int>();
        string first = text.Build(turns, 0, 0, Gap, counts);
        Assert.Same(first, text.Build(turns, 0, 0, Gap, counts));
        Assert.Equal(new[] { 1, 2 }, counts);
        Assert.NotSame(first, text.Build(turns, 0, 1, Gap, counts));
    }
}
