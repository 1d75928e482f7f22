using System.Collections;
using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Text;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A floor button that only a person of high enough merge rank can press. It works once: it clicks, slows time a
/// moment, and a quarter second later does whatever the level wired to it. Too weak a person makes the rank label
/// shake, once per person.
/// </summary>
public sealed class PressureButton : Component
{
    public bool isOn = true;
    public bool checkOnCollisionStay;
    public int rank = 2;
    public float delayAfterPress = 0.25f;
    public bool puffAfterPressed;

    /// <summary>The base's colour once pressed.</summary>
    public Color pressedColor = new(0.45f, 0.85f, 0.4f);

    public TextLabel? text_;
    public SpriteRenderer? button_, base_;
    public Rigidbody? rigid;
    public Animator? animator_;
    public ParticleSystem? puff;
    public SceneEvent onPressed = new();
    public Animator? animator_Text;

    /// <summary>How far the cap sinks when pressed.</summary>
    public float pressDepth = 0.12f;

    [NotCopied] public bool alreadyPressed;
    [NotCopied] public List<CharacterC> alreadtouched = new();

    /// <summary>How many times the rank label has shaken (once per too-weak person).</summary>
    [NotCopied] public int LabelShakes;

    protected override void OnCreate()
    {
        if (animator_ != null) animator_.Enabled = false;
        if (animator_Text != null) animator_Text.Enabled = false;
        if (text_ != null) text_.Text = "lv. " + rank.ToString(CultureInfo.InvariantCulture);
    }

    public void SetIsOn(bool on) => isOn = on;

    protected override void OnCollisionEnter(Contact c) => Touch(c);

    protected override void OnCollisionStay(Contact c)
    {
        if (checkOnCollisionStay) Touch(c);
    }

    private void Touch(Contact c)
    {
        if (!isOn || alreadyPressed) return;
        var limb = RagdollPart.Of(c.OtherCollider.GameObject) ?? RagdollPart.Of(c.OtherGameObject);
        if (limb == null) return;
        var person = limb.Character_;
        if (person == null || !person.IsAlive) return;

        if (MergeRank.Of(person) >= rank) Press();
        else if (!alreadtouched.Contains(person))
        {
            alreadtouched.Add(person);
            StartRoutine(ShakeLabel());
        }
    }

    private void Press()
    {
        var time = TimeManager.Instance;
        if (time != null && time.GetBaseTimeScaleType() == TimeTypes.Normal) time.LerpTime(0.3f, 0.15f, 0.2f);
        SoundManager.Instance?.PlayButtonPress();
        if (animator_ != null) { animator_.Enabled = true; animator_.Play(animator_.DefaultState); }
        else if (button_ != null) button_.Transform.LocalPosition -= new Vector3(0f, pressDepth, 0f);
        alreadyPressed = true;
        if (text_ != null) text_.GameObject.SetActive(false);
        if (base_ != null) base_.Color = pressedColor;
        if (animator_Text != null) animator_Text.Enabled = false;
        StartRoutine(Pressed());
    }

    private IEnumerator Pressed()
    {
        yield return Wait.Seconds(delayAfterPress);
        onPressed.Invoke();
        if (!puffAfterPressed) yield break;
        if (base_ != null) base_.GameObject.SetActive(false);
        if (button_ != null) button_.GameObject.SetActive(false);
        if (puff != null) { puff.GameObject.SetActive(true); puff.Play(); }
        yield return Wait.Seconds(2f);
        Destroy(GameObject);
    }

    // The label wobbles for two seconds of real time: "you are not strong enough yet".
    private IEnumerator ShakeLabel()
    {
        LabelShakes++;
        if (text_ == null) yield break;
        if (animator_Text != null)
        {
            animator_Text.Enabled = true;
            animator_Text.Play(animator_Text.DefaultState);
            yield return Wait.RealSeconds(2f);
            animator_Text.Enabled = false;
            yield break;
        }
        var label = text_.Transform;
        var rest = label.LocalEulerAngles;
        float start = Time.RealNow;
        while (Time.RealNow - start < 0.6f && text_ != null)
        {
            float t = Time.RealNow - start;
            label.LocalEulerAngles = rest + new Vector3(0f, 0f, 14f * MathF.Sin(t * 40f) * (1f - t / 0.6f));
            yield return null;
        }
        if (text_ != null) label.LocalEulerAngles = rest;
    }
}

/// <summary>
/// A wall that slides by <see cref="movement"/> each time it is told to (a button, the end of its countdown),
/// with a pipe drawn from its fixed base to it.
/// </summary>
public sealed class MovingWall : Component
{
    public GameObject? wall;
    public Transform? base_;
    public Rigidbody? rigidwall;
    public Vector2 movement = new(2f, 0f);
    public float duration = 0.5f;
    public LineRenderer? pipe;
    /// <summary>The countdown widget that moves the wall by itself when it runs out (with <see cref="useTimer"/>).</summary>
    public Lifeline.Game.UI.Timer? timer;
    public bool useTimer;

    /// <summary>How many moves have been started.</summary>
    [NotCopied] public int Moves;

