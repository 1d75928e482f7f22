using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;

namespace Lifeline.Desktop.Demo;

/// <summary>Swings a person on a rope under an anchor, like a pendulum, and keeps the rope line on the hands.</summary>
public sealed class RopeSwing : Component
{
    public Transform? Anchor;
    public Transform? Person;
    public LineRenderer? Rope;
    public float Length = 5f;
    public float AmplitudeDegrees = 24f;
    public float Period = 3.2f;

    protected override void OnUpdate()
    {
        if (Anchor == null || Person == null || Rope == null) return;
        float angle = AmplitudeDegrees * MathF.Sin(Time.Now * MathF.Tau / Period);
        float rad = angle * (MathF.PI / 180f);
        var top = Anchor.Position;
        var hands = top + new Vector3(MathF.Sin(rad), -MathF.Cos(rad), 0f) * Length;
        Person.Position = new Vector3(hands.X, hands.Y, Person.Position.Z);
        Person.LocalEulerAngles = new Vector3(0f, 0f, angle);

        // A taut rope with the slightest sag towards the swing, drawn through a dozen points.
        int n = Rope.PositionCount;
        var side = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * (0.12f * MathF.Sin(rad));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            var p = Vector3.Lerp(top, hands, t) + side * (4f * t * (1f - t));
            Rope.SetPosition(i, new Vector3(p.X, p.Y, 0f));
        }
    }
}

/// <summary>Drifts an object sideways and brings it back in from the other edge.</summary>
public sealed class Drift : Component
{
    public float Speed = 0.3f;
    public float MinX = -7f;
    public float MaxX = 7f;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        p.X += Speed * Time.Delta;
        if (p.X > MaxX) p.X = MinX;
        Transform.Position = p;
    }
}
