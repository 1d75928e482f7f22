using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A body of water whose surface is a row of spring nodes: drawn as a line along the top and a strip of quads down
/// to the bottom, it ripples where something falls in. The object's position is the water's top-left corner.
/// </summary>
public sealed class Water : Component
{
    /// <summary>The surface advances at most once per this much scaled physics time, so waves slow with the game.</summary>
    public const float StepInterval = 0.02f;

    public const float z = -1f;

    public float Width = 4f;

    /// <summary>Depth: the water reaches from the object's y down to y − Bottom.</summary>
    public float Bottom = 4f;

    public int NodesPerUnit = 5;
    public float springconstant = 0.002f;
    public float damping = 0.06f;
    public float spread = 0.03f;

    /// <summary>Material of the surface line.</summary>
    public Material? mat;
    public Color lineColor = new(0.85f, 0.95f, 1f, 0.9f);

    /// <summary>An object with a <see cref="DynamicMesh"/>, copied once per segment to show the water's body.</summary>
    public GameObject? watermesh;

    /// <summary>The splash effect copied where a body enters.</summary>
    public GameObject? splash;

    [NotCopied] public LineRenderer? Body;
    [NotCopied] public BoxCollider? boxCollider;
    [NotCopied] public float[] xpositions = Array.Empty<float>(), ypositions = Array.Empty<float>();
    [NotCopied] public float[] velocities = Array.Empty<float>(), accelerations = Array.Empty<float>();
    [NotCopied] public DynamicMesh?[] meshes = Array.Empty<DynamicMesh?>();
    [NotCopied] public GameObject[] colliders = Array.Empty<GameObject>();
    [NotCopied] public float baseheight, left, bottom;
    [NotCopied] public float elapsedFixedTime;

    /// <summary>How many water steps have run (for the look of slow motion and its tests).</summary>
    [NotCopied] public int SurfaceSteps;

    private float[] _leftDeltas = Array.Empty<float>(), _rightDeltas = Array.Empty<float>();

    public int SegmentCount => xpositions.Length - 1;

    protected override void OnStart()
    {
        var p = Transform.Position;
        SpawnWater(p.X, Width, p.Y, p.Y - Bottom);
    }

    /// <summary>
    /// Segments for a width: <see cref="NodesPerUnit"/> per whole unit (halves to even), and always at least one,
    /// so a narrow pool still has a surface to splash.
    /// </summary>
    public static int SegmentsFor(float width, int nodesPerUnit) =>
        Math.Max(1, nodesPerUnit * (int)MathF.Round(width, MidpointRounding.ToEven));

