/*
 * Checks GameRandom's range bounds and that equal seeds give equal sequences.
 */
using Lifeline.Engine;

namespace Lifeline.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Integer_ranges_exclude_the_top_and_cover_the_rest()
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        // With 2000 draws over four values, a missing value points to the range and not to chance.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(x => x));
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Float_ranges_stay_within_both_ends_and_the_same_seed_replays()
    {
        var a = new GameRandom(11);
        var b = new GameRandom(11);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-1f, 1f);
            Assert.InRange(x, -1f, 1f);
            Assert.Equal(x, b.Range(-1f, 1f));
        }
        Assert.NotEqual(new GameRandom(12).NextUInt(), new GameRandom(11).NextUInt());
    }
}
