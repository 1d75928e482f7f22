/*
 * Steers one pupil at a person nearby. Each update first places the pupil for the current target,
 * then chooses the target for later frames, so a search result shows one frame later. Outside play
 * an unforced eye drops its target and the pupil goes back to rest; an active forced target
 * overrides both search and reset.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Characters;

/// <summary>The single eye of a creature (a piranha): its pupil follows the most interesting person nearby.</summary>
public sealed class Eye : Component
{
    /// <summary>The creature; the centre of the search.</summary>
    public Transform? owener;

    public Transform? Pupil;
    public GameObject? aliveEye, deadEye;
    public float pupilDisFromCenter_ = 0.04f;
    public float TargetFindingRadius = 20f;
    public EyeTarget? eyesTarget;
    public EyeTarget? LookAtThisTargetPlease;
    public int lastframe;

    /// <summary>
    /// World rest gives the pupil's fixed depth and a fallback eye centre; local rest stays right
    /// after the creature has moved.
    /// </summary>
    private Vector3 _restWorld, _restLocal;

    protected override void OnCreate()
    {
        if (Pupil == null) return;
        _restWorld = Pupil.Position;
        _restLocal = Pupil.LocalPosition;
    }

    public void Die()
    {
        if (aliveEye != null) aliveEye.SetActive(false);
        if (deadEye != null) deadEye.SetActive(true);
    }

    private bool ForcedActive => LookAtThisTargetPlease != null && LookAtThisTargetPlease.GameObject.ActiveInHierarchy;

    protected override void OnUpdate()
    {
        if (ForcedActive) eyesTarget = LookAtThisTargetPlease;
        if (Pupil != null && eyesTarget != null && eyesTarget.GameObject.ActiveInHierarchy)
        {
            var target = eyesTarget.Transform.Position;
            if (EyeTargetSearch.FarFrom(Pupil, target))
            {
                var centre = aliveEye != null ? aliveEye.Transform.Position : _restWorld;
                EyeTargetSearch.PlacePupil(Pupil, centre, target, pupilDisFromCenter_, _restWorld.Z);
            }
        }

        var game = GameManager.Instance;
        if (game == null || game.GameState == GameStates.Playing)
        {
            if (Time.FrameCount > lastframe)
            {
                // The test above is strict: a draw of 2 at frame 100 stores 102, so the next
                // search runs at frame 103.
                lastframe = Time.FrameCount + GameRandom.RangeI(2, 4);
                // Finding nobody clears the target, and the pupil then keeps its last offset.
                if (!ForcedActive) eyesTarget = Search();
            }
        }
        else if (!ForcedActive)
        {
            eyesTarget = null;
            if (Pupil != null) Pupil.LocalPosition = _restLocal;
        }
    }

    private EyeTarget? Search()
    {
        var centre = owener != null ? owener.Position : Transform.Position;
        // The target's own range is ignored, so only the search radius limits distance.
        return EyeTargetSearch.Find(new Vector2(centre.X, centre.Y), TargetFindingRadius, GameObject, useRange: false, onlyPeople: true);
    }
}
