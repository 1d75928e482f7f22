using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Characters;

/// <summary>
/// A person's face: one mouth per expression and two eyes whose pupils follow the most interesting thing nearby.
/// During play it looks for a new target every two or three frames; once the level is over, unforced eyes go back
/// to their resting look.
/// </summary>
public sealed class FaceManager : Component
{
    /// <summary>A pupil this close to its target stays put, so it does not twitch when the target is on the eye.</summary>
    public const float StillWithin = 0.1f;

    /// <summary>The centre from which targets are searched and measured.</summary>
    public Transform? pelvis;

    public GameObject? mouthHappy, mouthScared, mouthPressure, mouthDead;
    public Transform? rightPupil, leftPupil;
    public GameObject? aliveEyeRight, aliveEyeLeft;
    public GameObject? deadEyeRight, deadEyeLeft;

    /// <summary>How far a pupil moves from its eye centre towards the target (world units).</summary>
    public float pupilDisFromCenter_ = 0.04f;

    public float targetFindingRadius = 20f;

    public EyeTarget? eyesTarget;

    public FaceExp Expresion = FaceExp.Scared;

    /// <summary>A forced target: while it exists and is active it is looked at and no search runs.</summary>
    public EyeTarget? LookAtThisTargetPlease;

    public bool leftPupilCanMove = true;
    public bool rightPupilCanMove = true;

    /// <summary>Frame number after which the next search runs.</summary>
    public int lastframe;

    private Vector3 _rightRestWorld, _leftRestWorld, _rightRestLocal, _leftRestLocal;

    protected override void OnCreate()
    {
        if (rightPupil != null) { _rightRestWorld = rightPupil.Position; _rightRestLocal = rightPupil.LocalPosition; }
        if (leftPupil != null) { _leftRestWorld = leftPupil.Position; _leftRestLocal = leftPupil.LocalPosition; }
    }

    public void SetFace(FaceExp exp_)
    {
        if (exp_ == Expresion) return;
        Expresion = exp_;
        Show(mouthHappy, exp_ == FaceExp.Happy);
        Show(mouthScared, exp_ == FaceExp.Scared);
        Show(mouthPressure, exp_ == FaceExp.Pressure);
        Show(mouthDead, exp_ == FaceExp.Dead);
        if (exp_ != FaceExp.Dead) return;
        Show(deadEyeRight, true);
        Show(deadEyeLeft, true);
        Show(aliveEyeRight, false);
        Show(aliveEyeLeft, false);
    }

    public void SetLeftPupilCanMove(bool canmove) => leftPupilCanMove = canmove;

    public void SetRightPupilCanMove(bool canmove) => rightPupilCanMove = canmove;

    private bool ForcedActive => LookAtThisTargetPlease != null && LookAtThisTargetPlease.GameObject.ActiveInHierarchy;

    protected override void OnUpdate()
    {
        if (ForcedActive) eyesTarget = LookAtThisTargetPlease;
        FollowTarget();

        var game = GameManager.Instance;
        bool playing = game == null || game.GameState == GameStates.Playing;
        if (playing)
        {
            if (Time.FrameCount > lastframe)
            {
                lastframe = Time.FrameCount + GameRandom.RangeI(2, 4);
                if (!ForcedActive) eyesTarget = Search();
            }
        }
        else if (!ForcedActive)
        {
            eyesTarget = null;
            if (rightPupil != null) rightPupil.LocalPosition = _rightRestLocal;
            if (leftPupil != null) leftPupil.LocalPosition = _leftRestLocal;
        }
    }

    private void FollowTarget()
    {
        if (eyesTarget == null || !eyesTarget.GameObject.ActiveInHierarchy) return;
        var target = eyesTarget.Transform.Position;
        if (rightPupil != null && rightPupilCanMove && EyeTargetSearch.FarFrom(rightPupil, target))
            EyeTargetSearch.PlacePupil(rightPupil, EyeCentre(aliveEyeRight, _rightRestWorld), target, pupilDisFromCenter_, _rightRestWorld.Z);
        if (leftPupil != null && leftPupilCanMove && EyeTargetSearch.FarFrom(leftPupil, target))
            EyeTargetSearch.PlacePupil(leftPupil, EyeCentre(aliveEyeLeft, _leftRestWorld), target, pupilDisFromCenter_, _leftRestWorld.Z);
    }

    private static Vector3 EyeCentre(GameObject? eye, Vector3 fallback) => eye != null ? eye.Transform.Position : fallback;

    private EyeTarget? Search()
    {
        var centre = pelvis != null ? pelvis.Position : Transform.Position;
        return EyeTargetSearch.Find(new Vector2(centre.X, centre.Y), targetFindingRadius, GameObject, useRange: true, onlyPeople: false);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null) go.SetActive(show);
    }
}
