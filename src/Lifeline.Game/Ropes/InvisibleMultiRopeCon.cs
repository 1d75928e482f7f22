using Lifeline.Engine;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Ropes;

/// <summary>
/// For an object with several anchors and one mass changer: each anchor's connect callback is wired to
/// <see cref="OnAnyRopeConnected"/>, which hands the news on to the mass changer.
/// </summary>
public sealed class InvisibleMultiRopeCon : Component
{
    public MassC? massC;

    /// <summary>When set, notifications are dropped. Only ever configured.</summary>
    public bool firstRopeConnected;

    public void OnAnyRopeConnected(RopeConnectInfo rc)
    {
        if (firstRopeConnected || massC == null) return;
        massC.OnConnectedToRope(rc);
    }
}
