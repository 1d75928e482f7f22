namespace Lifeline.Game.Services;

public enum PurchaseOutcome
{
    Succeeded = 0,
    Failed = 1,
}

/// <summary>
/// The desktop has no store: this stands in for one. A purchase completes at once with the outcome in force, which
/// tests (and a developer trying the failure screen) switch with <see cref="FailNextPurchases"/> or
/// <see cref="AlwaysFail"/>. Nothing is charged and no payment data exists anywhere.
/// </summary>
public static class PurchaseStandIn
{
    /// <summary>The next this many purchases fail.</summary>
    public static int FailNextPurchases { get; set; }

    /// <summary>Every purchase fails (a store that is down).</summary>
    public static bool AlwaysFail { get; set; }

    /// <summary>Purchases asked for since the last reset, newest last.</summary>
    public static readonly List<string> Requests = new();

    public static PurchaseOutcome Purchase(string productId)
    {
        Requests.Add(productId);
        if (AlwaysFail) return PurchaseOutcome.Failed;
        if (FailNextPurchases > 0)
        {
            FailNextPurchases--;
            return PurchaseOutcome.Failed;
        }
        return PurchaseOutcome.Succeeded;
    }

    public static void Reset()
    {
        FailNextPurchases = 0;
        AlwaysFail = false;
        Requests.Clear();
    }
}
