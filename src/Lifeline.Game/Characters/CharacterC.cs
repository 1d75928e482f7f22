using System.Collections;
using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Routines;
using Lifeline.Game.Audio;
using Lifeline.Game.Environment;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Characters;

/// <summary>
/// A person of a level: one who must be saved, or a bad guy who must die. It ties together the ragdoll, the
/// health, the face, the hands with their rope anchors, the mass changer and the merge behaviour, and reacts to
/// death, impalement and glue. A bad guy left alive in a lost level shoots fireballs at the people he failed to kill.
/// </summary>
public sealed class CharacterC : Component
{
    /// <summary>Fireballs a bad guy shoots at most once the level is lost.</summary>
    public const int FireballsPerVolley = 10;

    /// <summary>Physics steps between two fireballs: a whole number from 10 to 19.</summary>
    public const int MinStepsBetweenFireballs = 10, MaxStepsBetweenFireballs = 19;

    /// <summary>Physics steps after which the diagnostic line is written.</summary>
    public const int LogAfterSteps = 350;

    /// <summary>Selects the boy or girl impact and scream sounds.</summary>
    public bool IsBoy = true;

    public Ragdoll? Ragdoll_;

    /// <summary>A villain: its death does not lose the level, and it must be dead for a win.</summary>
    public bool IsBadGuy;

    public FaceManager? faceManager;

    /// <summary>The merge behaviour (a component implementing <see cref="IMergeCharacter"/>).</summary>
    public Component? MergeChar;

    /// <summary>The hand anchors watched for the pressure face.</summary>
    public Connectable? rightHandCon, leftHandCon;

    /// <summary>What other faces look at.</summary>
    public EyeTarget? EyeTarget_;

    public Health? Health_;
    public MassC? MassC_;

    public GameObject? spaceHemlet;
    public GameObject? scubaMask;

    public bool IsImpaled;
    public bool showPresureOnFace = true;

    public bool leftHandFree = true, rightHandFree = true;

    /// <summary>The anchors on the hands, active only while that hand is free.</summary>
    public Connectable? leftcon, rightcon;

    public GameObject? leftclosedHand, rightCloseHand;
    public GameObject? leftOpenHand, RightOpenHand;
    public GameObject? leftObjInHand, rightObjInHand;

    /// <summary>What the bad guy shoots.</summary>
    public FireBall? fireBallTemplate;

    /// <summary>Where fireballs start.</summary>
    public Transform? mouth;

    /// <summary>A bad guy's death slows time for a moment.</summary>
    public bool timeSlowOnDeath = true;
    public float timeSlowOnDeathDuration = 0.5f;
    public float timeSlowOnDeathScale = 0.3f;

    /// <summary>Seconds of scaled time before the first fireball.</summary>
    public float delayBeforeShootingWhenLost;

    public bool onetime = true;
    public bool onetime2 = true;
    public bool f = true;
    public int physicFrameCount;
    public bool showLog;
    public bool isStuckToglueAlready;

    /// <summary>Alive until its health dies; a person without a health counts as alive.</summary>
    public bool IsAlive => Health_ == null || Health_.isAlive;

    public IMergeCharacter? Merge => MergeChar as IMergeCharacter;

