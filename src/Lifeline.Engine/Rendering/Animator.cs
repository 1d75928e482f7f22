/*
 * Plays keyframed states on an object and the children its tracks name. Play looks up a state and
 * has Bind resolve its tracks and events to components and methods, so that later frames need no
 * lookups. Each late update then runs Advance, which fires the events crossed, stores the new time
 * and lets Apply write the pose. Event methods may call Play themselves, so the code compares the
 * current state with the one it began with after they run, and stops when it has changed.
 */
using System.Numerics;
using System.Reflection;

namespace Lifeline.Engine.Rendering;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled time.</summary>
    Normal = 0,
    /// <summary>Advances with real time, so menus animate while the game is frozen.</summary>
    UnscaledTime = 1,
}

/// <summary>
/// Plays named states (<see cref="AnimationClip"/>s): every frame the current state's tracks write their keyed
/// values into the properties they name, and events crossed on the way call public methods on the object's
/// components. The first state (or <see cref="DefaultState"/>) starts when the animator first becomes active. A
/// disabled animator holds its pose and state; <see cref="Rebind"/> goes back to the first pose.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimationClip> States = new();
    public string DefaultState = "";
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// Null until a state is played; OnEnable takes null as the sign to start the default state.
    /// </summary>
    private AnimationClip? _state;
    private float _time;
    /// <summary>
    /// While set, Advance also counts events lying exactly on the start time; the lower bound is
    /// otherwise open and would skip an event at 0 s.
    /// </summary>
    private bool _fireStartEvents;
    /// <summary>
    /// Filled by Bind in the order of the state's Tracks, as _events is for its Events, and matched
    /// to them by index.
    /// </summary>
    private TrackTarget[] _targets = Array.Empty<TrackTarget>();
    private EventTarget[][] _events = Array.Empty<EventTarget[]>();

    /// <summary>
    /// A null Target or Binding marks a track that could not be resolved; Apply passes over it.
    /// </summary>
    private struct TrackTarget
    {
        public object? Target;
        public PropertyBinding? Binding;
        public int Part;
    }

    private readonly struct EventTarget(object target, MethodInfo method, object?[]? args)
    {
        public readonly object Target = target;
        public readonly MethodInfo Method = method;
        public readonly object?[]? Args = args;
    }

    public string CurrentStateName => _state?.Name ?? "";
    public AnimationClip? CurrentState => _state;

    /// <summary>Seconds into the current state (looping states wrap).</summary>
    public float CurrentTime => _time;

    /// <summary>
    /// A state of zero length counts as finished and reports 1.
    /// </summary>
    public float NormalizedTime => _state == null ? 0f : _state.Duration > 0f ? _time / _state.Duration : 1f;

    /// <summary>A state is set and, unless it loops, has not reached its end.</summary>
    public bool IsPlaying => _state != null && (_state.Loop || _time < _state.Duration);

    public bool HasState(string name) => Find(name) != null;

    protected internal override void OnEnable()
    {
        // Enabling again keeps the state and time reached before.
        if (_state == null) PlayDefault();
    }

    protected internal override void OnLateUpdate()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDelta : Time.Delta;
        // A negative Speed gives negative seconds, which Advance turns into 0, so the state holds
        // still instead of running backwards.
        Advance(dt * Speed);
    }

    /// <summary>Starts the named state at a fraction of its length. An unknown name is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Find(stateName);
        if (state == null)
        {
            Log.Warning($"animator on \"{GameObject.Name}\" has no state named \"{stateName}\"");
            return;
        }
        Bind(state);
        // Half of a 2 s state starts at 1 s. Fractions above 1 are not cut here; the next Advance
        // wraps a looping state or pulls the time back to the end.
        _time = Math.Max(0f, normalizedTime) * state.Duration;
        _fireStartEvents = true;
        // Writes the pose at once, so the object does not show its old pose until the next late
        // update.
        Apply();
    }

    /// <summary>Back to the default state's first pose.</summary>
    public void Rebind()
    {
        _state = null;
        PlayDefault();
    }

    /// <summary>Moves the current state on by <paramref name="seconds"/> (0 just applies the pose), firing crossed events.</summary>
    public void Advance(float seconds)
    {
        if (_state == null) return;
        if (seconds < 0f || float.IsNaN(seconds)) seconds = 0f;
        float duration = _state.Duration;
        float from = _time;
        float to = from + seconds;
        var state = _state;

        if (state.Loop && duration > 0f)
        {
            // Finishes the current lap first, up to the end at most; the loop below then handles
            // each wrap.
            FireEvents(from, Math.Min(to, duration), _fireStartEvents);
            _fireStartEvents = false;
            // With a duration of 2, a time of 1.5 and a step of 3, to is 4.5: events fire in (1.5,
            // 2], then [0, 2], then [0, 0.5], and the time ends at 0.5. Landing exactly on the end
            // wraps to 0.
            while (to >= duration && _state == state)
            {
                to -= duration;
                FireEvents(0f, Math.Min(to, duration), inclusiveStart: true);
            }
        }
        else
        {
            to = Math.Min(to, duration);
            // Once the end is reached, to equals from, so the events there do not fire again every
            // frame.
            if (to > from || _fireStartEvents) FireEvents(from, to, _fireStartEvents);
            _fireStartEvents = false;
        }
        if (_state != state) return; // an event switched state
        // Stored only after the events ran, so an event method that reads CurrentTime sees the
        // time before this step.
        _time = to;
        Apply();
    }

    private void PlayDefault()
    {
        if (States.Count == 0) return;
        // A DefaultState that matches nothing falls back to the first state without a warning.
        var state = string.IsNullOrEmpty(DefaultState) ? States[0] : Find(DefaultState) ?? States[0];
        Play(state.Name);
    }

    private AnimationClip? Find(string name)
    {
        // Names must match exactly, the first of several equal names wins, and null entries are
        // skipped.
        for (int i = 0; i < States.Count; i++)
            if (States[i] != null && States[i].Name == name) return States[i];
        return null;
    }

    private void Apply()
    {
        if (_state == null) return;
        var tracks = _state.Tracks;
        // Tracks added to the clip after Bind have no target and stay unplayed until the state is
        // bound again; the second bound keeps them from overrunning the array.
        for (int i = 0; i < tracks.Count && i < _targets.Length; i++)
        {
            ref var target = ref _targets[i];
            if (target.Binding == null || target.Target == null) continue;
            // A component can be destroyed after Bind stored it, so this is checked on every
            // write.
            if (target.Target is EngineObject eo && eo.IsDestroyed) continue;
            target.Binding.Apply(target.Target, tracks[i].Evaluate(_time), target.Part);
        }
    }

    /// <summary>Calls the events in (from, to], or [from, to] when the state has just started or wrapped.</summary>
    private void FireEvents(float from, float to, bool inclusiveStart)
    {
        if (_state == null) return;
        var events = _state.Events;
        var state = _state;
        // Events fire in list order, not by time, when several fall within one step.
        for (int i = 0; i < events.Count && i < _events.Length; i++)
        {
            float t = events[i].Time;
            bool after = inclusiveStart ? t >= from : t > from;
            if (!after || t > to) continue;
            foreach (var target in _events[i])
            {
                // Invoke wraps an exception thrown by the method; logging the inner one shows the
                // real cause and lets the remaining receivers run.
                try { target.Method.Invoke(target.Target, target.Args); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"animation event {events[i].Function}"); }
            }
            // The other receivers of this event are still called after a switch, but later events
            // of the old state are dropped.
            if (_state != state) return;
        }
    }

    private void Bind(AnimationClip state)
    {
        _state = state;
        _targets = new TrackTarget[state.Tracks.Count];
        for (int i = 0; i < state.Tracks.Count; i++)
        {
            var track = state.Tracks[i];
            var (member, part) = PropertyBinding.SplitPart(track.Property);
            var target = ResolveComponent(track.Path, track.Component);
            var binding = target == null ? null : PropertyBinding.For(target.GetType(), member);
            if (target == null)
                Log.Warning($"animator on \"{GameObject.Name}\", state \"{state.Name}\": no {track.Component} at \"{track.Path}\"");
            else if (binding == null)
                Log.Warning($"animator on \"{GameObject.Name}\", state \"{state.Name}\": {track.Component} has no animatable \"{member}\"");
            // An unresolved track still takes its slot, which keeps the indexes in step with
            // Tracks.
            _targets[i] = new TrackTarget { Target = target, Binding = binding, Part = part };
        }

        _events = new EventTarget[state.Events.Count][];
        for (int i = 0; i < state.Events.Count; i++) _events[i] = ResolveEvent(state.Events[i]);
    }

    private Component? ResolveComponent(string path, string typeName)
    {
        var t = Transform;
        if (!string.IsNullOrEmpty(path))
        {
            // Walks down one child name at a time from the animator's own transform. Empty parts
            // are dropped, so "Arm//Hand" equals "Arm/Hand".
            foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                t = t.Find(name);
                if (t == null) return null;
            }
        }
        var go = t.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            var type = c.GetType();
            // Compares the exact runtime type, by short or full name, so naming a base class does
            // not find a derived component.
            if (type.Name == typeName || type.FullName == typeName) return c;
        }
        return null;
    }

    private EventTarget[] ResolveEvent(AnimationEvent e)
    {
        var found = new List<EventTarget>();
        for (int i = 0; i < GameObject.ComponentCount; i++)
        {
            var c = GameObject.GetComponentAt(i);
            foreach (var m in c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != e.Function || m.ReturnType != typeof(void) && m.ReturnType != typeof(object)) continue;
                var ps = m.GetParameters();
                // Null means a call without parameters, while an empty array marks an unsupported
                // signature, skipped below. String, float and int values are read now, so later
                // edits to them need a new Bind.
                object?[]? args = ps.Length switch
                {
                    0 => null,
                    1 when ps[0].ParameterType == typeof(string) => new object?[] { e.StringParameter },
                    1 when ps[0].ParameterType == typeof(float) => new object?[] { e.FloatParameter },
                    1 when ps[0].ParameterType == typeof(int) => new object?[] { e.IntParameter },
                    1 when ps[0].ParameterType == typeof(AnimationEvent) => new object?[] { e },
                    _ => Array.Empty<object?>(),
                };
                if (args != null && args.Length == 0) continue;
                found.Add(new EventTarget(c, m, args));
                // At most one method per component, so an event does not call several overloads on
                // the same one.
                break;
            }
        }
        if (found.Count == 0)
            Log.Warning($"animation event \"{e.Function}\" on \"{GameObject.Name}\" has no receiver");
        return found.ToArray();
    }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        // The list is new but the clips are shared, so editing a clip's keys affects both
        // animators.
        States = new List<AnimationClip>(((Animator)source).States);
        // Leaves the copy unbound, so OnEnable resolves targets on its own object rather than the
        // source's.
        _state = null;
    }
}
