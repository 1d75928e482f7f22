/*
 * Checks two components whose results depend on which clock they follow. TrailRenderer ages its
 * points in scaled time; its tests move the object with Mover and compare the trail's span, length
 * and point count. VideoPlayer runs on real time, so its tests can freeze the game and still
 * expect frames and end events. Both are driven by advancing the host.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.Rendering;

public class TrailRendererTests
{
    /// <summary>Moves its object along +x at a fixed speed of scaled time.</summary>
    public sealed class Mover : Component
    {
        public float Speed = 10f;
        /// <summary>
        /// Uses the scaled delta, so the object slows down together with the trail's ageing.
        /// </summary>
        protected internal override void OnUpdate() => Transform.Position += new Vector3(Speed * Time.Delta, 0, 0);
    }

    [Fact]
    public void A_trail_keeps_the_last_Time_seconds_and_shrinks_at_once_when_Time_drops()
    {
        var host = new HeadlessHost();
        var go = new GameObject("comet");
        go.AddComponent<Mover>();
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.05f;

        host.AdvanceRealSeconds(2.0);
        Assert.InRange(trail.Span, 0.45f, 0.5f);
        float length = trail.Transform.Position.X - trail.GetPosition(0).X;
        Assert.InRange(length, 4.5f, 5.01f); // 10 units/s for half a second

        trail.Time = 0.1f;
        // A single step must drop all points older than the new limit. At 10 units per second, 0.1
        // seconds leaves at most one unit of trail.
        host.Step();
        Assert.InRange(trail.Span, 0.05f, 0.1f);
        Assert.InRange(trail.Transform.Position.X - trail.GetPosition(0).X, 0.5f, 1.0f);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_resting_object_adds_no_points_and_old_ones_expire_in_scaled_time()
    {
        var host = new HeadlessHost();
        var go = new GameObject("rock");
        var mover = go.AddComponent<Mover>();
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        host.AdvanceRealSeconds(0.5);
        mover.Speed = 0f;
        // Counted before another frame runs, so it is the number of points at the moment the
        // object stops.
        int points = trail.PositionCount;
        // The oldest point is now about 0.8 seconds old, below the limit of 1, so none expires and
        // a resting object must add none.
        host.AdvanceRealSeconds(0.3);
        Assert.Equal(points, trail.PositionCount);

        host.Runtime.Time.Scale = 0.5f;
        host.AdvanceRealSeconds(1.0); // 0.5 s of game time: the oldest points are now 1.05 s old at most
        Assert.InRange(trail.PositionCount, 1, points - 1);
        // Another second of game time puts all the points from the movement past the limit.
        host.AdvanceRealSeconds(2.0);
        // Only the head is left: one point where the object rests.
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(trail.Transform.Position, trail.GetPosition(0));
    }
}

public class VideoPlayerTests
{
    /// <summary>
    /// Each call parses a new sprite, so the identity checks can tell frames apart although the
    /// drawings are alike.
    /// </summary>
    private static Sprite Frame(int i) => Sprite.FromSvgText($"frame{i}", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'/>");

    [Fact]
    public void The_clip_plays_in_real_time_while_the_game_is_frozen_and_reports_its_end_once()
    {
        var host = new HeadlessHost();
        var go = new GameObject("video");
        // Frames, rate and target are set before activation, so the first frame is on screen
        // before any step has run.
        go.SetActive(false);
        var screen = go.AddComponent<SpriteRenderer>();
        var player = go.AddComponent<VideoPlayer>();
        for (int i = 0; i < 6; i++) player.Frames.Add(Frame(i));
        player.FrameRate = 12f;
        player.Target = screen;
        int ends = 0;
        player.EndReached += _ => ends++;
        host.Runtime.Time.Scale = 0f;
        go.SetActive(true);

        Assert.Equal(0.5, player.Length, 6);
        Assert.Same(player.Frames[0], screen.Sprite);
        // 0.3 * 12 = 3.6, so the frame at index 3 is showing.
        host.AdvanceRealSeconds(0.3);
        Assert.Same(player.Frames[3], screen.Sprite);
        Assert.Equal(0, ends);
        // At 0.6 seconds the clip of 6 / 12 = 0.5 seconds is over.
        host.AdvanceRealSeconds(0.3);
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Same(player.Frames[5], screen.Sprite); // holds the last frame
        host.AdvanceRealSeconds(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_looping_clip_reports_every_pass()
    {
        var host = new HeadlessHost();
        var player = new GameObject("loop").AddComponent<VideoPlayer>();
        // With no frames, the length comes from ClipLength.
        player.ClipLength = 1f;
        player.IsLooping = true;
        int ends = 0;
        player.EndReached += _ => ends++;
        // Passes end at 1, 2 and 3 seconds; the fourth is only half done, so three ends are
        // reported and the player still runs.
        host.AdvanceRealSeconds(3.5);
        Assert.Equal(3, ends);
        Assert.True(player.IsPlaying);
    }
}
