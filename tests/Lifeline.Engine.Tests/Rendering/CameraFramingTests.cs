/*
 * Checks how CameraFraming moves and sizes an orthographic camera to keep two targets in view.
 * Make places the camera at its home pose, adds the framing with fixed limits and leaves the first
 * step to the test. From there the tests follow three phases: snapping to the targets, gliding to
 * them on real time, and gliding home after SwitchOff, when control of the camera returns to its
 * owner.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.Rendering;

public class CameraFramingTests
{
    /// <summary>
    /// The pose and size set here, (0, 0, -10) and 8, are the home that the camera must return to
    /// after SwitchOff.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera, CameraFraming Framing, Transform A, Transform B) Make(Vector3 a, Vector3 b, bool snap)
    {
        var host = new HeadlessHost();
        var cameraObject = new GameObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        var ta = new GameObject("a").Transform;
        var tb = new GameObject("b").Transform;
        ta.Position = a;
        tb.Position = b;
        var framing = cameraObject.AddComponent<CameraFraming>();
        framing.Camera_ = camera;
        framing.Targets.Add(ta);
        framing.Targets.Add(tb);
        framing.Margin = 1f;
        framing.MinSize = 3f;
        framing.MaxSize = 10f;
        framing.SnapOnStart = snap;
        return (host, camera, framing, ta, tb);
    }

    [Theory]
    // two targets 4 apart in y: half height 2 + margin 1 = 3; far apart in x: the width decides (540×960 screen)
    [InlineData(0f, 20f, 0f, 24f, 0f, 22f, 3f)]
    [InlineData(-4f, 0f, 4f, 0f, 0f, 0f, 8.8889f)]
    // so far apart that the largest view is all it can do
    [InlineData(-40f, 0f, 40f, 0f, 0f, 0f, 10f)]
    public void The_camera_frames_the_middle_of_its_targets_within_its_size_limits(float ax, float ay, float bx, float by, float cx, float cy, float size)
    {
        // For targets at x -4 and 4, half the width plus margin is 5, and 5 / 0.5625 gives size
        // 8.8889. At -40 and 40 the same sum gives about 72.9, which is cut to MaxSize 10.
        var (host, camera, _, _, _) = Make(new Vector3(ax, ay, 0), new Vector3(bx, by, 0), snap: true);
        host.Step(2);
        Assert.Equal(cx, camera.Transform.Position.X, 3);
        Assert.Equal(cy, camera.Transform.Position.Y, 3);
        Assert.Equal(-10f, camera.Transform.Position.Z, 3);
        Assert.Equal(size, camera.OrthographicSize, 3);
    }

    [Fact]
    public void Without_a_snap_the_camera_glides_on_real_time_even_when_time_is_frozen()
    {
        var (host, camera, _, _, _) = Make(new Vector3(0, 20, 0), new Vector3(0, 24, 0), snap: false);
        Time.Scale = 0f;
        host.Step();
        float first = camera.Transform.Position.Y;
        // After one step the camera must have left 0 without having reached 22, which tells a
        // glide from a snap.
        Assert.InRange(first, 0.01f, 21f);
        host.AdvanceRealSeconds(3);
        Assert.Equal(22f, camera.Transform.Position.Y, 2);
    }

    [Fact]
    public void Switched_off_the_camera_glides_home_and_is_left_there()
    {
        var (host, camera, framing, a, b) = Make(new Vector3(0, 20, 0), new Vector3(0, 24, 0), snap: true);
        host.Step(2);
        Assert.Equal(22f, camera.Transform.Position.Y, 3);

        framing.SwitchOff();
        // Moving a target up to 50 would pull the camera higher if it were still being followed.
        a.Position = new Vector3(0, 50, 0);
        host.AdvanceRealSeconds(0.2);
        Assert.InRange(camera.Transform.Position.Y, 1f, 21f);
        host.AdvanceRealSeconds(6);
        Assert.True(framing.IsHome);
        // Exact comparison: the glide has to land on the home pose, not merely come close to it.
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);
        Assert.Equal(8f, camera.OrthographicSize);

        // Home, the camera is its owner's again: the framing no longer writes to it.
        camera.Transform.Position = new Vector3(5, 5, -10);
        host.Step(3);
        Assert.Equal(new Vector3(5, 5, -10), camera.Transform.Position);
    }
}
