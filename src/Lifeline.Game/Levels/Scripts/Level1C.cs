using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Skinning;
using Lifeline.Game.UI;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// The opening fall of main level 1: a boy and a girl drop out of the sky screaming, the camera riding down with
/// them; below one mark time slows the nearer they get to the ground, at a second mark it freezes, and once the
/// freeze has settled the level starts: the HUD comes up and the hand shows the rope to draw.
/// </summary>
public sealed class Level1C : Component
{
    /// <summary>The slowest the slowing band lets time get before the freeze.</summary>
    public const float SlowestBeforeFreeze = 0.08f;

    /// <summary>Real seconds after the level was loaded before a frozen level may start.</summary>
    public const float StartAfterRealSeconds = 4f;

    public CameraFraming? virtualCam;
    public Transform? startSlowing, startSlowingfreeze, virtualCamOffPoint;
    public float maxVelocityMag = 12f;
    /// <summary>Bodies whose fall is held to <see cref="maxVelocityMag"/>; empty takes every limb of the ragdolls.</summary>
    public List<Rigidbody> rigids = new();
    public List<Ragdoll> ragdolls = new();
    public List<Rigidbody> jewlery = new();
    public GameObject? howto;
    public AudioSource? boyScreamSound, girlScreamSound;

    /// <summary>The opening's own skin changers for the girl and the boy, switched on only under <see cref="SkinOfTheOpening"/>.</summary>
    public CharSkinC? girlsskin, boyskin;

    /// <summary>The skin that gets the opening's extra touch.</summary>
    public const Skins SkinOfTheOpening = Skins.CaptainKiwi;

    public int physicFrameCount;
    public float disfrompoint1toPointFreez;
    public float ydis;
    public float temp;
    public bool onetime = true, onetime2 = true, onetime3 = true, onetime4 = true, onetime5 = true;

    private float _loadedAtReal;
    private float _winPagePhase2Before = -1f;

    protected override void OnCreate()
    {
        _loadedAtReal = Time.RealNow;
        if (SkinManager.Instance?.GetCurrentSkin() == SkinOfTheOpening)
        {
            if (girlsskin != null) girlsskin.Enabled = true;
            if (boyskin != null) boyskin.Enabled = true;
        }
        if (howto != null) howto.SetActive(false);
        StartRoutine(ScreamNowAndThen(boyScreamSound));
        StartRoutine(ScreamNowAndThen(girlScreamSound));
    }

    protected override void OnStart()
    {
        if (UIWinLose.Instance != null)
        {
            _winPagePhase2Before = UIWinLose.Instance.DelayToshowPhase2;
            UIWinLose.Instance.DelayToshowPhase2 = 4.5f;
        }
        if (LevelManager.Instance != null) LevelManager.Instance.AutoTimeSlow = false;
        if (TimeManager.Instance != null) TimeManager.Instance.autoLerpToBase = false;
        if (rigids.Count == 0)
            foreach (var ragdoll in ragdolls)
                if (ragdoll != null) rigids.AddRange(ragdoll.BodyRigids);
        if (startSlowing != null && startSlowingfreeze != null)
            disfrompoint1toPointFreez = Math.Abs(startSlowing.Position.Y - startSlowingfreeze.Position.Y);
    }

    /// <summary>The watched height: the first ragdoll's pelvis.</summary>
    private float PelvisY => ragdolls.Count > 0 && ragdolls[0] != null && ragdolls[0].Pelvis != null
        ? ragdolls[0].Pelvis!.Position.Y : float.MaxValue;

    private float SlowingY => startSlowing != null ? startSlowing.Position.Y : float.MinValue;
    private float FreezeY => startSlowingfreeze != null ? startSlowingfreeze.Position.Y : float.MinValue;

    /// <summary>The time scale the slowing band asks for at pelvis height <paramref name="y"/>.</summary>
    public static float BandScale(float y, float freezeY, float distance) =>
        Math.Max(SlowestBeforeFreeze, distance <= 0f ? 0f : (y - freezeY) / distance * 0.5f);

