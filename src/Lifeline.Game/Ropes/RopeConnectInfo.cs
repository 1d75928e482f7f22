namespace Lifeline.Game.Ropes;

/// <summary>Passed to an anchor's connect callback.</summary>
public sealed class RopeConnectInfo
{
    /// <summary>
    /// False for a fresh rope (drawn or premade); true when the tie is made while a rope is being cut: a remaining
    /// half tied to a new free anchor or re-tied to its old one. A mass changer uses it to tell a rope that now
    /// holds the body from one that was just cut.
    /// </summary>
    public bool CuttedRope;
}

/// <summary>Passed to an anchor's disconnect callback.</summary>
public sealed class RopeDisconnectInfo
{
}
