using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;

namespace Lifeline.Game.Services;

/// <summary>
/// How the desktop stand-ins for phone services answer later: on real time, on a routine of their host object, so
/// they keep answering while a full-screen card holds the game still. With no active host the answer is dropped,
/// as a service whose app is gone would drop it.
/// </summary>
internal static class StandInClock
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="realSeconds"/> (the next frame for 0 or less).</summary>
    public static void After(Component host, float realSeconds, Action action, string service)
    {
        if (!host || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{service}: its host is gone; a callback is dropped");
            return;
        }
        host.StartRoutine(Later(realSeconds, action));
    }

    private static IEnumerator Later(float realSeconds, Action action)
    {
        if (realSeconds > 0f) yield return Wait.RealSeconds(realSeconds);
        else yield return null;
        action();
    }
}
