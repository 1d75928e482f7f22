using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Ropes;

/// <summary>
/// An anchor point one end of a rope can be tied to: a person's hand or a point on a level object. It belongs to
/// one body, its owner, whose joint holds the rope there. Each anchor is used once per level: as soon as a rope is
/// tied it is used up and never offered again, even after that rope is cut away.
///
/// While the player may draw ropes the anchor shows a knob, which keeps one size on screen whatever the scale of
/// the body it sits on and whatever the zoom of the level camera.
/// </summary>
public sealed class Connectable : Component
{
    /// <summary>Radius of the touch area in the anchor's own units.</summary>
    public const float TouchRadius = 1.3f;

    /// <summary>The level camera zoom at which an anchor has its authored world size.</summary>
    public const float ReferenceOrthographicSize = 9f;

    public Rigidbody? OwenerRigid;

    /// <summary>The touch area; its radius is set to <see cref="TouchRadius"/> before the first frame.</summary>
    public CircleCollider? circleCollider;

    /// <summary>Knob tint in space.</summary>
    public Color spaceKnobColor = Color.White;

    public SceneEvent<RopeConnectInfo> OnConnect = new();
    public SceneEvent<RopeDisconnectInfo> OnDisconnect = new();

    public GameObject? knob;

    /// <summary>The knob's outline, shown and hidden with it.</summary>
    public GameObject? knobmask;

    /// <summary>Set when a rope is tied; never cleared within a level.</summary>
    [NotCopied] public bool UsedUp;

    /// <summary>The rope tied here now.</summary>
    [NotCopied] public Rope? connectedRope;

    [NotCopied] public Vector3 orgScale;
    [NotCopied] public Vector3 orgLossyScale;
    [NotCopied] public Vector3 newscale;

    protected override void OnCreate()
    {
        showVisuals(false);
        orgScale = Transform.LocalScale;
        orgLossyScale = Transform.LossyScale;
    }

    protected override void OnStart()
    {
        if (RopeLinks.IsSpaceWeather?.Invoke() == true && knob != null)
        {
            var sprite = knob.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Color = spaceKnobColor;
        }
        if (circleCollider != null) circleCollider.Radius = TouchRadius;
    }

    protected override void OnUpdate()
    {
        // Undo the parents' scale as it was when the anchor was made, then follow the camera's zoom.
        newscale = new Vector3(orgScale.X / NonZero(orgLossyScale.X), orgScale.Y / NonZero(orgLossyScale.Y), orgScale.Z);
        var level = LevelManager.Instance;
        if (level != null && level.Camera_ != null)
        {
            float zoom = level.Camera_.OrthographicSize / ReferenceOrthographicSize;
            newscale.X *= zoom;
            newscale.Y *= zoom;
        }
        // Only a real change touches the transform, so the touch circle is not rebuilt every frame.
        if (Transform.LocalScale != newscale) Transform.LocalScale = newscale;

        if (level == null) return;
        if (level.LevelState == LevelStates.PlayingSuperSlowTime)
        {
            if (!UsedUp) showVisuals(true);
        }
        else showVisuals(false);
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    /// <summary>Ties a rope here. A rope tied before is simply replaced (the far anchor of a cut rope is re-tied).</summary>
    public void Connect(Rope rope, RopeConnectInfo rc)
    {
        connectedRope = rope;
        UsedUp = true;
        OnConnect.Invoke(rc);
        showVisuals(false);
    }

    /// <summary>
    /// Lets the rope go. With <paramref name="cutRope"/> the rope is first cut at this anchor's end piece; that cut
    /// raises its own disconnect, so subscribers then hear two. Nothing happens without a rope.
    /// </summary>
    public void Disconnect(bool cutRope, RopeDisconnectInfo rd)
    {
        if (connectedRope == null) return;
        if (cutRope) connectedRope.CutConnectableConnectedPiece(this);
        connectedRope = null;
        OnDisconnect.Invoke(rd);
    }

    /// <summary>Cuts the tied rope at this anchor's end piece (which in turn unties this anchor).</summary>
    public void CutRopeFromThisCon()
    {
        if (connectedRope != null) connectedRope.CutConnectableConnectedPiece(this);
    }

    /// <summary>True while a rope that still exists is tied here.</summary>
    public bool isConnected() => connectedRope != null;

    public void showVisuals(bool show)
    {
        if (knob != null) knob.SetActive(show);
        if (knobmask != null) knobmask.SetActive(show);
    }

    /// <summary>World position of the anchor on the drawing plane.</summary>
    public Vector2 Position2D
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }
}
