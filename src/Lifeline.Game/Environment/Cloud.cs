using Lifeline.Engine;

namespace Lifeline.Game.Environment;

/// <summary>Marks a cloud template.</summary>
public sealed class Cloud : Component
{
}
