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
        var call = Call.Take();
        call.Set(realSeconds, action);
        call.Routine = host.StartRoutine(call, call.Routine);
    }

    /// <summary>
    /// One answer on its way: its routine's body, wait and routine, taken again once it has answered (or was dropped
    /// with its host), so the stand-ins' answers allocate nothing once a few have been given. Per thread, as the
    /// level checks run games side by side.
    /// </summary>
    private sealed class Call : IEnumerator
    {
        [ThreadStatic] private static List<Call>? _calls;

        private readonly SecondsWait _wait = new(0f, real: true);
        private Action? _action;
        private int _step;

        public Routine? Routine;

        public static Call Take()
        {
            var calls = _calls ??= new List<Call>(4);
            foreach (var call in calls)
                if (call.Routine is { IsRunning: false }) return call;
            var made = new Call();
            calls.Add(made);
            return made;
        }

        public void Set(float realSeconds, Action action)
        {
            _wait.Seconds = realSeconds;
            _action = action;
            _step = 0;
        }

        public object? Current => _step == 1 && _wait.Seconds > 0f ? _wait : null;

        public bool MoveNext()
        {
            if (_step++ == 0) return true; // the wait, or the next frame
            var action = _action;
            _action = null;
            action?.Invoke();
            return false;
        }

        public void Reset() => _step = 0;
    }
}
