/*
 * Checks the arithmetic of transforms: world and local poses, reparenting, mirrored scales,
 * turning around a point and Euler conversion. Tests that create game objects first build a
 * HeadlessHost and drop the reference, as they need its set-up but no frames. Expected values are
 * worked out by hand and compared through Near, which allows for float rounding.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;

namespace Lifeline.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not per component, and puts both vectors into the failure message.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 1, 0);
        parent.Transform.Rotation = Euler.FromZ(30);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(1, 1, 3);
        child.Transform.Rotation = Euler.FromZ(45);

        // The world pose stays, so the local one has to change: under a parent turned by 30 and
        // scaled by 2, the child needs a local turn of 15 and a local scale of 0.5.
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(1, 1, 3), child.Transform.Position);
        Assert.Equal(45f, child.Transform.RotationZ, 3);
        Near(Vector3.One, child.Transform.LossyScale);

        child.Transform.SetParent(null);
        Near(new Vector3(1, 1, 3), child.Transform.Position);
    }

    [Fact]
    public void World_and_local_points_round_trip_through_rotation_scale_and_flips()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(2, 0, 0);
        // The negative x mirrors the child, which makes a wrong order of scale and rotation
        // visible.
        parent.Transform.LocalScale = new Vector3(-1, 3, 1);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 1, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // Local (1, 1) is scaled to (-1, 3) and then moved by (2, 0), giving (1, 3).
        Near(new Vector3(1, 3, 0), child.Transform.Position);
        Near(new Vector3(-1, 3, 1), child.Transform.LossyScale);
        var p = new Vector3(0.5f, -2, 0);
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
        // Directions follow the rotation alone. A turn of 90 sends up to (-1, 0, 0), and the
        // parent's mirrored x does not flip it back.
        Near(new Vector3(0, 1, 0), child.Transform.Right);
        Near(new Vector3(-1, 0, 0), child.Transform.Up);
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        _ = new HeadlessHost();
        var go = new GameObject("g");
        go.Transform.Position = new Vector3(2, 0, 0);
        // A quarter turn around the origin carries (2, 0, 0) to (0, 2, 0) and adds the same 90
        // degrees to the object's own rotation.
        go.Transform.RotateAround(Vector3.Zero, Vector3.UnitZ, 90);
        Near(new Vector3(0, 2, 0), go.Transform.Position);
        Assert.Equal(90f, go.Transform.RotationZ, 3);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(0, 180, 0)]
    [InlineData(20, 40, 60)]
    [InlineData(0, 0, -90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        // Different angle triples can describe one rotation, so the result is turned back into a
        // quaternion rather than compared as angles.
        var back = Euler.ToQuaternion(Euler.ToEuler(q));
        // A quaternion and its negation are the same rotation, hence the absolute value; a dot
        // product near 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }
}
