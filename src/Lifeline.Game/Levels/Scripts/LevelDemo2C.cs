using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.Environment;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// A demon meets a girl: the boy and the girl smile at each other (two hearts pop up), the sky turns, and when
/// the demon reaches the girl the smiles turn to screams. A wall keeps them apart while the scene is staged and
/// goes once the player's phase begins.
/// </summary>
public sealed class LevelDemo2C : Component
{
    public enum levelStates
    {
        starting = 0,
        skyGettingRed = 1,
        demonOnGirl = 2,
    }

    /// <summary>Pelvises closer than this: the demon has reached the girl.</summary>
    public const float ReachDistance = 2f;

    public GameObject? wall2, emojiHeart, emojiHeart2;
    public CharacterC? demon, girl, boy;
    public SpriteRenderer? sky, background;
    public Color cloudsRedColor, skyRedColor, backgroundRedColor;
    public EyeTarget? demonEyeTarget;
    public float starttime;
    public float skyredStarttime = 3.3f;
    public levelStates state = levelStates.starting;
    public Cloud[] clouds = Array.Empty<Cloud>();
    public bool onetime1 = true, onetime2 = true;
    public FaceExp currentfacemouth = FaceExp.Happy;

    protected override void OnCreate()
    {
        Show(wall2, false);
        Show(emojiHeart, false);
        Show(emojiHeart2, false);
        StartRoutine(Hearts());
    }

    protected override void OnStart()
    {
        starttime = Time.Now;
        currentfacemouth = FaceExp.Happy;
    }

    protected override void OnUpdate()
    {
        if (onetime2)
        {
            onetime2 = false;
            clouds = GameObject.FindObjectsOfType<Cloud>();
        }
        if (state == levelStates.starting && Time.Now >= starttime + skyredStarttime) state = levelStates.skyGettingRed;
        if (onetime1 && Close(girl, demon))
        {
            onetime1 = false;
            state = levelStates.demonOnGirl;
            Show(wall2, true);
            StartRoutine(Screams());
            if (demonEyeTarget != null) demonEyeTarget.range = 15f;
        }
        var level = LevelManager.Instance;
        if (level != null && level.LevelState != LevelStates.StartingScene) Show(wall2, false);
    }

    protected override void OnLateUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null || level.LevelState == LevelStates.PlayingNormalTime) return;
        if (girl == null || boy == null || !girl.IsAlive || !boy.IsAlive) return;
        if (girl.faceManager != null) girl.faceManager.SetFace(currentfacemouth);
        if (boy.faceManager != null) boy.faceManager.SetFace(currentfacemouth);
    }

    /// <summary>Called by the sky's animation when it has turned red.</summary>
    public void afterredsky() => state = levelStates.demonOnGirl;

    private static bool Close(CharacterC? a, CharacterC? b)
    {
        var pa = a?.Ragdoll_?.Pelvis;
        var pb = b?.Ragdoll_?.Pelvis;
        if (pa == null || pb == null) return false;
        return (pa.Position - pb.Position).Length() < ReachDistance;
    }

    private IEnumerator Hearts()
    {
        yield return Wait.Seconds(2.1f);
        Show(emojiHeart, true);
        yield return Wait.Seconds(2.3f);
        Show(emojiHeart2, true);
    }

    private IEnumerator Screams()
    {
        var sound = SoundManager.Instance;
        yield return Wait.Seconds(2.1f);
        currentfacemouth = FaceExp.Scared;
        sound?.PlayScream(false);
        yield return Wait.Seconds(0.9f);
        sound?.PlayScream(false);
        yield return Wait.Seconds(0.95f);
        sound?.PlayScream(true);
        yield return Wait.Seconds(2.1f);
        sound?.PlayScream(true);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go != null) go.SetActive(show);
    }
}
