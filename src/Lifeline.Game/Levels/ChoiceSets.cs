namespace Lifeline.Game.Levels;

/// <summary>
/// The sets of ropes a player can draw in one turn: every unordered set of the turn's rope count among the ropes
/// on offer, no anchor in two of them. Above a cap a seeded random sample of that size is taken, always with the
/// level's own solution in it, so the same level gives the same sample every time.
/// </summary>
public static class ChoiceSets
{
    public const int DefaultCap = 400;

    /// <summary>Seed of the sample: fixed, so a sampled level is measured on the same choices every run.</summary>
    public const int SampleSeed = 1;

    /// <summary>Every set, as indexes into <paramref name="ropes"/> in ascending order.</summary>
    public static List<int[]> All(IReadOnlyList<ChoiceRope> ropes, int ropesPerSet)
    {
        var sets = new List<int[]>();
        if (ropesPerSet <= 0 || ropesPerSet > ropes.Count) return sets;
        var picked = new int[ropesPerSet];
        var used = new HashSet<int>();
        void Extend(int depth, int from)
        {
            if (depth == ropesPerSet)
            {
                sets.Add((int[])picked.Clone());
                return;
            }
            for (int i = from; i < ropes.Count; i++)
            {
                var rope = ropes[i];
                if (used.Contains(rope.From) || used.Contains(rope.To)) continue;
                used.Add(rope.From);
                used.Add(rope.To);
                picked[depth] = i;
                Extend(depth + 1, i + 1);
                used.Remove(rope.From);
                used.Remove(rope.To);
            }
        }
        Extend(0, 0);
        return sets;
    }

    /// <summary>
    /// The sets to play: all of them up to <paramref name="cap"/>, else a sample of <paramref name="cap"/> drawn
    /// with <see cref="SampleSeed"/> that keeps <paramref name="hint"/> (when it is one of the sets).
    /// </summary>
    public static List<int[]> Pick(List<int[]> all, int cap, int[]? hint)
    {
        if (all.Count <= cap) return all;
        var order = Enumerable.Range(0, all.Count).ToArray();
        var random = new Random(SampleSeed);
        // A partial Fisher-Yates shuffle: the first cap places are a uniform sample.
        for (int i = 0; i < cap; i++)
        {
            int j = random.Next(i, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var sample = order.Take(cap).OrderBy(i => i).Select(i => all[i]).ToList();
        if (hint != null && !sample.Any(s => s.SequenceEqual(hint)) && all.Any(s => s.SequenceEqual(hint)))
            sample[random.Next(sample.Count)] = hint;
        return sample;
    }

    /// <summary>The hint ropes as a set of indexes into <paramref name="ropes"/>, or null when one of them is not on offer.</summary>
    public static int[]? IndexOf(IReadOnlyList<ChoiceRope> ropes, IReadOnlyList<ChoiceRope> hint)
    {
        var set = new List<int>();
        foreach (var h in hint)
        {
            int i = -1;
            for (int k = 0; k < ropes.Count; k++)
                if ((ropes[k].From == h.From && ropes[k].To == h.To) || (ropes[k].From == h.To && ropes[k].To == h.From)) { i = k; break; }
            if (i < 0) return null;
            set.Add(i);
        }
        set.Sort();
        return set.Count == 0 ? null : set.ToArray();
    }
}
