using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Skinning;

/// <summary>The colour of a group of renderers under one skin.</summary>
public sealed class SpriteChangeInfo
{
    public Skins Skin;
    public bool ChangeColor;
    public Color NewColor;
}

/// <summary>The renderers a <see cref="SkinC"/> colours and their colour per skin (none configured for Default).</summary>
public sealed class SpriteSkinInfo
{
    public List<SpriteRenderer> SPs = new();
    public List<SpriteChangeInfo> ChangeInfos = new();
}

/// <summary>A reaction of a <see cref="SkinC"/> to one skin.</summary>
public sealed class SkinChangeAction
{
    public Skins Skin;
    public SceneEvent OnSkinChangeAction = new();
}

/// <summary>
/// The simple skin changer: tints a group of sprites per skin (gloves, a badge) and runs configured reactions.
/// Each renderer's own colour is recorded at the first application and given back to it under the default skin.
/// </summary>
public sealed class SkinC : Skinnable
{
    public SpriteSkinInfo spriteSkinInfo = new();

    public List<SkinChangeAction> OnSkinChangeActions = new();

    /// <summary>The default colours have not been recorded yet.</summary>
    public bool firstChange = true;

    // One colour per renderer of SPs, in the same order: renderers that start in different colours keep their own.
    [NotCopied] private readonly List<Color> _defaultColors = new();
    [NotCopied] private bool _defaultChangesColor;

    protected override void CheckConfiguration()
    {
        if (OnSkinChangeActions.Count > 0 && ActionFor(Skins.Default) == null) Log.Error($"{GameObject.Name}: Skin Action For Default Required!");
        foreach (var info in spriteSkinInfo.ChangeInfos)
            if (info.Skin == Skins.Default)
            {
                Log.Error($"{GameObject.Name}: Dont add Default Skin Values here!");
                break;
            }
    }

    public override void SetCurrentSkinChanges()
    {
        SetActions();
        SetColors();
    }

    private SkinChangeAction? ActionFor(Skins skin)
    {
        foreach (var action in OnSkinChangeActions)
            if (action.Skin == skin) return action;
        return null;
    }

    public void SetActions()
    {
        if (OnSkinChangeActions.Count == 0) return;
        var skin = CurrentSkin();
        if (skin != Skins.Default) ActionFor(Skins.Default)?.OnSkinChangeAction.Invoke();
        ActionFor(skin)?.OnSkinChangeAction.Invoke();
    }

    public void SetColors()
    {
        var sps = spriteSkinInfo.SPs;
        if (sps.Count == 0) return;
        if (firstChange)
        {
            firstChange = false;
            foreach (var sp in sps) _defaultColors.Add(sp != null ? sp.Color : Color.White);
            foreach (var info in spriteSkinInfo.ChangeInfos) _defaultChangesColor |= info.ChangeColor;
        }
        // The default colours first, under every skin, so a tint of the last skin never stays.
        if (_defaultChangesColor) RestoreDefaultColors();
        var skin = CurrentSkin();
        if (skin == Skins.Default) return;
        foreach (var info in spriteSkinInfo.ChangeInfos)
        {
            if (info.Skin != skin || !info.ChangeColor) continue;
            foreach (var sp in sps)
                if (sp != null) sp.Color = info.NewColor;
        }
    }

    private void RestoreDefaultColors()
    {
        var sps = spriteSkinInfo.SPs;
        for (int i = 0; i < sps.Count && i < _defaultColors.Count; i++)
            if (sps[i] != null) sps[i].Color = _defaultColors[i];
    }
}
