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
        CharacterC? best = null;
        int bestRank = int.MaxValue;
        foreach (var t in templates)
        {
            int r = RankOf(t);
            if (r >= rankWithoutItems && r < bestRank)
            {
                best = t;
                bestRank = r;
            }
        }
        return best;
    }

    public static int RankOf(CharacterC person) => person.MergeChar is MergeCharacter m ? m.Rank : 1;
}
