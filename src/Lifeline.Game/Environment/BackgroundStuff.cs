using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Environment;

/// <summary>
/// The menu background: a cloudy sky through which decorative objects keep dropping from above the screen. Each
/// drop is launched with a random velocity and spin and destroys itself after a few seconds.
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
    }

    protected override void OnUpdate()
    {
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

        var template = Templates[GameRandom.RangeI(0, Templates.Length)];
        var drop = Instantiate(template, start, Euler.FromZ(GameRandom.RangeI(0, 360)), Transform);
        drop.GetComponentsInChildren(_bodies, includeInactive: true);
        float spin = GameRandom.RangeF(minAngVelocity, maxAngVelocity);
        foreach (var body in _bodies)
        {
            body.ContinuousCollision = false;
            body.GravityScale = 0.2f;
        }
        drop.AddComponent<DieAfterDelay>().LifeTime = DropLifeTime;
        if (_bodies.Count > 0)
        {
            _bodies[0].Velocity = velocity;
            _bodies[0].AngularVelocity = spin;
        }
        _bodies.Clear();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);
}
