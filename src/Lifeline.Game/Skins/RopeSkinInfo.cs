using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Skinning;

/// <summary>One rope skin of the catalogue: its number and the material every rope line is drawn with.</summary>
public sealed class RopeSkinInfo
{
    public int ID;
    public Material? Material_;
}
