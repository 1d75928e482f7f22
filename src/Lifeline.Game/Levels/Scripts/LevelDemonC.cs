using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// The demon's introduction, once per run: when the player's phase first begins, a spotlight falls on the demon
/// with a caption beside him and his anchors are hidden for a few real seconds. After the last rope, a short
/// slow motion lets the player watch what the rope did.
/// </summary>
public sealed class LevelDemonC : Component
{
    public const float SpotSeconds = 4.5f;

    public GameObject? text, demonCircleMask, demonPelvis, blackBack;
    public Connectable? c1, c2, c3;
    public Vector2 p;
    public bool onetime = true, onetime2 = true;

    /// <summary>True at program start: the spotlight shows in the first play of the run only.</summary>
    public static bool firsttimeplaying = true;

    /// <summary>Placed in the scene for the staging's reading; the script does not touch it.</summary>
    public Component? tnt;

    protected override void OnStart()
    {
        Show(text, false);
        Show(demonCircleMask, false);
        Show(blackBack, false);
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null) return;
        if (onetime2 && HintRule.NoRopeLeft())
        {
            onetime2 = false;
            TimeManager.Instance?.LerpTime(0.3f, 0.5f, 2f);
        }
        if (!firsttimeplaying || level.LevelState == LevelStates.StartingScene) return;

        if (onetime && level.LevelState == LevelStates.PlayingSuperSlowTime)
        {
            onetime = false;
            firsttimeplaying = false;
            Show(text, true);
            Show(demonCircleMask, true);
            Show(blackBack, true);
            ShowAnchors(false);
            StagedMoment.Begin(this);
            StartRoutine(EndSpotlight());
        }
        Place(level.Camera_);
    }

    private void Place(Camera? camera)
    {
        if (demonPelvis == null) return;
        var pelvis = demonPelvis.Transform.Position;
        p = new Vector2(pelvis.X, pelvis.Y);
        if (demonCircleMask != null) demonCircleMask.Transform.Position = new Vector3(p, 0f);
        if (text == null || camera == null) return;
        // The caption sits left of and above the demon on screen, in pixels, so it reads the same at any size.
        var screen = camera.WorldToScreenPoint(new Vector3(p, 0f));
        var at = camera.ScreenToWorldPoint(new Vector2(screen.X - 100f, screen.Y + Screen.Height / 10f));
        text.Transform.Position = new Vector3(at.X, at.Y, text.Transform.Position.Z);
    }

    private IEnumerator EndSpotlight()
    {
        yield return Wait.RealSeconds(SpotSeconds);
        Show(text, false);
        Show(demonCircleMask, false);
        Show(blackBack, false);
        ShowAnchors(true);
        StagedMoment.End(this);
    }

    private void ShowAnchors(bool show)
    {
        foreach (var con in new[] { c1, c2, c3 })
            if (con != null) con.GameObject.SetActive(show);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null) go.SetActive(show);
    }
}
