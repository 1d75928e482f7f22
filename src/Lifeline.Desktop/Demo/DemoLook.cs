using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;

namespace Lifeline.Desktop.Demo;

/// <summary>
/// The art the demo is dressed in: the game's own SVGs from content/art when they are there, else the few
/// drawings built into the demo, so it shows something good-looking from any folder.
/// </summary>
internal sealed class DemoLook
{
    public required Sprite Backdrop { get; init; }
    public Sprite? Hills { get; init; }
    public required Sprite[] Clouds { get; init; }
    public required Sprite BottomTile { get; init; }
    public required Sprite Anchor { get; init; }
    public required Sprite RopeTile { get; init; }
    public required Sprite Button { get; init; }
    /// <summary>Builds the hanging person under a root whose origin is the rope grip.</summary>
    public required Action<SceneBuilder, Transform> BuildPerson { get; init; }

    public static DemoLook Choose() => FromContent() ?? BuiltIn();

    public static DemoLook BuiltIn() => new()
    {
        Backdrop = DemoArt.Sky,
        Hills = DemoArt.Hills,
        Clouds = new[] { DemoArt.Cloud },
        BottomTile = DemoArt.Spikes,
        Anchor = DemoArt.Anchor,
        RopeTile = DemoArt.RopeTexture,
        Button = DemoArt.Button,
        BuildPerson = (scene, root) =>
        {
            var go = scene.CreateObject("Person Art", root);
            go.Transform.LocalScale = new Vector3(0.67f, 0.67f, 1f); // the single drawing is larger than the limb art
            var r = scene.AddComponent<SpriteRenderer>(go);
            r.Sprite = DemoArt.Person;
            r.SortingOrder = 5;
        },
    };

    private static DemoLook? FromContent()
    {
        var lib = SpriteLibrary.Shared;
        Sprite? Get(string name) => lib.TryGet(name, out var s) ? s : null;
        var backdrop = Get("art/environment/backdrop_sunny");
        var cloud1 = Get("art/environment/cloud_1");
        var cloud2 = Get("art/environment/cloud_2");
        var spikes = Get("art/hazards/spikes_strip");
        var knob = Get("art/objects/anchor_knob");
        var rope = Get("art/ropes/rope_hemp");
        var button = Get("art/ui/button_green");
        var boy = BoyParts.Load(Get);
        if (backdrop == null || cloud1 == null || cloud2 == null || spikes == null || knob == null || rope == null || button == null || boy == null)
            return null;
        return new DemoLook
        {
            Backdrop = backdrop, Clouds = new[] { cloud1, cloud2 }, BottomTile = spikes, Anchor = knob, RopeTile = rope,
            Button = button, BuildPerson = boy.Build,
        };
    }
}

/// <summary>
/// The boy from his limb sprites, hanging by both hands with straight arms. Every limb hangs from its parent
/// joint (top centre) to its child joint (bottom centre); a limb between two points is turned so its length
/// runs from one to the other. Joint offsets are the art's, in world units from each sprite's centre.
/// </summary>
internal sealed class BoyParts
{
    private Sprite _torso = null!, _head = null!, _face = null!, _eye = null!, _pupil = null!;
    private Sprite _upperArm = null!, _lowerArm = null!, _hand = null!, _upperLeg = null!, _lowerLeg = null!;

    public static BoyParts? Load(Func<string, Sprite?> get)
    {
        var p = new BoyParts();
        Sprite? torso = get("art/characters/boy/torso"), head = get("art/characters/boy/head"), face = get("art/characters/faces/face_pressure"),
            eye = get("art/characters/faces/eye_white"), pupil = get("art/characters/faces/pupil"),
            upperArm = get("art/characters/boy/upper_arm"), lowerArm = get("art/characters/boy/lower_arm"), hand = get("art/characters/boy/hand"),
            upperLeg = get("art/characters/boy/upper_leg"), lowerLeg = get("art/characters/boy/lower_leg");
        if (torso == null || head == null || face == null || eye == null || pupil == null || upperArm == null || lowerArm == null
            || hand == null || upperLeg == null || lowerLeg == null) return null;
        (p._torso, p._head, p._face, p._eye, p._pupil) = (torso, head, face, eye, pupil);
        (p._upperArm, p._lowerArm, p._hand, p._upperLeg, p._lowerLeg) = (upperArm, lowerArm, hand, upperLeg, lowerLeg);
        return p;
    }

