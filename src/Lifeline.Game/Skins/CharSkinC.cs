using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Skinning;

/// <summary>One change of one sprite renderer under a skin.</summary>
public sealed class CharSkinSprite
{
    public SpriteRenderer? SP;
    public bool ChangeSprite;
    public Sprite? Sprite_;
    public bool ChangeColor = true;
    public Color Color_ = new(0f, 0f, 0f, 0f);
    public bool ChangeLocalPos;
    public Vector3 Local_Pos;
    public bool ChangeLocalRot;
    /// <summary>Euler degrees.</summary>
    public Vector3 Local_Rot;
    public bool ChangeLocalScale;
    public Vector3 Local_Scale;
}

/// <summary>The changes of one skin on one person.</summary>
public sealed class CharSkinInfo
{
    public Skins Skin;
    public bool Enabled = true;
    public SceneEvent OnSkinChangeAction = new();
    public List<CharSkinSprite> SpriteChanges = new();
}

/// <summary>
/// The per-sprite skin changer of a person: sprites, colours and small offsets of body parts per skin. The default
/// look is recorded the first time a skin is applied; every later change restores it before applying the new
/// skin, so nothing one skin changes is left behind under another. Limbs move only before the first physics step.
/// </summary>
public sealed class CharSkinC : Skinnable
{
    /// <summary>Settings per skin: exactly one for Default (its sprite changes are recorded, not configured).</summary>
    public List<CharSkinInfo> charSkinInfos = new();

    /// <summary>Physics steps run so far; transforms change only while it is 0.</summary>
    public int physicFrameCount;

    /// <summary>The default look has not been recorded yet.</summary>
    public bool firsttime = true;

    protected override void CheckConfiguration()
    {
        int defaults = 0;
        CharSkinInfo? first = null;
        for (int i = 0; i < charSkinInfos.Count; i++)
            if (charSkinInfos[i].Skin == Skins.Default)
            {
                defaults++;
                first ??= charSkinInfos[i];
            }
        if (first == null) Log.Error($"{GameObject.Name}: must enter a default skin");
        else
        {
            if (first.SpriteChanges.Count != 0) Log.Error($"{GameObject.Name}: must not enter a SpriteChanges for Default skin becasue they are added auto");
            if (!first.Enabled) Log.Error($"{GameObject.Name}: default must be enabled");
        }
        if (defaults != 1) Log.Error($"{GameObject.Name}: must enter a default");
        for (int i = 0; i < charSkinInfos.Count; i++)
            for (int j = i + 1; j < charSkinInfos.Count; j++)
                if (charSkinInfos[i].Skin == charSkinInfos[j].Skin)
                {
                    Log.Error($"{GameObject.Name}: no more than one charSkinInfos for each skin");
                    return;
                }
    }

    protected override void OnStep() => physicFrameCount++;

    public override void SetCurrentSkinChanges()
    {
        SetSpriteChanges();
        SetActions();
    }

    private CharSkinInfo? InfoFor(Skins skin)
    {
        for (int i = 0; i < charSkinInfos.Count; i++)
            if (charSkinInfos[i].Skin == skin) return charSkinInfos[i];
        return null;
    }

    public void SetSpriteChanges()
    {
        if (charSkinInfos.Count == 0) return;
        var defaults = InfoFor(Skins.Default);
        if (firsttime)
        {
            firsttime = false;
            if (defaults != null) RecordDefaultLook(defaults);
        }
        var skin = CurrentSkin();
        // A configuration without a Default entry cannot restore its look; it then shows only the skin's own changes.
        if (skin != Skins.Default && defaults != null) Apply(defaults.SpriteChanges);
        var info = InfoFor(skin);
        if (info != null && info.Enabled) Apply(info.SpriteChanges);
    }

    /// <summary>Every renderer any skin touches, once each, with everything about it as it is now.</summary>
    private void RecordDefaultLook(CharSkinInfo defaults)
    {
        var seen = new List<SpriteRenderer>();
        foreach (var info in charSkinInfos)
        {
            if (ReferenceEquals(info, defaults)) continue;
            foreach (var change in info.SpriteChanges)
            {
                var sp = change.SP;
                if (sp == null || seen.Contains(sp)) continue;
                seen.Add(sp);
                var t = sp.Transform;
                defaults.SpriteChanges.Add(new CharSkinSprite
                {
                    SP = sp,
                    ChangeSprite = true, Sprite_ = sp.Sprite,
                    ChangeColor = true, Color_ = sp.Color,
                    ChangeLocalPos = true, Local_Pos = t.LocalPosition,
                    ChangeLocalRot = true, Local_Rot = t.LocalEulerAngles,
                    ChangeLocalScale = true, Local_Scale = t.LocalScale,
                });
            }
        }
    }

    private void Apply(List<CharSkinSprite> changes)
    {
        bool beforePhysics = physicFrameCount == 0;
        foreach (var change in changes)
        {
            var sp = change.SP;
            if (sp == null) continue;
            if (change.ChangeColor) sp.Color = change.Color_;
            if (change.ChangeSprite) sp.Sprite = change.Sprite_;
            if (!beforePhysics) continue;
            var t = sp.Transform;
            if (change.ChangeLocalPos) t.LocalPosition = change.Local_Pos;
            if (change.ChangeLocalRot) t.LocalEulerAngles = change.Local_Rot;
            if (change.ChangeLocalScale) t.LocalScale = change.Local_Scale;
        }
    }

    public void SetActions()
    {
        if (charSkinInfos.Count == 0) return;
        var skin = CurrentSkin();
        if (skin != Skins.Default) InfoFor(Skins.Default)?.OnSkinChangeAction.Invoke();
        var info = InfoFor(skin);
        if (info != null && info.Enabled) info.OnSkinChangeAction.Invoke();
    }
}
