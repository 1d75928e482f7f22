/*
 * Checks the orthographic camera's conversions between screen, viewport and world, and how
 * Camera.Main is chosen. Each test creates a HeadlessHost first, because its screen supplies the
 * aspect ratio the conversions use, and then builds cameras with MakeCamera. Expected values
 * follow from one rule: OrthographicSize is half the visible height, and the width is the height
 * times the aspect.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Cameras get the main tag unless a test passes another, so a test about Main must tag its
    /// other cameras differently.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float size, float rotationZ = 0f, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = size;
        return camera;
    }

    // Screen 540×960: aspect 0.5625, so a size-5 camera sees 5.625 × 10 world units.
    [Theory]
    [InlineData(0f, 0f, -0.8125f, -2f)]
    [InlineData(270f, 480f, 2f, 3f)]
    [InlineData(540f, 960f, 4.8125f, 8f)]
    [InlineData(135f, 720f, 0.59375f, 5.5f)]
    public void Screen_points_map_to_the_world_rectangle_the_camera_sees(float sx, float sy, float wx, float wy)
    {
        _ = new HeadlessHost();
        var camera = MakeCamera(new Vector3(2, 3, -10), 5f);

        // The z given here is the distance in front of the camera. For (135, 720) the viewport
        // point is (0.25, 0.75), so x = 2 - 0.25 * 5.625 = 0.59375 and y = 3 + 0.25 * 10 = 5.5.
        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, 10f));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(0f, world.Z, 4); // 10 units in front of a camera at z -10

        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Viewport_corners_follow_size_position_and_the_screen_shape()
    {
        var host = new HeadlessHost();
        var camera = MakeCamera(new Vector3(0, 0, -10), 8f);
        // Half the height is 8, and half the width is 8 * 540 / 960 = 4.5.
        var topRight = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        Assert.Equal(4.5f, topRight.X, 4);
        Assert.Equal(8f, topRight.Y, 4);

        // A wider screen shows more of the world sideways, never vertically.
        host.Runtime.Screen.Width = 960;
        // The screen is now 960 by 960, so the aspect is 1 and half the width grows to 8; the
        // existing camera picks this up without being rebuilt.
        topRight = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        Assert.Equal(8f, topRight.X, 4);
        Assert.Equal(8f, topRight.Y, 4);
    }

    [Fact]
    public void A_turned_camera_turns_its_view()
    {
        _ = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, 5f, rotationZ: 90f);
        // The top of the screen now points along world -x.
        var top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0));
        Assert.Equal(-5f, top.X, 4);
        Assert.Equal(0f, top.Y, 4);
        var viewport = camera.WorldToViewportPoint(top);
        Assert.Equal(0.5f, viewport.X, 4);
        Assert.Equal(1f, viewport.Y, 4);
    }

    [Fact]
    public void Main_is_the_active_camera_tagged_MainCamera()
    {
        var host = new HeadlessHost();
        var other = MakeCamera(Vector3.Zero, 5f, tag: "Untagged");
        Assert.Null(Camera.Main);

        var main = MakeCamera(Vector3.Zero, 5f);
        Assert.Same(main, Camera.Main);

        main.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        main.GameObject.SetActive(true);
        EngineObject.Destroy(main.GameObject);
        // Main is read only after a step, so the check holds even if destruction waits for the
        // frame to end.
        host.Step();
        Assert.Null(Camera.Main);
        // The untagged camera is still alive, so Main is null because of the tag and not for want
        // of cameras.
        Assert.True(other);
    }
}
