using Lifeline.Engine;
using Lifeline.Game.Util;

namespace Lifeline.Game.Characters;

/// <summary>Turns its object every frame to point from <see cref="jointA"/> to <see cref="jointB"/>.</summary>
public sealed class TailDirection : Component
{
    public Transform? jointA, jointB;

    protected override void OnUpdate()
    {
        if (jointA == null || jointB == null) return;
        var a = jointA.Position;
        var b = jointB.Position;
        float angle = MyUtility.GetAngelBetweenTwoPoint(new(a.X, a.Y), new(b.X, b.Y));
        Transform.EulerAngles = new System.Numerics.Vector3(0f, 0f, angle);
    }
}
