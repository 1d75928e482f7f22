namespace Lifeline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A fingerprint of the simulated world: every body's position, angle, linear and angular velocity, bit for
    /// bit, in the world's body order. Two runs that end with the same hash ended in the same state.
    /// </summary>
    public ulong StateHash()
    {
        ulong hash = 14695981039346656037UL;
        Mix(ref hash, (uint)_bodies.Count);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body == null) continue;
            var p = body.Position;
            var v = body.LinearVelocity;
            Mix(ref hash, BitConverter.SingleToUInt32Bits(p.X));
            Mix(ref hash, BitConverter.SingleToUInt32Bits(p.Y));
            Mix(ref hash, BitConverter.SingleToUInt32Bits(body.Rotation));
            Mix(ref hash, BitConverter.SingleToUInt32Bits(v.X));
            Mix(ref hash, BitConverter.SingleToUInt32Bits(v.Y));
            Mix(ref hash, BitConverter.SingleToUInt32Bits(body.AngularVelocity));
        }
        return hash;
    }

    // FNV-1a over the four bytes of each value.
    private static void Mix(ref ulong hash, uint value)
    {
        for (int b = 0; b < 4; b++)
        {
            hash ^= (value >> (8 * b)) & 0xFF;
            hash *= 1099511628211UL;
        }
    }
}
