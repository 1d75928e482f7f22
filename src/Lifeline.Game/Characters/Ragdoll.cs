using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Routines;

namespace Lifeline.Game.Characters;

/// <summary>
/// A person's body: the limbs found under <see cref="bodyRoot"/>, each a dynamic body hinged to its parent limb.
///
/// Masses: every limb has its own mass (what it was made with, changed for good only by glue) and a heaviness
/// factor on top. A rope that holds the person sets a passing factor on the listed limbs; an impalement sets a
/// lasting one on all of them. The two never multiply: a limb weighs its own mass times the larger of the two
/// factors (and at least the larger floor), so no sequence of ropes, cuts, spikes and glue compounds.
/// </summary>
public sealed class Ragdoll : Component
{
    public GameObject? bodyRoot;

    /// <summary>The central limb; a person's position is taken from it.</summary>
    public Rigidbody? Pelvis;

    public List<RagdollPart> BodyParts = new();
    public List<Rigidbody> BodyRigids = new();

    /// <summary>Each limb's own mass, same order as <see cref="BodyRigids"/>; resets return to these.</summary>
    [NotCopied] public float[] orgMasses = Array.Empty<float>();

    /// <summary>Set once the limbs are collected; a copy of a live person collects its own again.</summary>
    [NotCopied] public bool alreadyInited;

    // The passing factor of a holding rope, and the lasting one of an impalement, per limb; −1 is no floor.
    private float[] _heldCoe = Array.Empty<float>(), _heldMin = Array.Empty<float>();
    private float[] _lastingCoe = Array.Empty<float>(), _lastingMin = Array.Empty<float>();

    private RagdollLimits? _limits;

    protected override void OnCreate()
    {
        init();
        StartRoutine(KeepLimbsInLimits());
    }

    private IEnumerator KeepLimbsInLimits()
    {
        while (true)
        {
            yield return Wait.NextStep;
            _limits?.Enforce();
        }
    }

    public void init()
    {
        if (alreadyInited) return;
        alreadyInited = true;
        BodyParts.Clear();
        BodyRigids.Clear();
        var root = bodyRoot != null ? bodyRoot : GameObject;
        root.GetComponentsInChildren(BodyParts, includeInactive: true);
        foreach (var part in BodyParts)
            if (part.ThisRigid != null) BodyRigids.Add(part.ThisRigid);

        int n = BodyRigids.Count;
        _heldCoe = Filled(n, 1f);
        _heldMin = Filled(n, -1f);
        _lastingCoe = Filled(n, 1f);
        _lastingMin = Filled(n, -1f);
        orgMasses = new float[n];
        SetOrgMasses();
        IgnoreOwnCollisions();
        _limits = new RagdollLimits(BodyParts.FindAll(p => p.ThisRigid != null));
    }

    // A person's limbs pass in front of and behind one another (near arm before the torso, far arm behind it);
    // the joints' limits keep the pose human, the floor and walls keep the limbs out. The pairs are named by
    // object, so this holds from the first step, before the limbs' shapes are in the physics world.
    private void IgnoreOwnCollisions()
    {
        for (int i = 0; i < BodyParts.Count; i++)
            for (int j = i + 1; j < BodyParts.Count; j++)
                Physics.IgnoreCollisions(BodyParts[i].GameObject, BodyParts[j].GameObject);
    }

    /// <summary>The current masses become the limbs' own masses: what resets return to from now on.</summary>
    public void SetOrgMasses()
    {
        for (int i = 0; i < BodyRigids.Count; i++)
            if (BodyRigids[i] != null) orgMasses[i] = BodyRigids[i].Mass / Factor(i);
    }

    public bool IsRagdollActive() => Pelvis != null && !Pelvis.IsKinematic;

    /// <summary>Slows down limbs that move faster than the limits; slower ones are left as they are.</summary>
    public void ClampAllPhysicsVelocity(float maxvelocity, float maxangularVelocity)
    {
        foreach (var rb in BodyRigids)
        {
            if (rb == null) continue;
            var v = rb.Velocity;
            if (v.Length() > maxvelocity) rb.Velocity = Vector2.Normalize(v) * maxvelocity;
            if (rb.AngularVelocity > maxangularVelocity) rb.AngularVelocity = maxangularVelocity;
        }
    }

    /// <summary>
    /// The heaviness of a rope holding the person: the listed limbs weigh their own mass × <paramref name="coe"/>
    /// (at least <paramref name="minMass"/> unless it is −1), every other limb its own mass.
    /// </summary>
    public void SetAllMass(float coe, Rigidbody[] effectedlimbs, float minMass)
    {
        Array.Fill(_heldCoe, 1f);
        Array.Fill(_heldMin, -1f);
        foreach (var limb in effectedlimbs)
        {
            int i = IndexOf(limb);
            if (i < 0) continue;
            _heldCoe[i] = coe;
            _heldMin[i] = minMass;
        }
        ApplyMasses();
    }

    /// <summary>
    /// A heaviness that stays for the rest of the level (an impalement): rope events neither undo it nor add to it.
    /// </summary>
    public void SetLastingMass(float coe, IReadOnlyList<Rigidbody> effectedlimbs, float minMass)
    {
        foreach (var limb in effectedlimbs)
        {
            int i = IndexOf(limb);
            if (i < 0) continue;
            _lastingCoe[i] = MathF.Max(_lastingCoe[i], coe);
            _lastingMin[i] = MathF.Max(_lastingMin[i], minMass);
        }
        ApplyMasses();
    }

    /// <summary>Drops the heaviness of a rope: every limb weighs its own mass (and any lasting heaviness).</summary>
    public void ResetAllMass()
    {
        Array.Fill(_heldCoe, 1f);
        Array.Fill(_heldMin, -1f);
        ApplyMasses();
    }

    public void SetRigidSimulate(bool simulate)
    {
        foreach (var rb in BodyRigids)
            if (rb != null) rb.Simulated = simulate;
    }

    /// <summary>The mass limb <paramref name="i"/> should have now.</summary>
    public float MassOf(int i)
    {
        float mass = orgMasses[i] * Factor(i);
        float floor = MathF.Max(_heldMin[i], _lastingMin[i]);
        return floor >= 0f && mass < floor ? floor : mass;
    }

    private float Factor(int i) => i < _heldCoe.Length ? MathF.Max(_heldCoe[i], _lastingCoe[i]) : 1f;

    private void ApplyMasses()
    {
        for (int i = 0; i < BodyRigids.Count; i++)
            if (BodyRigids[i] != null) BodyRigids[i].Mass = MassOf(i);
    }

    private int IndexOf(Rigidbody? limb)
    {
        if (limb == null) return -1;
        for (int i = 0; i < BodyRigids.Count; i++)
            if (ReferenceEquals(BodyRigids[i], limb)) return i;
        return -1;
    }

    private static float[] Filled(int n, float value)
    {
        var a = new float[n];
        Array.Fill(a, value);
        return a;
    }
}
