using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels;

/// <summary>
/// Shows the clock of a level where a bad guy must be dropped in time. A bad guy still alive at the verdict loses
/// the level and shoots the nearest good person; so for the last <see cref="AimSeconds"/> of play before the
/// verdict, while he lives and every good person lives, he visibly takes aim: a dotted red line from his mouth to
/// the person he would shoot, stronger and wider as the verdict nears, with his eyes on them. Put it on the level
/// object of a level whose solution is a timed cut.
/// </summary>
public sealed class BadGuyAim : Component
{
    /// <summary>Seconds of play before the verdict when the aim appears.</summary>
    public float AimSeconds = 2.5f;

    public Color AimColor = new(1f, 0.22f, 0.16f, 0.95f);

    /// <summary>Width of the line when the verdict comes; it starts at a third of it.</summary>
    public float Width = 0.16f;

    private readonly List<CharacterC> _badGuys = new();
    private readonly List<CharacterC> _goodPeople = new();
    private readonly List<LineRenderer> _lines = new();
    private LevelManager? _level;
    private float _played;

    /// <summary>Seconds of play since the level began, as the verdict counts them.</summary>
    public float PlayedSeconds => _played;

    /// <summary>The aim lines, one per bad guy (tests look at them).</summary>
    public IReadOnlyList<LineRenderer> Lines => _lines;

    protected override void OnStart()
    {
        _level = GetComponent<LevelManager>() ?? LevelManager.Instance;
        var scene = GameObject.Scene;
        if (scene == null) return;
        var people = new List<CharacterC>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(people, includeInactive: true);
            foreach (var person in people) (person.IsBadGuy ? _badGuys : _goodPeople).Add(person);
        }
        var material = new Material("AimDots") { Dotted = true, DotSpacing = 1.8f, Color = Color.White };
        foreach (var _ in _badGuys)
        {
            var line = new GameObject("Aim").AddComponent<LineRenderer>();
            line.Transform.SetParent(Transform, false);
            line.Material = material;
            line.PositionCount = 2;
            line.SortingOrder = 45;
            line.GameObject.SetActive(false);
            _lines.Add(line);
        }
    }

    protected override void OnUpdate()
    {
        _played += Time.Delta;
        float left = _level != null ? _level.winLoseCheckDelay - _played : float.MaxValue;
        bool playing = GameManager.Instance == null || GameManager.Instance.GameState == GameStates.Playing;
        for (int i = 0; i < _badGuys.Count; i++)
        {
            var badGuy = _badGuys[i];
            var target = playing && left <= AimSeconds && left > 0f && badGuy.IsAlive ? Target(badGuy) : null;
            var line = _lines[i];
            if (target == null)
            {
                if (line.GameObject.ActiveSelf) line.GameObject.SetActive(false);
                continue;
            }
            if (!line.GameObject.ActiveSelf) line.GameObject.SetActive(true);
            if (badGuy.faceManager != null && target.EyeTarget_ != null) badGuy.faceManager.LookAtThisTargetPlease = target.EyeTarget_;
            float urgency = 1f - Math.Clamp(left / AimSeconds, 0f, 1f);
            var from = badGuy.mouth != null ? badGuy.mouth.Position : badGuy.Transform.Position;
            var to = target.PelvisPosition;
            line.SetPosition(0, from);
            line.SetPosition(1, new Vector3(to, from.Z));
            line.StartWidth = line.EndWidth = Width * (1f + 2f * urgency) / 3f;
            var color = AimColor with { A = AimColor.A * (0.45f + 0.55f * urgency) };
            line.StartColor = line.EndColor = color;
        }
    }

    /// <summary>Whom the bad guy would shoot at the verdict: the nearest good person, none once a good person is dead.</summary>
    private CharacterC? Target(CharacterC badGuy)
    {
        var from = badGuy.mouth != null ? badGuy.mouth.Position : badGuy.Transform.Position;
        var mouth = new Vector2(from.X, from.Y);
        CharacterC? nearest = null;
        float best = float.MaxValue;
        foreach (var person in _goodPeople)
        {
            if (person.IsDestroyed || !person.GameObject.ActiveInHierarchy) continue;
            if (!person.IsAlive) return null;
            float d = Vector2.DistanceSquared(person.PelvisPosition, mouth);
            if (d < best)
            {
                best = d;
                nearest = person;
            }
        }
        return nearest;
    }
}
