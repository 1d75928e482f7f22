using System.Numerics;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.SceneFiles;

public enum ProbeMood { Calm, Cross, Furious }

[Flags]
public enum ProbeSides { None = 0, Left = 1, Right = 2, Top = 4 }

/// <summary>One field of every value kind a scene file can write.</summary>
public sealed class ValueProbe : Component
{
    public int Count;
    public float Speed;
    public double Precise;
    public long Big;
    public byte Small;
    public char Letter;
    public bool Flag;
    public string Label = "";
    public ProbeMood Mood;
    public ProbeMood MoodByNumber;
    public ProbeSides Sides;
    public Vector2 Aim;
    public Vector3 Offset;
    public Vector3 Flat;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Color Shade;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public int Mask;
    public MinMax Size;
    public MinMax Range;
    public float? Optional = 1f;
    public Sprite? Art;
#pragma warning disable CS0649 // set (or refused) by scene files through reflection
    [Serialized] private int _hidden;
    private int _secret;
#pragma warning restore CS0649
    public int Computed { get; set; }

    public int Hidden => _hidden;
    public int Secret => _secret;
}

/// <summary>A hint rope of a turn: two anchors.</summary>
public sealed class HintRope
{
    public HandAnchor? StartCon;
    public HandAnchor? EndCon;
}

public sealed class PlannedTurn
{
    public float StartNormalTimeDuration = 1.45f;
    public int RopeCountThisTurn = 1;
    public List<HintRope> TipRopes = new();
}

/// <summary>A level controller's shape: turns with hint ropes, and references of every kind.</summary>
public sealed class TurnPlan : Component
{
    public List<PlannedTurn> turns = new();
    public GameObject? RopeTemplate;
    public RopeBody? RopePrefab;
    public Transform? Pivot;
    public HandAnchor? SecondAnchor;
    public Component? AnyPart;
}

public sealed class HandAnchor : Component
{
    public HandAnchor? Partner;
    public GameObject? Holder;
    public SceneEvent OnConnect = new();
    public SceneEvent<int> OnScore = new();

    /// <summary>What the anchor saw of its references when it was created.</summary>
    public string SeenAtCreate = "";

    protected internal override void OnCreate() =>
        SeenAtCreate = (Partner == null ? "none" : Partner.Name) + "|" + (Holder == null ? "none" : Holder.Name);
}

/// <summary>The target of configured callbacks: notes every call it gets.</summary>
public sealed class DoorSwitch : Component
{
    public readonly List<string> Heard = new();

    public void Open() => Heard.Add("Open");
    public void SetWidth(float width) => Heard.Add($"SetWidth {width}");
    public void Say(string words) => Heard.Add($"Say {words}");
    public void Score(int points) => Heard.Add($"Score {points}");
    public void Focus(GameObject target) => Heard.Add($"Focus {target.Name}");
    public void SetMood(ProbeMood mood) => Heard.Add($"SetMood {mood}");
}

public sealed class RopeBody : Component
{
    public List<GameObject> Pieces = new();
    public RopePiece? First;
    public GameObject? Spark;
    public float PieceMass = 0.1f;

    /// <summary>Run-time state: how often the lifecycle created this body (never, for a template).</summary>
    [NotCopied] public int Creations;

    protected internal override void OnCreate() => Creations++;
}

public sealed class RopePiece : Component
{
    public RopeBody? Owner;
    public RopePiece? Next;
}

[OnePerObject]
public sealed class SoloBody : Component { }

/// <summary>A person's settings, as a level tunes them on each copy of a person template.</summary>
public sealed class PersonProbe : Component
{
    public bool goodGuy;
    public float speed = 1f;
    public HandAnchor? Grip;
    public GameObject? LooksAt;

    /// <summary>Run-time state: what the person was when the lifecycle created it, and how often that happened.</summary>
    [NotCopied] public string SeenAtCreate = "";
    [NotCopied] public int Creations;

    protected internal override void OnCreate()
    {
        Creations++;
        SeenAtCreate = $"{goodGuy}|{speed}|{(LooksAt == null ? "none" : LooksAt.Name)}";
    }
}

/// <summary>Passes a bool to its callbacks, as a switch in a level does.</summary>
public sealed class ToggleProbe : Component
{
    public SceneEvent<bool> OnToggled = new();
    public SceneEvent OnPressed = new();
}
