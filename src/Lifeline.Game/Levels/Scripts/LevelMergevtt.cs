using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// The merge mode's staged finale: a demon is brought on by its own animation a while into the level and let go
/// by the arm it hangs from a second later; the camera's show runs whenever time runs; and when the level is won
/// the humans' evil laugh comes up.
/// </summary>
public sealed class LevelMergevtt : Component
{
    /// <summary>Scaled seconds between the demon's animation starting and its arm being let go.</summary>
    public const float ReleaseAfterAnimation = 1f;

    public Animator? demonanimator, camanimator;

    /// <summary>The arm the demon hangs from: kinematic (carried by the animation) until let go.</summary>
    public Rigidbody? leftforearm2;

    /// <summary>Scaled seconds from the level's creation to the demon's animation.</summary>
    public float delayanim = 6.5f;

    public GameObject? evilLaughhuman;
    public bool firsframe = true;

    protected override void OnCreate()
    {
        if (demonanimator != null) demonanimator.Enabled = false;
        StartRoutine(BringTheDemon());
    }

    protected override void OnStart()
    {
        if (camanimator != null) camanimator.Enabled = false;
    }

    protected override void OnStep()
    {
        // The first step only marks the start: the show waits for the level to be running.
        if (firsframe)
        {
            firsframe = false;
            return;
        }
        if (camanimator != null && !camanimator.Enabled && Time.Scale != 0f) camanimator.Enabled = true;
        if (evilLaughhuman != null && !evilLaughhuman.ActiveSelf && GameManager.Instance?.GameState == GameStates.Win)
            evilLaughhuman.SetActive(true);
    }

    private IEnumerator BringTheDemon()
    {
        yield return Wait.Seconds(delayanim);
        if (demonanimator != null) demonanimator.Enabled = true;
        yield return Wait.Seconds(ReleaseAfterAnimation);
        // The animation has carried him in; held on, it would keep pinning the arm at its last key.
        if (demonanimator != null) demonanimator.Enabled = false;
        if (leftforearm2 != null) leftforearm2.BodyType = RigidbodyType.Dynamic;
    }
}
