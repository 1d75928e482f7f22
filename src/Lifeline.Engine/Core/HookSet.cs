/*
 * Reflects over a component class to learn which hooks it overrides, so Lifecycle can skip calls
 * and frame registrations that would do nothing. For answers from a cache keyed by type and runs
 * Build on a miss, which tests each hook name through Has.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lifeline.Engine;

/// <summary>Which lifecycle hooks a component type overrides, found once per type so empty hooks cost nothing.</summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    /// <summary>
    /// One instance serves every request for its type, so changing a flag after Build would affect
    /// them all.
    /// </summary>
    public bool Create, Enable, Disable, Start, Update, LateUpdate, Step, Destroyed;
    public bool RunsWhilePaused;
    public bool CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit, JointBreak;

    public bool AnyContact => CollisionEnter || CollisionStay || CollisionExit || TriggerEnter || TriggerStay || TriggerExit;

    /// <summary>
    /// Threads racing on a new type may each run Build, but one result is stored and returned to
    /// all.
    /// </summary>
    public static HookSet For(Type type) => Cache.GetOrAdd(type, Build);

    private static HookSet Build(Type type)
    {
        bool Has(string name)
        {
            // Stops before Component, whose own declarations would otherwise make every hook count
            // as overridden.
            for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                // DeclaredOnly limits each lookup to one class; the loop reaches overrides
                // inherited from intermediate bases, private members included.
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // A method that merely reuses the name, such as one declared with new, is its own
                // base definition and doesn't count.
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
            return false;
        }

        return new HookSet
        {
            RunsWhilePaused = type.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true),
            Create = Has(nameof(Component.OnCreate)),
            Enable = Has(nameof(Component.OnEnable)),
            Disable = Has(nameof(Component.OnDisable)),
            Start = Has(nameof(Component.OnStart)),
            Update = Has(nameof(Component.OnUpdate)),
            LateUpdate = Has(nameof(Component.OnLateUpdate)),
            Step = Has(nameof(Component.OnStep)),
            Destroyed = Has(nameof(Component.OnDestroyed)),
            CollisionEnter = Has(nameof(Component.OnCollisionEnter)),
            CollisionStay = Has(nameof(Component.OnCollisionStay)),
            CollisionExit = Has(nameof(Component.OnCollisionExit)),
            TriggerEnter = Has(nameof(Component.OnTriggerEnter)),
            TriggerStay = Has(nameof(Component.OnTriggerStay)),
            TriggerExit = Has(nameof(Component.OnTriggerExit)),
            JointBreak = Has(nameof(Component.OnJointBreak)),
        };
    }
}
