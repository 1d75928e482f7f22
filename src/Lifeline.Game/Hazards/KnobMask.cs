using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Util;

namespace Lifeline.Game.Hazards;

/// <summary>A full-screen mask shown while the player drags a rope, kept the size of the level camera's view.</summary>
public sealed class KnobMask : Component, IRopeDragMask
{
    public static KnobMask? Instance { get; private set; }

    public SpriteMask? sm;
    public bool firsttime = true;

    /// <summary>The camera size at the last resize.</summary>
    public float lastcamsize;

    // A resized window changes the view's width at the same camera size.
    private float _lastAspect;

    protected override void OnCreate()
    {
        Instance = this;
        RopeLinks.DragMask = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (ReferenceEquals(RopeLinks.DragMask, this)) RopeLinks.DragMask = null;
    }

    protected override void OnStart() => ShowHide(false);

    protected override void OnUpdate()
    {
        var camera = LevelManager.Instance?.Camera_;
        if (camera == null || sm == null) return;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 0f;
        if (camera.OrthographicSize == lastcamsize && aspect == _lastAspect) return;
        MyUtility.ResizeSpriteToScreen(sm.Sprite, sm.Transform);
        lastcamsize = camera.OrthographicSize;
        _lastAspect = aspect;
    }

    public void ShowHide(bool show)
    {
        if (sm != null) sm.Enabled = show;
    }
}
