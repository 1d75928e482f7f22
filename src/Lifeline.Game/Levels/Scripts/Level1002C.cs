/*
 * Runs a two-beat spotlight over real time, once per component. OnUpdate waits for the player's
 * phase, then hides the anchors, registers the moment with StagedMoment and starts the Spotlights
 * routine, which swaps the masks and undoes all of it. The routine's closing Restore and End pair
 * with HideAll and Begin in OnUpdate.
 */
using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// Extra scene 1002's introduction: when the player's phase begins, a spotlight falls on the girl, then on the
/// demon, while every anchor is hidden; then the anchors come back as they were and the player may draw.
/// </summary>
public sealed class Level1002C : Component
{
    /// <summary>Real seconds each spotlight stays.</summary>
    public const float SpotSeconds = 2.1f;

    public GameObject? demonCircleMask, girlCircleMask;
    public Transform? demonPelvis, girlPelvis;
    public GameObject? blackBack;

    [NotCopied] public Connectable[] c = Array.Empty<Connectable>();
    [NotCopied] public List<bool> originalConActive = new();
    /// <summary>
    /// Scratch value shared by both Follow calls; the girl's comes second, so her pelvis position
    /// normally remains.
    /// </summary>
    public Vector3 p;
    public bool onetime = true;

    private readonly AnchorBlackout _blackout = new();

    protected override void OnStart()
    {
        Show(demonCircleMask, false);
        Show(girlCircleMask, false);
        Show(blackBack, false);
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null || level.LevelState == LevelStates.StartingScene) return;
        if (onetime && level.LevelState == LevelStates.PlayingSuperSlowTime)
        {
            onetime = false;
            Show(girlCircleMask, true);
            Show(blackBack, true);
            _blackout.HideAll();
            StagedMoment.Begin(this);
            c = _blackout.Anchors;
            originalConActive = _blackout.WasActive;
            StartRoutine(Spotlights());
        }
        // Hidden masks are moved too, so each is already on its pelvis when shown.
        Follow(demonCircleMask, demonPelvis);
        Follow(girlCircleMask, girlPelvis);
    }

    private IEnumerator Spotlights()
    {
        // Counted in real time because play is in super slow time: girl from 0 to 2.1 s, demon
        // from 2.1 to 4.2 s.
        yield return Wait.RealSeconds(SpotSeconds);
        Show(demonCircleMask, true);
        Show(girlCircleMask, false);
        yield return Wait.RealSeconds(SpotSeconds);
        Show(demonCircleMask, false);
        Show(blackBack, false);
        // Anchors return before the moment ends, so whoever polls StagedMoment.IsOn never resumes
        // while they are still hidden.
        _blackout.Restore();
        StagedMoment.End(this);
    }

    private void Follow(GameObject? mask, Transform? pelvis)
    {
        if (mask == null || pelvis == null) return;
        p = pelvis.Position;
        mask.Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null) go.SetActive(show);
    }
}