    protected override void OnCreate()
    {
        if (timer != null) timer.GameObject.SetActive(useTimer);
        if (pipe != null) { pipe.GameObject.SetActive(true); pipe.PositionCount = 2; }
    }

    protected override void OnUpdate()
    {
        if (pipe == null || base_ == null || wall == null) return;
        pipe.SetPosition(0, base_.Position);
        pipe.SetPosition(1, wall.Transform.Position);
    }

    public void MoveIt()
    {
        if (rigidwall == null) return;
        Moves++;
        var target = new Vector3(rigidwall.Position + movement, 0f);
        StartRoutine(OstrelTween.LerpRigidPosition(rigidwall, target, duration, null, timeScaled: true));
    }
}

/// <summary>
/// A plain clock a level places for a mechanism of its own (a fist that punches on time): whole seconds as a
/// label in the world, scaled time; at zero it fires its callback once. The sliding wall carries the countdown
/// widget instead.
/// </summary>
public sealed class MechanismsCountdown : Component
{
    public float duration = 5f;
    public TextLabel? label;
    public SceneEvent onFinished = new();

    [NotCopied] public float left;
    [NotCopied] public bool finished;
    private int _shown = -1;

    protected override void OnStart()
    {
        left = duration;
        Show();
    }

    protected override void OnUpdate()
    {
        if (finished) return;
        left -= Time.Delta;
        if (left <= 0f)
        {
            left = 0f;
            finished = true;
            onFinished.Invoke();
        }
        Show();
    }

    private void Show()
    {
        int seconds = (int)MathF.Ceiling(left);
        if (label == null || seconds == _shown) return;
        _shown = seconds;
        label.Text = seconds.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A spring-loaded fist: it hangs still until punched, then flies along the punch's right direction and stops dead
/// at the first person it hits.
/// </summary>
public sealed class Punch : Component
{
    /// <summary>The fist's push: a force of 12000 held for one normal physics step (0.02 s).</summary>
    public const float PunchImpulse = 12000f * 0.02f;

    public Rigidbody? fistRigid;

    /// <summary>The spring's rod, drawn from the box's mouth to the fist.</summary>
    public LineRenderer? spring;
    public Transform? springStart;

    [NotCopied] public bool punched;

    protected override void OnUpdate()
    {
        if (spring == null || springStart == null || fistRigid == null) return;
        var cuff = fistRigid.Transform.Position - Transform.Right * 0.3f;
        spring.SetPosition(0, springStart.Position);
        spring.SetPosition(1, cuff);
    }

    protected override void OnCreate()
    {
        if (fistRigid != null) fistRigid.Simulated = false;
        if (spring != null) spring.PositionCount = 2;
    }

    public void PunchIt()
    {
        if (fistRigid == null) return;
        punched = true;
        fistRigid.Simulated = true;
        fistRigid.WakeUp();
        // The same push at any speed of time: a punch thrown in slow motion is as strong, only slower to watch.
        var right = Transform.Right;
        fistRigid.AddForce(new Vector2(right.X, right.Y) * PunchImpulse, ForceMode.Impulse);
        SoundManager.Instance?.PlayPunch();
    }
}

/// <summary>The fist itself: on its first person it stops and from then on passes through everything.</summary>
public sealed class PunchFist : Component
{
    [NotCopied] public List<RagdollPart> rags = new();
    public Collider? collider_;
    public Rigidbody? rigid;

    [NotCopied] public bool stopped;

    protected override void OnCollisionEnter(Contact c)
    {
        if (stopped) return;
        var limb = RagdollPart.Of(c.OtherCollider.GameObject) ?? RagdollPart.Of(c.OtherGameObject);
        if (limb == null) return;
        stopped = true;
        if (collider_ != null) collider_.IsTrigger = true;
        if (rigid == null) return;
        rigid.Velocity = Vector2.Zero;
        rigid.AngularVelocity = 0f;
    }
}

/// <summary>Gives a body its start velocity after a delay, holding it still until then.</summary>
public sealed class VelocityGen : Component
{
    public Rigidbody? rigid;
    public Vector2 startVelocity;

    /// <summary>Degrees per second.</summary>
    public float startAngVelocity;

    public float delay;

    [NotCopied] public float starttime;
    [NotCopied] public RigidbodyType originalBodyType;
    [NotCopied] public bool launched;
    private bool _held;

    // Held from the moment it exists, so it does not sag during the level's first physics steps.
    protected override void OnCreate() => Hold();

    protected override void OnStart()
    {
        starttime = Time.Now;
        Hold();
        StartRoutine(Launch());
    }

    private void Hold()
    {
        if (_held || rigid == null || delay == 0f) return;
        _held = true;
        originalBodyType = rigid.BodyType;
        rigid.BodyType = RigidbodyType.Static;
    }

    private IEnumerator Launch()
    {
        yield return Wait.Seconds(delay);
        yield return Wait.EndOfFrame;
        if (rigid == null) yield break;
        if (_held) rigid.BodyType = originalBodyType;
        if (startVelocity != Vector2.Zero) rigid.Velocity = startVelocity;
        if (startAngVelocity != 0f) rigid.AngularVelocity = startAngVelocity;
        launched = true;
    }
}
