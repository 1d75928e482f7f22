using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Levels.Tutorials;

/// <summary>
/// The how-to hint: a hand that keeps drawing a rope from one anchor to the other, a trail of dots behind it, for
/// as long as its object is shown. It runs on real time, so it moves while the level is almost frozen; the level
/// scripts hide it once the player starts a rope.
/// </summary>
public sealed class HowTo : Component
{
    /// <summary>Real seconds the hand rests at each end of its stroke.</summary>
    public const float RestSeconds = 0.4f;

    public GameObject? hand;
    public ParticleSystem? lineParticle;
    public Transform? connectableStart, connectableEnd;

    /// <summary>Real seconds of one stroke.</summary>
    public float durationOfMove = 1f;

    public bool reStartmoving = true;
    public Vector2 startpos, endpos;

    /// <summary>Strokes begun since the hint was created (tests and the level check read it).</summary>
    public int StrokeCount { get; private set; }

    protected override void OnEnable()
    {
        // Hiding the hint stops the hand wherever the stroke was; showing it again must begin a fresh stroke.
        reStartmoving = true;
        TakeEnds();
        PlaceHand(startpos);
        if (lineParticle != null) lineParticle.Stop(true, clear: true);
    }

    protected override void OnUpdate()
    {
        if (reStartmoving)
        {
            reStartmoving = false;
            TakeEnds();
            PlaceHand(startpos);
            StrokeCount++;
            _phase = Phase.RestBefore;
            _phaseStart = Time.RealNow;
            return;
        }
        // Driven by the frame, not by a routine, so a hand repeating its stroke for minutes allocates nothing.
        float t = Time.RealNow - _phaseStart;
        switch (_phase)
        {
            case Phase.RestBefore when t >= RestSeconds:
                if (lineParticle != null) lineParticle.Play();
                Begin(Phase.Moving);
                break;
            case Phase.Moving:
                float k = durationOfMove > 0f ? Math.Clamp(t / durationOfMove, 0f, 1f) : 1f;
                PlaceHand(Vector2.Lerp(startpos, endpos, k));
                if (k >= 1f) Begin(Phase.RestAfter);
                break;
            case Phase.RestAfter when t >= RestSeconds:
                endit();
                break;
        }
    }

    private enum Phase { RestBefore, Moving, RestAfter }

    private Phase _phase;
    private float _phaseStart;

    private void Begin(Phase phase)
    {
        _phase = phase;
        _phaseStart = Time.RealNow;
    }

    /// <summary>The end of a stroke: the trail wiped, and the next stroke asked for.</summary>
    public void endit()
    {
        if (lineParticle != null) lineParticle.Stop(true, clear: true);
        reStartmoving = true;
    }

    private void TakeEnds()
    {
        if (connectableStart != null) startpos = new Vector2(connectableStart.Position.X, connectableStart.Position.Y);
        if (connectableEnd != null) endpos = new Vector2(connectableEnd.Position.X, connectableEnd.Position.Y);
    }

    private void PlaceHand(Vector2 at)
    {
        if (hand != null) hand.Transform.Position = new Vector3(at, 0f);
    }
}
