using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A worm: a chain of jointed pieces that crawls about on its own. Every few seconds one end is driven sideways (or
/// held), and each piece twitches now and then. It hurts nobody; it shoves people and ropes about.
/// </summary>
public sealed class Worm : Component
{
    public const float DriveSpeed = 5f;

    [NotCopied] public List<WormPiece> pieces = new();
    [NotCopied] public Color color;
    [NotCopied] public Routine? MovmentCo;

    /// <summary>The piece being driven and its velocity (for the look and the tests).</summary>
    [NotCopied] public Rigidbody? driven;
    [NotCopied] public Vector2 drive;

    protected override void OnCreate()
    {
        color = new Color(GameRandom.RangeF(0f, 1f), GameRandom.RangeF(0f, 1f), GameRandom.RangeF(0f, 1f), 1f);
        GameObject.GetComponentsInChildren(pieces, includeInactive: true);
        foreach (var piece in pieces)
        {
            var skin = piece.GetComponent<SpriteRenderer>();
            if (skin != null) skin.Color = color;
        }
        for (int i = 1; i < pieces.Count; i++)
        {
            var line = pieces[i].linerenderer;
            if (line == null) continue;
            line.StartColor = line.EndColor = color;
            line.PositionCount = 2;
        }
        if (pieces.Count > 0 && pieces[0].linerenderer != null) pieces[0].linerenderer!.PositionCount = 0;
    }

    protected override void OnStart()
    {
        if (pieces.Count > 0) StartRoutine(harkat());
    }

    public IEnumerator harkat()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.RangeF(2f, 4f));
            if (pieces.Count == 0) yield break;
            int a = GameRandom.RangeI(-1, 2);
            var end = GameRandom.Value < 0.5f ? pieces[0] : pieces[pieces.Count - 1];
            if (MovmentCo != null) StopRoutine(MovmentCo);
            if (end.rigid != null) MovmentCo = StartRoutine(addVel(end.rigid, new Vector2(DriveSpeed * a, 0f)));
        }
    }

    /// <summary>Holds a piece at a velocity every frame until stopped.</summary>
    public IEnumerator addVel(Rigidbody rigid, Vector2 velocity)
    {
        driven = rigid;
        drive = velocity;
        while (rigid != null)
        {
            rigid.Velocity = velocity;
            yield return null;
        }
    }

    protected override void OnUpdate() => drawLines();

    public void drawLines()
    {
        for (int i = 1; i < pieces.Count; i++)
        {
            var line = pieces[i].linerenderer;
            if (line == null) continue;
            var a = pieces[i - 1].Transform.Position;
            var b = pieces[i].Transform.Position;
            line.SetPosition(0, new Vector3(a.X, a.Y, 0f));
            line.SetPosition(1, new Vector3(b.X, b.Y, 0f));
        }
    }
}

/// <summary>One piece of a worm: it twitches up or down every so often.</summary>
public sealed class WormPiece : Component
{
    /// <summary>The twitch: a force of 100 for one normal physics step, the same push at any speed of time.</summary>
    public const float TwitchImpulse = 100f * 0.02f;

    public LineRenderer? linerenderer;
    public Rigidbody? rigid;

    protected override void OnStart() => StartRoutine(jolJol());

    public IEnumerator jolJol()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.RangeF(0.5f, 3f));
            int k = GameRandom.RangeI(-1, 2);
            if (rigid != null && k != 0) rigid.AddForce(new Vector2(0f, TwitchImpulse * k), ForceMode.Impulse);
        }
    }
}