    protected override void OnStep()
    {
        float y = PelvisY;
        var level = LevelManager.Instance;
        var time = TimeManager.Instance;

        physicFrameCount++;
        if (physicFrameCount == 1)
        {
            StartRoutine(ScreamAfter(boyScreamSound, 0.5f));
            StartRoutine(ScreamAfter(girlScreamSound, 1.5f));
        }

        if (physicFrameCount >= 3) ClampFall();

        if (y <= SlowingY && y > FreezeY)
        {
            float t = BandScale(y, FreezeY, disfrompoint1toPointFreez);
            time?.LerpTime(t, 0.1f, 0f);
            temp = Math.Max(t, 0.25f);
            foreach (var ragdoll in ragdolls)
                if (ragdoll != null) ragdoll.ClampAllPhysicsVelocity(temp * 60f, 100f);
            foreach (var body in jewlery)
            {
                if (body == null) continue;
                var v = body.Velocity;
                float max = temp * 60f;
                if (v.Length() > max) body.Velocity = Vector2.Normalize(v) * max;
                body.AngularVelocity = Math.Clamp(body.AngularVelocity, -100f, 100f);
                body.Drag = 15f;
                body.AngularDrag = 15f;
            }
            if (onetime)
            {
                onetime = false;
                Scream(boyScreamSound);
            }
        }

        if (virtualCam != null && virtualCam.Framing
            && ((virtualCamOffPoint != null && y <= virtualCamOffPoint.Position.Y) || HintRule.NoRopeLeft()))
            virtualCam.SwitchOff();

        if (onetime2 && y <= FreezeY)
        {
            onetime2 = false;
            foreach (var ragdoll in ragdolls)
                if (ragdoll != null) ragdoll.ClampAllPhysicsVelocity(7f, 100f);
            if (time != null)
            {
                time.autoLerpToBase = true;
                time.SetBaseTime(TimeTypes.AlmostFreeze, -1f, false);
                time.LerpTime(TimeManager.almostFreezeTimeScale, 2f, 0f);
            }
        }

        // Real time: the frozen scale would take hours of scaled time to pass four seconds.
        if (onetime3 && !onetime2 && Time.Scale < 0.001f && Time.RealNow - _loadedAtReal > StartAfterRealSeconds)
        {
            onetime3 = false;
            level?.StartPlaying();
            UIGameHud.Instance?.ShowGameHudStuff(true);
            if (howto != null) howto.SetActive(true);
        }
    }

    protected override void OnUpdate() => HintRule.Apply(howto);

    // The win page and the time manager outlive the level: what the opening changed on them goes back with it,
    // also when the level is left before the freeze has handed time back.
    protected override void OnDestroyed()
    {
        if (UIWinLose.Instance != null && _winPagePhase2Before >= 0f) UIWinLose.Instance.DelayToshowPhase2 = _winPagePhase2Before;
        if (TimeManager.Instance != null) TimeManager.Instance.autoLerpToBase = true;
    }

    // The fall is held to a steady speed so that the stage plays the same on every machine and seed.
    private void ClampFall()
    {
        foreach (var body in rigids)
        {
            if (body == null) continue;
            var v = body.Velocity;
            if (Math.Abs(v.Y) > maxVelocityMag) body.Velocity = new Vector2(v.X, Math.Sign(v.Y) * maxVelocityMag);
            if (Math.Abs(body.AngularVelocity) > 1000f) body.AngularVelocity = Math.Sign(body.AngularVelocity) * 1000f;
        }
    }

    private IEnumerator ScreamNowAndThen(AudioSource? sound)
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.RangeF(2f, 4.5f));
            if (PelvisY <= SlowingY) yield break;
            Scream(sound);
        }
    }

    private IEnumerator ScreamAfter(AudioSource? sound, float seconds)
    {
        yield return Wait.Seconds(seconds);
        Scream(sound);
    }

    private static void Scream(AudioSource? sound)
    {
        if (sound == null) return;
        sound.Stop();
        sound.Play();
    }
}
