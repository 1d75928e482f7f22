using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A toilet whose head pops out of the bowl. Each person falling in gets a burst of blood; the first sends the head
/// wild. When the level is won the head is flushed away. The killing is done by the hazards placed in its mouth.
/// </summary>
public sealed class Toilet : Component
{
    public const string GoCrazyState = "toiletGoCrazy";

    public ToiletHead? head;
    public GameObject? bloodExplosionTemplate;

    [NotCopied] public bool onetime = true;
    [NotCopied] public bool onetime2 = true;
    [NotCopied] public float orgSpeedHead;
    [NotCopied] public List<CharacterC> chars = new();

    /// <summary>How many blood bursts it has made.</summary>
    [NotCopied] public int Bursts;

    protected override void OnStart()
    {
        if (head != null && head.AnimatorHead != null) orgSpeedHead = head.AnimatorHead.Speed;
    }

    protected override void OnTriggerEnter(Contact c)
    {
        var limb = RagdollPart.Of(c.OtherCollider.GameObject) ?? RagdollPart.Of(c.OtherGameObject);
        if (limb == null) return;
        var person = limb.Character_;
        if (person == null || chars.Contains(person)) return;
        chars.Add(person);
        Bursts++;
        if (bloodExplosionTemplate != null)
        {
            var at = limb.Transform.Position + new Vector3(0f, 0.5f, 0f);
            var burst = Instantiate(bloodExplosionTemplate, new Vector3(at.X, at.Y, 0f), Quaternion.Identity, null);
            var effect = burst.GetComponent<ParticleSystem>();
            if (effect != null) effect.Play();
            Destroy(burst, 3f);
        }
        if (onetime2 && head != null)
        {
            onetime2 = false;
            head.GoCrazy();
        }
    }

    protected override void OnUpdate()
    {
        var game = GameManager.Instance;
        if (!onetime || game == null || game.GameState != GameStates.Win) return;
        onetime = false;
        if (head != null) head.Flush();
    }
}

/// <summary>The head in the bowl: idles in one of three ways, goes wild on a victim, and is flushed after a win.</summary>
public sealed class ToiletHead : Component
{
    public static readonly string[] IdleStates = { "toilet", "toilet1", "toilet3" };

    public Animator? AnimatorHead;

    [NotCopied] public bool flushed;
    [NotCopied] public int GoCrazyCount;

    protected override void OnStart()
    {
        if (AnimatorHead != null) AnimatorHead.Play(IdleStates[GameRandom.RangeI(0, IdleStates.Length)]);
    }

    public void GoCrazy()
    {
        GoCrazyCount++;
        if (AnimatorHead != null) AnimatorHead.Play(Toilet.GoCrazyState);
    }

    public void Flush()
    {
        if (flushed) return;
        flushed = true;
        if (AnimatorHead != null) AnimatorHead.Enabled = false;
        StartRoutine(Flushing());
    }

    private IEnumerator Flushing()
    {
        yield return Wait.Seconds(GameRandom.RangeF(0f, 1.2f));
        SoundManager.Instance?.PlayToiletFlush();
        var down = Transform.Position - new Vector3(0f, 2f, 0f);
        StartRoutine(OstrelTween.LerpScale(Transform, new Vector3(0f, 0f, 1f), 1.7f, null, timeScaled: true));
        StartRoutine(OstrelTween.LerpPosition(Transform, down, 1.7f, null, timeScaled: true));
    }
}
