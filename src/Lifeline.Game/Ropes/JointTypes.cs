namespace Lifeline.Game.Ropes;

/// <summary>How the pieces of a rope are joined to one another.</summary>
public enum JointTypes
{
    Hinge = 0,
    Spring = 1,
}