    public void Build(SceneBuilder scene, Transform root)
    {
        // Both hands hold the rope end at the origin, a little apart; straight arms reach down to the shoulders.
        const float upperArm = 0.28f, lowerArm = 0.26f, wristBelowGrip = 0.12f;
        float reach = upperArm + lowerArm;
        var wristL = new Vector2(-0.05f, -wristBelowGrip);
        var wristR = new Vector2(0.05f, -wristBelowGrip);
        float spread = 0.16f - 0.05f;
        float drop = MathF.Sqrt(reach * reach - spread * spread);
        var shoulderL = wristL + new Vector2(-spread, -drop);
        var shoulderR = wristR + new Vector2(spread, -drop);
        var torso = (shoulderL + shoulderR) / 2f - new Vector2(0f, 0.19f);

        // Far arm behind, near arm in front; hands on top of the rope's end.
        Arm(scene, root, shoulderL, wristL, upperArm, flip: true, order: 3);
        Arm(scene, root, shoulderR, wristR, upperArm, flip: false, order: 12);

        var hipL = torso + new Vector2(-0.10f, -0.21f);
        var hipR = torso + new Vector2(0.10f, -0.21f);
        Leg(scene, root, hipL, new Vector2(-0.05f, -1f), flip: true, order: 4);
        Leg(scene, root, hipR, new Vector2(0.08f, -1f), flip: false, order: 5);

        Part(scene, root, "Torso", _torso, torso, 0f, false, 6);
        var neck = torso + new Vector2(0f, 0.28f);
        var head = neck + new Vector2(0f, 0.28f);
        Part(scene, root, "Head", _head, head, 0f, false, 7);
        var face = head + new Vector2(0f, -0.07f);
        Part(scene, root, "Face", _face, face, 0f, false, 8);
        foreach (float side in new[] { -0.10f, 0.10f })
        {
            var eye = face + new Vector2(side, 0.03f);
            Part(scene, root, "Eye", _eye, eye, 0f, false, 9);
            Part(scene, root, "Pupil", _pupil, eye + new Vector2(0f, 0.03f), 0f, false, 10); // looking up at the rope
        }
    }

    private void Arm(SceneBuilder scene, Transform root, Vector2 shoulder, Vector2 wrist, float upperLength, bool flip, int order)
    {
        var dir = Vector2.Normalize(wrist - shoulder);
        var elbow = shoulder + dir * upperLength;
        float angle = Along(dir);
        Part(scene, root, "Upper Arm", _upperArm, shoulder + Rotate(new Vector2(0f, -0.14f), angle), angle, flip, order);
        Part(scene, root, "Lower Arm", _lowerArm, elbow + Rotate(new Vector2(0f, -0.13f), angle), angle, flip, order);
        Part(scene, root, "Hand", _hand, wrist + Rotate(new Vector2(-0.01f, -0.11f), angle), angle, flip, order + 1);
    }

    private void Leg(SceneBuilder scene, Transform root, Vector2 hip, Vector2 towards, bool flip, int order)
    {
        var dir = Vector2.Normalize(towards);
        float angle = Along(dir);
        var knee = hip + dir * 0.28f;
        Part(scene, root, "Upper Leg", _upperLeg, hip + Rotate(new Vector2(0f, -0.14f), angle), angle, flip, order);
        Part(scene, root, "Lower Leg", _lowerLeg, knee + Rotate(new Vector2(0f, -0.18f), angle), angle, flip, order);
    }

    /// <summary>The z turn (degrees) that points a downward-hanging limb along <paramref name="dir"/>.</summary>
    private static float Along(Vector2 dir) => MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI;

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static void Part(SceneBuilder scene, Transform root, string name, Sprite sprite, Vector2 at, float degrees, bool flip, int order)
    {
        var go = scene.CreateObject(name, root);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        var r = scene.AddComponent<SpriteRenderer>(go);
        r.Sprite = sprite;
        r.FlipX = flip;
        r.SortingOrder = order;
    }
}
