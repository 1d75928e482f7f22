/*
 * Builds the small worlds that the physics tests run in. A test constructs a PhysicsScene, which
 * starts a headless host and empties the log, then calls the static helpers to make objects with
 * colliders and bodies, and advances time through Steps or the host. The helpers return the body
 * or collider, so a test can change further fields before the first step. ContactProbe and
 * StepProbe are components that a test attaches to an object to record which callbacks the engine
 * delivered.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

/// <summary>
/// A headless game with one physics step per frame and helpers that build bodies the way game code does
/// (objects, then components, then fields).
/// </summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        // At 0.02 s a frame, Steps(50) is one second of real time.
        Host = new HeadlessHost { FrameSeconds = 0.02 };
        // The log is static and outlives a scene, so it is emptied here; otherwise AssertNoErrors
        // could fail on lines from an earlier test.
        Log.Clear();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => Host.Runtime.Physics;

    /// <summary>Runs frames of 0.02 s real time: one physics step each at any non-zero time scale.</summary>
    public void Steps(int count) => Host.Step(count);

    public static GameObject Object(string name, Vector2 position, float degrees = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        // The parent is set before position and rotation, so the values written below are the
        // final ones and parenting can't shift them.
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = new Vector3(position, 0f);
        go.Transform.Rotation = Euler.FromZ(degrees);
        return go;
    }

    public static Rigidbody Body(GameObject go, RigidbodyType type = RigidbodyType.Dynamic, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.BodyType = type;
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider Box(GameObject go, Vector2 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static CircleCollider Circle(GameObject go, float radius)
    {
        var c = go.AddComponent<CircleCollider>();
        c.Radius = radius;
        return c;
    }

    /// <summary>A still, body-less floor whose top is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(float top = 0f, float width = 40f)
    {
        // The box is 1 high, so its centre lies half a unit under the wanted top: top = 0 puts it
        // at -0.5, covering -1 to 0.
        var go = Object("ground", new Vector2(0f, top - 0.5f));
        return Box(go, new Vector2(width, 1f));
    }

    public static Rigidbody Ball(string name, Vector2 position, float radius = 0.25f, float mass = 1f)
    {
        var go = Object(name, position);
        Circle(go, radius);
        return Body(go, mass: mass);
    }

    public static Rigidbody Crate(string name, Vector2 position, Vector2 size, float mass = 1f, RigidbodyType type = RigidbodyType.Dynamic)
    {
        var go = Object(name, position);
        Box(go, size);
        return Body(go, type, mass);
    }

    /// <summary>No error line was logged (warnings are allowed).</summary>
    public static void AssertNoErrors() =>
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
}

/// <summary>Counts the contact callbacks its object receives and keeps the last contact of each kind.</summary>
internal sealed class ContactProbe : Component
{
    /// <summary>
    /// Holds enters and exits in order of arrival; stays are only counted, so a long contact
    /// doesn't flood the list.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Collision and trigger callbacks share these fields, so the later of the two kinds wins.
    /// </summary>
    public Contact LastEnter, LastStay, LastExit;
    public int CollisionEnters, CollisionStays, CollisionExits, TriggerEnters, TriggerStays, TriggerExits;

    protected internal override void OnCollisionEnter(Contact c) { CollisionEnters++; LastEnter = c; Events.Add("enter " + c.OtherCollider.Name); }
    protected internal override void OnCollisionStay(Contact c) { CollisionStays++; LastStay = c; }
    protected internal override void OnCollisionExit(Contact c) { CollisionExits++; LastExit = c; Events.Add("exit " + c.OtherCollider.Name); }
    protected internal override void OnTriggerEnter(Contact c) { TriggerEnters++; LastEnter = c; Events.Add("trigger enter " + c.OtherCollider.Name); }
    protected internal override void OnTriggerStay(Contact c) { TriggerStays++; LastStay = c; }
    protected internal override void OnTriggerExit(Contact c) { TriggerExits++; LastExit = c; Events.Add("trigger exit " + c.OtherCollider.Name); }

    /// <summary>
    /// Clears the events and counters only; the last contacts keep their values, so check a counter
    /// before reading one.
    /// </summary>
    public void Reset()
    {
        Events.Clear();
        CollisionEnters = CollisionStays = CollisionExits = TriggerEnters = TriggerStays = TriggerExits = 0;
    }
}

/// <summary>
/// Counts OnStep calls, for comparison with the world's own step count.
/// </summary>
internal sealed class StepProbe : Component
{
    public int Steps;
    protected internal override void OnStep() => Steps++;
}
