using Lifeline.Engine;
using Lifeline.Engine.Cloning;

namespace Lifeline.Game.Skinning;

/// <summary>
/// What both skin changers share: when they apply the skin by themselves (first enable, before the first frame, in
/// the first frame) and their registration with the skin manager, so that later skin changes reach them.
/// </summary>
public abstract class Skinnable : Component
{
    /// <summary>Apply the skin the first time the component is enabled.</summary>
    public bool SetOnEnable = true;

    /// <summary>Apply the skin in the first frame.</summary>
    public bool SetOnFirstFrame;

    /// <summary>Apply the skin before the first frame.</summary>
    public bool SetOnstart;

    /// <summary>The enable trigger has not run yet.</summary>
    public bool onetime = true;

    [NotCopied] internal bool firstFramePending = true;

    /// <summary>Applies the skin in use to this object; also a target for configured callbacks.</summary>
    public abstract void SetCurrentSkinChanges();

    protected override void OnCreate() => CheckConfiguration();

    protected abstract void CheckConfiguration();

    protected override void OnEnable()
    {
        if (!onetime || !SetOnEnable || SkinManager.Instance == null) return;
        onetime = false;
        SetCurrentSkinChanges();
    }

    protected override void OnStart()
    {
        var manager = SkinManager.Instance;
        if (manager == null) return;
        manager.AddToList(this);
        if (SetOnstart) SetCurrentSkinChanges();
    }

    protected override void OnUpdate()
    {
        if (!firstFramePending) return;
        firstFramePending = false;
        if (SetOnFirstFrame) SetCurrentSkinChanges();
    }

    protected static Persistence.Skins CurrentSkin() => SkinManager.Instance?.GetCurrentSkin() ?? Persistence.Skins.Default;
}
