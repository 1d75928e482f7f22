using System.Collections.Concurrent;
using System.Reflection;
using Lifeline.Engine.Cloning;

namespace Lifeline.Engine;

/// <summary>
/// One callback configured in a scene: a public operation of a target component, with an optional argument, or an
/// operation of a target object itself (<see cref="SceneCallback.SetActive"/>: show or hide it).
/// </summary>
public sealed class SceneCallback
{
    /// <summary>The one operation a callback can call on an object rather than a component.</summary>
    public const string SetActive = nameof(GameObject.SetActive);

    public Component? Target;
    /// <summary>Set instead of <see cref="Target"/> when the callback targets an object (its activation).</summary>
    public GameObject? TargetObject;
    public string Operation = "";
    /// <summary>The configured argument (number, string, bool or object reference), or null to pass the event's own value.</summary>
    public object? Argument;
    public bool HasArgument;
}

/// <summary>
/// A list of callbacks: the ones configured in the scene file (wired at load) plus listeners added by code.
/// Invoking calls the configured ones in order, then the code listeners. A failing callback is logged and skipped.
/// </summary>
public class SceneEvent : ICloneableConfig
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    public List<SceneCallback> Calls = new();
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke() => InvokeWith(null, hasValue: false);

    protected void InvokeWith(object? value, bool hasValue)
    {
        CallConfigured(value, hasValue);
        CallListeners();
    }

    protected void CallConfigured(object? value, bool hasValue)
    {
        for (int i = 0; i < Calls.Count; i++) Call(Calls[i], value, hasValue);
    }

    protected void CallListeners()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }

    internal static void Call(SceneCallback call, object? value, bool hasValue)
    {
        // "is not null": an object target that has since been destroyed still makes this an object callback.
        if (call.TargetObject is not null)
        {
            CallOnObject(call, value, hasValue);
            return;
        }
        var target = call.Target;
        if (target == null)
        {
            Log.Warning($"callback {call.Operation}: its target is missing or destroyed");
            return;
        }
        var candidates = Methods.GetOrAdd((target.GetType(), call.Operation), key =>
            key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1).ToArray());
        object? arg = call.HasArgument ? call.Argument : value;
        bool giveArg = call.HasArgument || hasValue;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            try
            {
                if (ps.Length == 0 && (!call.HasArgument)) { m.Invoke(target, null); return; }
                if (ps.Length == 1 && giveArg && Fits(ps[0].ParameterType, arg)) { m.Invoke(target, new[] { Convert(ps[0].ParameterType, arg) }); return; }
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"callback {target.GetType().Name}.{call.Operation}");
                return;
            }
        }
        Log.Warning($"callback {target.GetType().Name}.{call.Operation}: no public operation takes that argument");
    }

    private static void CallOnObject(SceneCallback call, object? value, bool hasValue)
    {
        var target = call.TargetObject!;
        if (target == null)
        {
            Log.Warning($"callback {call.Operation}: its target object is missing or destroyed");
            return;
        }
        object? arg = call.HasArgument ? call.Argument : hasValue ? value : null;
        if (call.Operation == SceneCallback.SetActive && arg is bool active)
        {
            target.SetActive(active);
            return;
        }
        Log.Warning(call.Operation == SceneCallback.SetActive
            ? $"callback {target.Name}.SetActive: it takes true or false"
            : $"callback {target.Name}.{call.Operation}: an object has no such operation (only SetActive)");
    }

    private static bool Fits(Type t, object? arg) =>
        arg == null ? !t.IsValueType : t.IsInstanceOfType(arg) || (IsNumber(arg) && IsNumberType(t));

    private static object? Convert(Type t, object? arg) =>
        arg != null && IsNumber(arg) && IsNumberType(t) ? System.Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture) : arg;

    private static bool IsNumber(object o) => o is int or long or float or double;
    private static bool IsNumberType(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double);

    public virtual object CloneConfig(CloneMap map)
    {
        var copy = (SceneEvent)Activator.CreateInstance(GetType())!;
        CopyCallsInto(copy, map);
        return copy;
    }

    protected void CopyCallsInto(SceneEvent copy, CloneMap map)
    {
        foreach (var c in Calls)
            copy.Calls.Add(new SceneCallback
            {
                Target = map.Remap(c.Target),
                TargetObject = map.Remap(c.TargetObject),
                Operation = c.Operation,
                Argument = map.RemapObject(c.Argument),
                HasArgument = c.HasArgument,
            });
    }
}

/// <summary>An event that passes a value to its listeners (and to configured callbacks that take no fixed argument).</summary>
public class SceneEvent<T> : SceneEvent
{
    private readonly List<Action<T>> _valueListeners = new();

    public void AddListener(Action<T> listener) => _valueListeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _valueListeners.Remove(listener);
    public new void RemoveAllListeners() { base.RemoveAllListeners(); _valueListeners.Clear(); }

    public void Invoke(T value)
    {
        // The value is boxed only for callbacks configured in the scene (they are called by reflection); a slider
        // or scroll view with code listeners alone allocates nothing per frame.
        if (Calls.Count > 0) CallConfigured(value, hasValue: true);
        CallListeners();
        for (int i = 0; i < _valueListeners.Count; i++)
        {
            try { _valueListeners[i](value); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }
}
