using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Ropes;

/// <summary>On an impassable object: turns its sprites to the blocked colour while a dragged rope runs into it.</summary>
public sealed class BlockRopeVisualM : Component
{
    public SpriteRenderer[] sps = Array.Empty<SpriteRenderer>();
    public Color blockedColor = new(0.85f, 0.15f, 0.15f, 1f);

    /// <summary>Each renderer's own colour, recorded in the object's first frame.</summary>
    [NotCopied] public List<Color> orgColors = new();
    [NotCopied] public bool firsttime = true;

    protected override void OnUpdate()
    {
        if (!firsttime) return;
        firsttime = false;
        orgColors.Clear();
        foreach (var sprite in sps) orgColors.Add(sprite != null ? sprite.Color : Color.White);
    }

    public void BlockedVisuals()
    {
        foreach (var sprite in sps)
            if (sprite != null && sprite.Color != blockedColor) sprite.Color = blockedColor;
    }

    /// <summary>Gives every renderer its recorded colour back (nothing while none is recorded).</summary>
    public void NormalVisuals()
    {
        for (int i = 0; i < sps.Length && i < orgColors.Count; i++)
            if (sps[i] != null) sps[i].Color = orgColors[i];
    }
}
