using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Ropes;

/// <summary>
/// A one-time tutorial overlay that points at the rope counter the first time a level is played in a run. While
/// it is up every anchor is switched off, so no rope can be drawn.
/// </summary>
public sealed class HowToRopeCount : Component
{
    /// <summary>The rope counter icon on the HUD.</summary>
    public Transform? ropeicon;

    public GameObject? text;
    public GameObject? CircleMask;
    public GameObject? blackBack;

    /// <summary>Every anchor of the scene, found when the overlay opens.</summary>
    [NotCopied] public Connectable[] c = Array.Empty<Connectable>();

    /// <summary>Each anchor's own active flag before the overlay switched it off.</summary>
    [NotCopied] public List<bool> recordedActiveStates = new();

    /// <summary>Scene names of the levels that showed the overlay in this run.</summary>
    public static List<string> levelsThisHadHappenedAlread = new();

    /// <summary>Seconds of real time the overlay stays.</summary>
    public float delay = 4.5f;

    [NotCopied] public bool onetime = true;

    /// <summary>The highlight sits this far below the icon.</summary>
    private const float HighlightDrop = 0.3f;

    protected override void OnStart() => ShowOverlay(false);

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        string scene = GameManager.CurrentLevelSceneName;
        if (level == null || levelsThisHadHappenedAlread.Contains(scene) || level.LevelState == LevelStates.StartingScene) return;

        if (onetime)
        {
            onetime = false;
            levelsThisHadHappenedAlread.Add(scene);
            ShowOverlay(true);
            c = GameObject.FindObjectsOfType<Connectable>(includeInactive: true);
            // The anchors' own flags are kept, not whether they show: an anchor under a hidden parent must come
            // back switched on so that it shows again with its parent.
            recordedActiveStates.Clear();
            foreach (var con in c)
            {
                recordedActiveStates.Add(con.GameObject.ActiveSelf);
                con.GameObject.SetActive(false);
            }
            StartRoutine(delayed());
        }

        if (CircleMask != null && ropeicon != null && level.Camera_ != null)
        {
            var screen = ropeicon.Position;
            var world = level.Camera_.ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
            CircleMask.Transform.Position = new Vector3(world.X, world.Y - HighlightDrop, 0f);
        }
    }

    private IEnumerator delayed()
    {
        yield return Wait.RealSeconds(delay);
        ShowOverlay(false);
        for (int i = 0; i < c.Length && i < recordedActiveStates.Count; i++)
            if (c[i] != null) c[i].GameObject.SetActive(recordedActiveStates[i]);
    }

    private void ShowOverlay(bool show)
    {
        if (text != null) text.SetActive(show);
        if (CircleMask != null) CircleMask.SetActive(show);
        if (blackBack != null) blackBack.SetActive(show);
    }
}