    public void SpawnWater(float Left, float Width, float Top, float Bottom)
    {
        if (xpositions.Length > 0) return;
        left = Left;
        baseheight = Top;
        bottom = Bottom;

        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.BodyType = RigidbodyType.Static;
        boxCollider = GameObject.AddComponent<BoxCollider>();
        boxCollider.IsTrigger = true;
        boxCollider.Size = new Vector2(Width, Top - Bottom);
        boxCollider.Offset = Local(new Vector2(Left + Width / 2f, (Top + Bottom) / 2f));

        int n = SegmentsFor(Width, NodesPerUnit);
        xpositions = new float[n + 1];
        ypositions = new float[n + 1];
        velocities = new float[n + 1];
        accelerations = new float[n + 1];
        _leftDeltas = new float[n + 1];
        _rightDeltas = new float[n + 1];

        Body = GameObject.AddComponent<LineRenderer>();
        Body.Material = mat;
        Body.StartWidth = Body.EndWidth = 0.1f;
        Body.StartColor = Body.EndColor = lineColor;
        Body.SortingOrder = 6;
        Body.UseWorldSpace = true;
        Body.PositionCount = n + 1;
        for (int i = 0; i <= n; i++)
        {
            xpositions[i] = Left + i * Width / n;
            ypositions[i] = Top;
            Body.SetPosition(i, new Vector3(xpositions[i], Top, z));
        }

        meshes = new DynamicMesh?[n];
        colliders = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            if (watermesh != null)
            {
                var copy = Instantiate(watermesh, Vector3.Zero, Quaternion.Identity, null);
                copy.Layer = GameObject.Layer;
                var mesh = copy.GetComponent<DynamicMesh>() ?? copy.AddComponent<DynamicMesh>();
                mesh.Allocate(4, 6);
                mesh.Uv[0] = new Vector2(0, 1); mesh.Uv[1] = new Vector2(1, 1);
                mesh.Uv[2] = new Vector2(0, 0); mesh.Uv[3] = new Vector2(1, 0);
                mesh.Triangles[0] = 0; mesh.Triangles[1] = 1; mesh.Triangles[2] = 3;
                mesh.Triangles[3] = 3; mesh.Triangles[4] = 2; mesh.Triangles[5] = 0;
                copy.Transform.SetParent(Transform, worldPositionStays: true);
                meshes[i] = mesh;
            }

            var trigger = new GameObject("Trigger") { Layer = GameObject.Layer };
            trigger.Transform.SetParent(Transform, worldPositionStays: false);
            trigger.Transform.Position = new Vector3(Left + (i + 0.5f) * Width / n, Top - 0.5f, 0f);
            var box = trigger.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector2(Width / n, 1f);
            trigger.AddComponent<WaterDetector>();
            colliders[i] = trigger;
        }
        UpdateMeshes();
    }

    // A point of the world in this object's space: the trigger covering the whole water sits on the object itself.
    private Vector2 Local(Vector2 world)
    {
        var l = Transform.InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(l.X, l.Y);
    }

    protected override void OnStep()
    {
        if (_splashes.Count > 0) PutAwayPlayedSplashes();
        if (xpositions.Length == 0) return;
        elapsedFixedTime += Time.FixedDelta;
        if (elapsedFixedTime < StepInterval - 1e-6f) return;
        elapsedFixedTime = 0f;
        WaterStep();
    }

    /// <summary>One step of the springs: each node pulls back to rest, then waves spread to the neighbours.</summary>
    public void WaterStep()
    {
        int n = SegmentCount;
        const float mass = 1f;
        for (int i = 0; i <= n; i++)
        {
            float force = springconstant * (ypositions[i] - baseheight) + velocities[i] * damping;
            accelerations[i] = -force / mass;
            ypositions[i] += velocities[i];
            velocities[i] += accelerations[i];
        }

        for (int pass = 0; pass < 8; pass++)
        {
            for (int i = 0; i <= n; i++)
            {
                if (i > 0)
                {
                    _leftDeltas[i] = spread * (ypositions[i] - ypositions[i - 1]);
                    velocities[i - 1] += _leftDeltas[i];
                }
                if (i < n)
                {
                    _rightDeltas[i] = spread * (ypositions[i] - ypositions[i + 1]);
                    velocities[i + 1] += _rightDeltas[i];
                }
            }
            for (int i = 0; i <= n; i++)
            {
                if (i > 0) ypositions[i - 1] += _leftDeltas[i];
                if (i < n) ypositions[i + 1] += _rightDeltas[i];
            }
        }

        if (Body != null)
            for (int i = 0; i <= n; i++) Body.SetPosition(i, new Vector3(xpositions[i], ypositions[i], z));
        UpdateMeshes();
        SurfaceSteps++;
    }

    private void UpdateMeshes()
    {
        for (int i = 0; i < meshes.Length; i++)
        {
            var mesh = meshes[i];
            if (mesh == null) continue;
            var v = mesh.Vertices;
            v[0] = new Vector3(xpositions[i], ypositions[i], z);
            v[1] = new Vector3(xpositions[i + 1], ypositions[i + 1], z);
            v[2] = new Vector3(xpositions[i], bottom, z);
            v[3] = new Vector3(xpositions[i + 1], bottom, z);
            mesh.MarkChanged();
        }
    }

    /// <summary>The node a splash at <paramref name="xpos"/> disturbs, or −1 outside the surface.</summary>
    public int NodeIndexAt(float xpos)
    {
        int n = SegmentCount;
        if (n < 1 || xpos < xpositions[0] || xpos > xpositions[n]) return -1;
        int k = (int)MathF.Round((xpos - xpositions[0]) / (xpositions[n] - xpositions[0]) * n, MidpointRounding.ToEven);
        return Math.Clamp(k, 0, n);
    }

    public void Splash(float xpos, float velocity)
    {
        int k = NodeIndexAt(xpos);
        if (k < 0) return;
        velocities[k] += velocity;
        if (splash == null) return;

        float speed = 6f + 2f * MathF.Sqrt(MathF.Abs(velocity));
        float lifetime = 0.93f + 0.07f * MathF.Abs(velocity);
        var at = new Vector3(xpositions[k], ypositions[k] - 0.35f, 5f);
        // The spray leans towards the middle of the pool and upwards.
        int m = (SegmentCount + 1) / 2;
        var look = new Vector2(xpositions[m] - at.X, baseheight + 8f - at.Y);
        float degrees = MathF.Atan2(look.Y, look.X) * (180f / MathF.PI) - 90f;
        var copy = TakeSplash(at, Euler.FromZ(degrees), lifetime + 0.3f);
        var effect = copy.GetComponent<ParticleSystem>();
        if (effect != null)
        {
            effect.StartSpeed = new MinMax(speed * 0.6f, speed);
            effect.StartLifetime = new MinMax(lifetime * 0.6f, lifetime);
            effect.Play();
        }
    }

    // Splashes played out are switched off and shown again for the next body that falls in, so a busy pool does
    // not copy the effect on every contact. A splash shown again starts afresh, as a new copy would.
    private readonly List<GameObject> _splashes = new();
    private readonly List<float> _splashDoneAt = new();

    private GameObject TakeSplash(Vector3 at, Quaternion rotation, float seconds)
    {
        for (int i = 0; i < _splashes.Count; i++)
        {
            var kept = _splashes[i];
            if (kept == null || kept.ActiveSelf) continue;
            kept.Transform.SetPositionAndRotation(at, rotation);
            kept.SetActive(true);
            _splashDoneAt[i] = Time.Now + seconds;
            return kept;
        }
        var copy = Instantiate(splash!, at, rotation, null);
        _splashes.Add(copy);
        _splashDoneAt.Add(Time.Now + seconds);
        return copy;
    }

    private void PutAwayPlayedSplashes()
    {
        float now = Time.Now;
        for (int i = 0; i < _splashes.Count; i++)
        {
            var kept = _splashes[i];
            if (kept != null && kept.ActiveSelf && now >= _splashDoneAt[i]) kept.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var kept in _splashes)
            if (kept != null) Destroy(kept);
        _splashes.Clear();
        _splashDoneAt.Clear();
    }
}

/// <summary>One segment's trigger along the top of the water: whatever falls in makes a wave there.</summary>
public sealed class WaterDetector : Component
{
    protected override void OnTriggerEnter(Contact c)
    {
        var body = c.OtherRigidbody;
        if (body == null || c.OtherCollider.IsTrigger) return;
        var parent = Transform.Parent;
        if (parent == null) return;
        var water = parent.GameObject.GetComponent<Water>();
        if (water == null) return;
        float mass = body.Mass;
        var options = body.GameObject.GetComponent<WaterReactionOptions>();
        if (options != null && options.WaterCustomMassActive) mass = options.WaterCustomMass;
        water.Splash(Transform.Position.X, body.Velocity.Y * mass / 40f);
    }
}

/// <summary>Lets a body splash as if it weighed something else (a light crate that should still make waves).</summary>
public sealed class WaterReactionOptions : Component
{
    public bool WaterCustomMassActive;
    public float WaterCustomMass;
}
