using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Characters;

public enum MassTypes
{
    /// <summary>Acts on a person's limbs.</summary>
    Ragdoll = 0,

    /// <summary>Acts on a list of bodies of an object.</summary>
    OtherObject = 1,
}

/// <summary>
/// Makes a person or an object heavier while a fresh rope holds it, so a rope-held body does not fly about, and
/// restores its masses when the rope is cut or leaves. Subscribed to the anchors' connect and disconnect callbacks.
/// </summary>
public sealed class MassC : Component
{
    public MassTypes massType = MassTypes.Ragdoll;

    public Ragdoll? ragdoll;
    public float ragdoll_OnRopeConnectMassCoe = 10f;
    public Rigidbody[] ragdoll_effectedLimbs = Array.Empty<Rigidbody>();

    public float otherObj_OnRopeConnectMassCoe = 10f;
    public Rigidbody[] otherObj_EffectedRigids = Array.Empty<Rigidbody>();

    /// <summary>The masses of <see cref="otherObj_EffectedRigids"/>, taken at the first change and never again.</summary>
    [NotCopied] public float[] recordedMasses = Array.Empty<float>();

    private bool _recorded;

    public void OnConnectedToRope(RopeConnectInfo rc)
    {
        if (massType == MassTypes.Ragdoll)
        {
            if (ragdoll == null) return;
            if (rc.CuttedRope) ragdoll.ResetAllMass();
            else ragdoll.SetAllMass(ragdoll_OnRopeConnectMassCoe, ragdoll_effectedLimbs, -1f);
            return;
        }
        RecordOnce();
        if (rc.CuttedRope) RestoreRecorded();
        else
            for (int i = 0; i < otherObj_EffectedRigids.Length; i++)
                if (otherObj_EffectedRigids[i] != null) otherObj_EffectedRigids[i].Mass = recordedMasses[i] * otherObj_OnRopeConnectMassCoe;
    }

    public void OnDisconnectedFromRope(RopeDisconnectInfo rd)
    {
        if (massType == MassTypes.Ragdoll)
        {
            if (ragdoll != null) ragdoll.ResetAllMass();
            return;
        }
        RecordOnce();
        RestoreRecorded();
    }

    private void RecordOnce()
    {
        if (_recorded) return;
        _recorded = true;
        recordedMasses = new float[otherObj_EffectedRigids.Length];
        for (int i = 0; i < recordedMasses.Length; i++)
            recordedMasses[i] = otherObj_EffectedRigids[i] != null ? otherObj_EffectedRigids[i].Mass : 0f;
    }

    private void RestoreRecorded()
    {
        for (int i = 0; i < otherObj_EffectedRigids.Length; i++)
            if (otherObj_EffectedRigids[i] != null) otherObj_EffectedRigids[i].Mass = recordedMasses[i];
    }
}
