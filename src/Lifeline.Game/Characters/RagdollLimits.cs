using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Characters;

/// <summary>
/// Keeps a ragdoll's hinged limbs inside their angle limits. The physics solver only enforces a limit once a joint
/// has reached it, so a hard landing can fold a knee or an elbow far past its stop within one step, and the solver
/// then needs several steps to pull it back. After every step this turns a limb that is swinging out past a limit
/// (or is well past it) back to the edge of the solver's own slop, together with the limbs it carries, and stops it
/// turning further out. A limb merely resting against its stop is left to the solver, so a body at rest is never
/// nudged awake.
/// </summary>
internal sealed class RagdollLimits
{
    /// <summary>How far past a limit the solver holds a joint that rests against it (its angular slop), degrees.</summary>
    public const float SolverSlop = 2f;

    /// <summary>A limb this far past a limit is put back if it is still swinging out.</summary>
    public const float Tolerance = 2.5f;

    /// <summary>A limb this far past a limit is put back whatever it is doing.</summary>
    public const float HardTolerance = 4.5f;

    /// <summary>Turning speed (degrees per second) away from the limit above which a limb counts as swinging out.</summary>
    public const float SwingingOut = 15f;

    private readonly Rigidbody[] _bodies;
    private readonly HingeJoint?[] _joints;
    private readonly int[] _parent;
    private readonly int[][] _carried;

    public RagdollLimits(IReadOnlyList<RagdollPart> parts)
    {
        int n = parts.Count;
        _bodies = new Rigidbody[n];
        _joints = new HingeJoint?[n];
        _parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            _bodies[i] = parts[i].ThisRigid!;
            _joints[i] = parts[i].HingeJoint;
        }
        for (int i = 0; i < n; i++)
        {
            _parent[i] = -1;
            var connected = _joints[i]?.ConnectedBody;
            for (int j = 0; j < n; j++)
                if (connected != null && ReferenceEquals(_bodies[j], connected)) _parent[i] = j;
        }
        _carried = new int[n][];
        var below = new List<int>();
        for (int i = 0; i < n; i++)
        {
            below.Clear();
            for (int j = 0; j < n; j++)
                if (j != i && Carries(i, j)) below.Add(j);
            _carried[i] = below.ToArray();
        }
    }

    // Whether limb j hangs, through its chain of joints, from limb i.
    private bool Carries(int i, int j)
    {
        for (int k = _parent[j], guard = 0; k >= 0 && guard < _parent.Length; k = _parent[k], guard++)
            if (k == i) return true;
        return false;
    }

    public void Enforce()
    {
        for (int i = 0; i < _bodies.Length; i++)
        {
            var joint = _joints[i];
            int parent = _parent[i];
            if (joint == null || parent < 0 || !joint.UseLimits || !joint.IsActiveAndEnabled) continue;
            var body = _bodies[i];
            if (body == null || !body.Simulated || body.IsKinematic || body.IsSleeping) continue;
            float angle = joint.JointAngle;
            float lower = MathF.Min(joint.LowerAngle, joint.UpperAngle), upper = MathF.Max(joint.LowerAngle, joint.UpperAngle);
            float excess, back;
            if (angle < lower - Tolerance) { excess = lower - angle; back = lower - SolverSlop - angle; }
            else if (angle > upper + Tolerance) { excess = angle - upper; back = upper + SolverSlop - angle; }
            else continue;
            var parentBody = _bodies[parent];
            // Positive while the limb turns further away from the limit it is past.
            float outward = (parentBody.AngularVelocity - body.AngularVelocity) * MathF.Sign(back);
            if (excess < HardTolerance && outward < SwingingOut) continue;
            Turn(i, joint.WorldAnchor, back);
            if (outward > 0f) body.AngularVelocity = parentBody.AngularVelocity;
        }
    }

    private void Turn(int i, Vector2 pivot, float degrees)
    {
        float radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        TurnBody(_bodies[i], pivot, degrees, sin, cos);
        foreach (int j in _carried[i]) TurnBody(_bodies[j], pivot, degrees, sin, cos);
    }

    private static void TurnBody(Rigidbody body, Vector2 pivot, float degrees, float sin, float cos)
    {
        var d = body.Position - pivot;
        body.Position = pivot + new Vector2(cos * d.X - sin * d.Y, sin * d.X + cos * d.Y);
        body.Rotation += degrees;
    }
}
