using Lifeline.Game.Characters;

namespace Lifeline.Game.Merge;

/// <summary>The pure decisions of a merge: which side a contact ends on, the new person's angle and template.</summary>
public static class MergeRules
{
    /// <summary>Two demons stay demons, two humans humans; across sides the demon wins ties.</summary>
    public static bool ResultIsBadGuy(bool firstIsBad, int firstRank, bool otherIsBad, int otherRank)
    {
        if (firstIsBad == otherIsBad) return firstIsBad;
        int demonRank = firstIsBad ? firstRank : otherRank;
        int humanRank = firstIsBad ? otherRank : firstRank;
        return demonRank >= humanRank;
    }

    /// <summary>
    /// The mean of two angles on the circle, in [0, 360): 350° and 10° give 0°, not the 180° of the plain mean.
    /// Opposite angles have no mean; the plain mean is kept for them.
    /// </summary>
    public static float CircularMeanDegrees(float a, float b)
    {
        double ra = a * Math.PI / 180.0, rb = b * Math.PI / 180.0;
        double x = Math.Cos(ra) + Math.Cos(rb), y = Math.Sin(ra) + Math.Sin(rb);
        double mean = x * x + y * y < 1e-9 ? (Wrap(a) + Wrap(b)) / 2.0 : Math.Atan2(y, x) * 180.0 / Math.PI;
        return (float)Wrap(mean);
    }

    public static double Wrap(double degrees)
    {
        double w = degrees % 360.0;
        return w < 0 ? w + 360.0 : w;
    }

    /// <summary>The lowest-ranked template of at least <paramref name="rankWithoutItems"/> (ties keep list order), or none.</summary>
    public static CharacterC? TemplateFor(IReadOnlyList<CharacterC> templates, int rankWithoutItems)
    {
        int i = TemplateIndexFor(RanksOf(templates), rankWithoutItems);
        return i < 0 ? null : templates[i];
    }

    /// <summary>The index of the lowest of <paramref name="templateRanks"/> of at least <paramref name="rank"/> (ties keep list order), or −1.</summary>
    public static int TemplateIndexFor(IReadOnlyList<int> templateRanks, int rank)
    {
        int best = -1;
        for (int i = 0; i < templateRanks.Count; i++)
            if (templateRanks[i] >= rank && (best < 0 || templateRanks[i] < templateRanks[best])) best = i;
        return best;
    }

    public static int[] RanksOf(IReadOnlyList<CharacterC> templates)
    {
        var ranks = new int[templates.Count];
        for (int i = 0; i < ranks.Length; i++) ranks[i] = RankOf(templates[i]);
        return ranks;
    }

    public static int RankOf(CharacterC person) => person.MergeChar is MergeCharacter m ? m.Rank : 1;

    /// <summary>Most people of one side whose merges are worked out ahead; a larger side makes its people as it merges.</summary>
    public const int MostPeopleForeseen = 10;

    /// <summary>
    /// How many people of each template the merges of one side can make at once, per template of
    /// <paramref name="templateRanks"/>: a merge makes the template of the two ranks' sum (ranks without items), and a
    /// person made by a merge may merge again, so every group of two or more of the side's people can become one
    /// person; groups that share nobody can all exist at once. Per template, the most groups sharing nobody whose
    /// sum it is made for. All 0 for a side of more than <see cref="MostPeopleForeseen"/>.
    /// </summary>
    public static int[] PeopleMergesCanMake(IReadOnlyList<int> ranksWithoutItems, IReadOnlyList<int> templateRanks)
    {
        var counts = new int[templateRanks.Count];
        int n = ranksWithoutItems.Count;
        if (n < 2 || n > MostPeopleForeseen) return counts;
        int all = (1 << n) - 1;
        // The template every group of two or more would become.
        var made = new int[all + 1];
        for (int group = 1; group <= all; group++)
        {
            made[group] = -1;
            if ((group & (group - 1)) == 0) continue; // one person merges with nobody
            int sum = 0;
            for (int i = 0; i < n; i++)
                if ((group & (1 << i)) != 0) sum += ranksWithoutItems[i];
            made[group] = TemplateIndexFor(templateRanks, sum);
        }
        var most = new int[all + 1];
        for (int template = 0; template < counts.Length; template++)
        {
            // most[people]: the most groups among these people, sharing nobody, that become this template.
            for (int people = 1; people <= all; people++)
            {
                int lowest = people & -people;
                int best = most[people & ~lowest]; // the lowest person stays out of every group
                for (int group = people; group > 0; group = (group - 1) & people)
                    if ((group & lowest) != 0 && made[group] == template)
                        best = Math.Max(best, 1 + most[people & ~group]);
                most[people] = best;
            }
            counts[template] = most[all];
        }
        return counts;
    }
}
