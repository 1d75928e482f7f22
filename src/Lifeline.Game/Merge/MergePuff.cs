using Lifeline.Engine;

namespace Lifeline.Game.Merge;

/// <summary>Marks the puff template shown where two people become one.</summary>
public sealed class MergePuff : Component
{
}