    /// <summary>Where the person is: its pelvis, or its own object when it has no ragdoll.</summary>
    public Vector2 PelvisPosition
    {
        get
        {
            var p = Ragdoll_ != null && Ragdoll_.Pelvis != null ? Ragdoll_.Pelvis.Transform.Position : Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected override void OnCreate()
    {
        SoundContext.CharacterOfLimb = RagdollPart.CharacterOf;
        SetConnectablesActive();
    }

    /// <summary>A free hand offers its anchor and shows an open hand; a hand that is not free is a fist holding its object.</summary>
    public void SetConnectablesActive()
    {
        if (leftcon != null) leftcon.GameObject.SetActive(leftHandFree);
        if (rightcon != null) rightcon.GameObject.SetActive(rightHandFree);
        Show(leftclosedHand, !leftHandFree);
        Show(rightCloseHand, !rightHandFree);
        Show(leftOpenHand, leftHandFree);
        Show(RightOpenHand, rightHandFree);
        Show(leftObjInHand, !leftHandFree);
        Show(rightObjInHand, !rightHandFree);
    }

    protected override void OnUpdate()
    {
        if (onetime2)
        {
            onetime2 = false;
            WearWeatherGear();
        }
        if (!IsAlive) return;

        var game = GameManager.Instance;
        var state = game != null ? game.GameState : GameStates.Playing;
        if (faceManager != null)
        {
            if (state == GameStates.Win && faceManager.Expresion != FaceExp.Pressure) faceManager.SetFace(FaceExp.Happy);
            if (HangsByBothHands() && showPresureOnFace) faceManager.SetFace(FaceExp.Pressure);
        }
        if (IsBadGuy && state == GameStates.Lose && onetime)
        {
            onetime = false;
            shootFireBall();
        }
    }

    private bool HangsByBothHands()
    {
        var level = LevelManager.Instance;
        return rightHandCon != null && leftHandCon != null && rightHandCon.isConnected() && leftHandCon.isConnected()
            && level != null && level.LevelState == LevelStates.PlayingNormalTime;
    }

    private void WearWeatherGear()
    {
        var env = EnvC.Instance;
        if (env == null) return;
        Show(spaceHemlet, env.WeatherType == WeatherTypes.Space);
        Show(scubaMask, env.WeatherType == WeatherTypes.UnderWater);
    }

    protected override void OnStep()
    {
        physicFrameCount++;
        if (!showLog || !f || physicFrameCount < LogAfterSteps) return;
        f = false;
        var label = GameManager.Instance?.LogText;
        if (label == null) return;
        var inv = CultureInfo.InvariantCulture;
        label.Text = label.Text + " | physicFrameCount:" + physicFrameCount.ToString(inv) + " | time:" + Time.Now.ToString(inv)
            + " | unscaledTime:" + Time.RealNow.ToString(inv) + " | " + PelvisPosition.Y.ToString(inv);
    }

    /// <summary>The person's reaction to its health's death; subscribed to <see cref="Health.OnDie"/>.</summary>
    public void OnDie(DeathInfo di)
    {
        var sounds = SoundManager.Instance;
        if (di.DeathType == DeathTypes.Burning && sounds != null)
        {
            sounds.PlayFireBallImpact();
            if (IsBoy) sounds.PlayRagdollPartBoyImpact();
            else sounds.PlayRagdollPartGirlImpact();
        }

        // A dead person offers no anchors; ropes already tied stay.
        leftHandFree = false;
        rightHandFree = false;
        SetConnectablesActive();
        if (faceManager != null) faceManager.SetFace(FaceExp.Dead);

        var level = LevelManager.Instance;
        if (level != null && level.CanMerge) Merge?.Die();

        var game = GameManager.Instance;
        if (game != null && game.GameState == GameStates.Playing && level != null && !IsBadGuy)
            game.Lose();

        var time = TimeManager.Instance;
        if (IsBadGuy && time != null && time.GetBaseTimeScaleType() == TimeTypes.Normal && timeSlowOnDeath)
            time.LerpTime(timeSlowOnDeathScale, 0.15f, timeSlowOnDeathDuration);
    }

    /// <summary>The first impalement makes every limb heavy for good: ten times its own mass, at least 4. The sharp body may be missing.</summary>
    public void OnImpaled(Rigidbody? sharpObj)
    {
        if (IsImpaled) return;
        IsImpaled = true;
        if (Ragdoll_ != null) Ragdoll_.SetLastingMass(10f, Ragdoll_.BodyRigids, 4f);
    }

    public void OnStuckToGlue()
    {
        if (!isStuckToglueAlready) isStuckToglueAlready = true;
    }

    /// <summary>
    /// In a lost level where every good person still lives, aims at the nearest of them and starts shooting.
    /// Only people in play count: one hidden by a merge is neither a reason to hold fire nor a target.
    /// </summary>
    public void shootFireBall()
    {
        var target = FireballTarget.Choose(this);
        if (target == null) return;
        if (faceManager != null) faceManager.LookAtThisTargetPlease = target.EyeTarget_;
        StartRoutine(fire(target));
    }

    private IEnumerator fire(CharacterC c)
    {
        if (delayBeforeShootingWhenLost > 0f) yield return Wait.Seconds(delayBeforeShootingWhenLost);
        for (int shot = 0; shot < FireballsPerVolley; shot++)
        {
            int steps = GameRandom.RangeI(MinStepsBetweenFireballs, MaxStepsBetweenFireballs + 1);
            for (int i = 0; i < steps; i++) yield return Wait.NextStep;
            if (!IsAlive) yield break;
            if (fireBallTemplate != null)
            {
                var start = mouth != null ? mouth.Position : Transform.Position;
                var copy = Instantiate(fireBallTemplate.GameObject, start, Quaternion.Identity);
                copy.GetComponent<FireBall>()?.Shoot(c.PelvisPosition - new Vector2(start.X, start.Y));
            }
            if (!c.IsAlive) yield break;
        }
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null) go.SetActive(show);
    }
}
