using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Environment;

/// <summary>
/// The menu background: a cloudy sky through which decorative objects keep dropping from above the screen. Each
/// drop is launched with a random velocity and spin and is put away after a few seconds, to fall again later.
/// </summary>
public sealed class BackgroundStuff : Component
{
#pragma warning disable CS8981 // the side names are the game's own
    public enum sides
    {
        Right = 0,
        Left = 1,
        Top = 2,
    }
#pragma warning restore CS8981

    /// <summary>Seconds a dropped object lives.</summary>
    public const float DropLifeTime = 7f;

    public const int MenuCloudCount = 50;

    /// <summary>The most drops kept for reuse.</summary>
    public const int MaxDrops = 32;

    /// <summary>The objects that fall (each with a body; a velocity launcher on it is optional).</summary>
    public GameObject[] Templates = Array.Empty<GameObject>();

    public Vector2 rightSpawnOffset, leftSpawnOffset, topSpawnOffset;
    public Vector3 rightside, leftside, topside;
    public Vector2 spawnDelayRange = new(0.5f, 1f);
    public float minVelocity, maxVelocity;
    public float minAngVelocity, maxAngVelocity;
    public GameObject? rain;
    public float lastspawntime, currentdelay;
    public Color cloudColor = Color.White;

    /// <summary>
    /// A dropped object and its bodies. Drops are made once and used again: a spent one is parked out of sight with
    /// its bodies asleep, so the menu makes no new objects (and allocates nothing) once every kind has fallen.
    /// </summary>
    private sealed class Drop
    {
        public GameObject Root = null!;
        public Rigidbody[] Bodies = Array.Empty<Rigidbody>();
        public float BornAt;
        public bool Falling;
    }

    private static readonly Vector3 Parked = new(0f, -10000f, 0f);

    private readonly List<Drop> _drops = new();
    private readonly List<Rigidbody> _bodies = new();

    protected override void OnCreate()
    {
        var menuCamera = GameManager.Instance?.MenuCamera;
        if (rain == null || menuCamera == null) return;
        float k = menuCamera.OrthographicSize * 0.125f;
        var s = rain.Transform.LocalScale;
        rain.Transform.LocalScale = new Vector3(s.X * k, s.Y * k, s.Z);
    }

    protected override void OnStart()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        rightside = Flat(camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 0f)));
        leftside = Flat(camera.ViewportToWorldPoint(new Vector3(0f, 0.5f, 0f)));
        topside = Flat(camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0f)));
        GameManager.Instance?.GenClouds(-topside.Y, MenuCloudCount, cloudColor, Transform, 1f);
        // As many drops as can be in the air at once, made now so the menu makes nothing while it runs.
        if (Templates.Length == 0) return;
        int inTheAir = Math.Min(MaxDrops, (int)MathF.Ceiling(DropLifeTime / Math.Max(0.1f, spawnDelayRange.X)) + 1);
        for (int i = 0; i < inTheAir; i++) Make(i % Templates.Length);
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < _drops.Count; i++)
            if (_drops[i].Falling && Time.Now >= _drops[i].BornAt + DropLifeTime) Park(_drops[i]);
        if (Time.Now < lastspawntime + currentdelay) return;
        currentdelay = GameRandom.RangeF(spawnDelayRange.X, spawnDelayRange.Y);
        lastspawntime = Time.Now;
        spawn(sides.Top);
    }

    public void spawn(sides side)
    {
        if (Templates.Length == 0) return;
        Vector3 start;
        Vector2 velocity;
        switch (side)
        {
            case sides.Top:
                start = topside + new Vector3(topSpawnOffset, 0f) + new Vector3(GameRandom.RangeF(-8f, 8f), 0f, 0f);
                velocity = new Vector2(GameRandom.RangeI(0, 2) == 0 ? -1f : 0f, -20f);
                break;
            case sides.Right:
                start = rightside + new Vector3(rightSpawnOffset, 0f) + new Vector3(0f, GameRandom.RangeF(2f, 7f), 0f);
                velocity = new Vector2(-GameRandom.RangeF(minVelocity, maxVelocity), GameRandom.RangeF(15f, 25f));
                break;
            default:
                start = leftside + new Vector3(leftSpawnOffset, 0f) + new Vector3(0f, GameRandom.RangeF(2f, 7f), 0f);
                velocity = new Vector2(GameRandom.RangeF(minVelocity, maxVelocity), GameRandom.RangeF(15f, 25f));
                break;
        }

        var drop = Take();
        drop.Root.Transform.SetPositionAndRotation(start, Euler.FromZ(GameRandom.RangeI(0, 360)));
        drop.BornAt = Time.Now;
        drop.Falling = true;
        float spin = GameRandom.RangeF(minAngVelocity, maxAngVelocity);
        for (int i = 0; i < drop.Bodies.Length; i++)
        {
            var body = drop.Bodies[i];
            body.Simulated = true;
            body.Velocity = i == 0 ? velocity : Vector2.Zero;
            body.AngularVelocity = i == 0 ? spin : 0f;
        }
    }

    // A parked drop, or a new one of a random kind when every drop is in the air.
    private Drop Take()
    {
        for (int i = 0; i < _drops.Count; i++)
            if (!_drops[i].Falling) return _drops[i];
        return Make(GameRandom.RangeI(0, Templates.Length));
    }

    private Drop Make(int template)
    {
        var root = Instantiate(Templates[template], Parked, Quaternion.Identity, Transform);
        root.GetComponentsInChildren(_bodies, includeInactive: true);
        foreach (var body in _bodies)
        {
            body.ContinuousCollision = false;
            body.GravityScale = 0.2f;
            body.Simulated = false;
        }
        var drop = new Drop { Root = root, Bodies = _bodies.ToArray() };
        _bodies.Clear();
        _drops.Add(drop);
        return drop;
    }

    private static void Park(Drop drop)
    {
        drop.Falling = false;
        foreach (var body in drop.Bodies)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.Simulated = false;
        }
        drop.Root.Transform.Position = Parked;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);
}
