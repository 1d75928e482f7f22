/*
 * Checks how pointer, key, wheel, back and focus events fed between frames turn into the input
 * state a frame sees, and that a recorded tape reproduces that state. Events go into Runtime.Input
 * first and become visible only when the host runs a frame, so each test feeds, steps and then
 * reads. Pointer presses and releases queue up and come out one transition per frame, while wheel
 * turns add up into one delta. The tape tests write one text line per frame, parse it back and
 * feed it to a second host.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Replays;

namespace Lifeline.Engine.Tests.Core;

/// <summary>The input model fed as a window's event stream feeds it: several events between two frames.</summary>
public class InputTests
{
    private static readonly Vector2 A = new(100, 200), B = new(130, 260), C = new(300, 500);

    /// <summary>
    /// Runs one frame and names its pointer state. Down and up are tested before held, so a frame
    /// that has a transition is named by it even if the held flag is set too.
    /// </summary>
    private static string Frame(HeadlessHost host)
    {
        host.Step();
        var i = host.Runtime.Input;
        string state = i.PointerDown ? "down" : i.PointerUp ? "up" : i.PointerHeld ? "held" : "free";
        return $"{state} {i.PointerPosition.X:0},{i.PointerPosition.Y:0}";
    }

    /// <summary>
    /// Each case feeds its whole event list before the first frame and then runs as many frames as
    /// it expects states. For "dA mB uC" the press gives the first frame, the move the held frame
    /// at 130,260 and the release the third; the fourth shows the pointer free at its last place.
    /// In "dA dB" the second press brings no second down, but the next frame shows its position.
    /// </summary>
    [Theory]
    // A tap between two frames: a down frame, then an up frame, both where it happened.
    [InlineData("dA uA", "down 100,200|up 100,200|free 100,200")]
    // A flick inside one frame is a drag: down at its start, held at its last move, up at its end.
    [InlineData("dA mB uC", "down 100,200|held 130,260|up 300,500|free 300,500")]
    // Two taps in one frame are two clicks.
    [InlineData("dA uA dC uC", "down 100,200|up 100,200|down 300,500|up 300,500|free 300,500")]
    // Moves before a press only place it; a press while held (a second button) changes nothing.
    [InlineData("mB mC dA", "down 100,200|held 100,200")]
    [InlineData("dA dB", "down 100,200|held 130,260|held 130,260")]
    public void Events_between_two_frames_are_seen_one_transition_per_frame(string fed, string frames)
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        foreach (string e in fed.Split(' '))
        {
            // The second letter of a token picks the point and the first the kind; any letter
            // other than those listed falls through to C or to Move.
            var at = e[1] switch { 'A' => A, 'B' => B, _ => C };
            var kind = e[0] switch { 'd' => PointerEventKind.Press, 'u' => PointerEventKind.Release, _ => PointerEventKind.Move };
            input.FeedPointerEvent(kind, at);
        }
        // The lambda ignores its element, since the split only sets the number of frames. ToArray
        // forces the steps to run here, in order.
        var seen = frames.Split('|').Select(_ => Frame(host)).ToArray();
        Assert.Equal(frames.Split('|'), seen);
    }

    [Fact]
    public void A_key_tap_and_wheel_turns_between_frames_are_seen_for_one_frame()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.FeedKey(Key.Escape, true);
        input.FeedKey(Key.Escape, false);
        input.FeedScroll(new Vector2(0, 1));
        input.FeedScroll(new Vector2(0, 2));
        host.Step();
        // Press and release were both fed before this frame, yet the release is held back: down
        // shows now, up in the second frame, and neither in the third.
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.BackPressed);
        // Turns fed between two frames are summed, 1 + 2 = 3, and the sum is gone one frame later.
        Assert.Equal(new Vector2(0, 3), input.ScrollDelta);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.BackPressed);
        Assert.Equal(Vector2.Zero, input.ScrollDelta);
        host.Step();
        Assert.False(input.GetKey(Key.Escape) || input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void A_tape_fed_back_gives_the_runtime_the_same_input_frame_by_frame()
    {
        var recorded = new HeadlessHost();
        var tape = new System.Text.StringBuilder();
        var recorder = new InputTapeRecorder(recorded.Runtime);
        // The hook must be in place before the first frame, because each tape line is written from
        // it with that frame's length.
        recorded.Runtime.FrameStarting = dt => recorder.EndFrameLine(tape, dt);
        var seen = new List<string>();
        // Runs one frame and flattens the visible input into a string, so two runs can be compared
        // as lists. An input that is missing from this string is not covered by the comparison.
        void Play(HeadlessHost h, List<string> into, double dt)
        {
            h.Runtime.Frame(dt);
            var i = h.Runtime.Input;
            into.Add($"{i.PointerDown}{i.PointerUp}{i.PointerHeld}{i.PointerPosition}{i.ScrollDelta}{i.GetKey(Key.A)}{i.BackPressed}{i.Focused}{h.Runtime.Screen.Width}");
        }
        var input = recorded.Runtime.Input;
        // One third and the long frame time below have no short decimal form, so equality at the
        // end holds only if the tape text keeps enough digits.
        input.FeedPointerEvent(PointerEventKind.Press, new Vector2(0.1f, 1f / 3f));
        input.FeedPointerEvent(PointerEventKind.Release, new Vector2(0.1f, 1f / 3f));
        Play(recorded, seen, 1.0 / 60);
        input.FeedKey(Key.A, true);
        input.FeedScroll(new Vector2(0, -1));
        input.FeedBack();
        input.FeedFocus(false);
        recorded.Runtime.Screen.Width = 600;
        Play(recorded, seen, 0.0171234567891);
        input.FeedPointerEvent(PointerEventKind.Move, new Vector2(5, 6));
        input.FeedKey(Key.A, false);
        input.FeedFocus(true);
        Play(recorded, seen, 0.0161);
        recorder.Detach();

        var replayed = new HeadlessHost();
        var again = new List<string>();
        foreach (string line in tape.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var frame = InputTape.Parse(line, out string? error);
            Assert.True(frame != null, error);
            // Feeding must come before Play, as Play runs the frame that consumes the input. The
            // frame length also comes from the tape, which is why both clocks can be compared
            // exactly.
            InputTape.Feed(replayed.Runtime, frame!);
            Play(replayed, again, frame!.RealSeconds);
        }
        Assert.Equal(seen, again);
        Assert.Equal(recorded.Runtime.Time.RealNow, replayed.Runtime.Time.RealNow);
    }

    [Fact]
    public void Feeding_and_sampling_the_pointer_keys_and_wheel_allocates_nothing()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        void Frame(int i)
        {
            // A tap and a flick every three frames: as many transitions as frames, so nothing backs up.
            if (i % 3 == 0) input.FeedPointerEvent(PointerEventKind.Press, new Vector2(i, 2));
            else if (i % 3 == 1) input.FeedPointerEvent(PointerEventKind.Move, new Vector2(i, 3));
            else
            {
                input.FeedPointerEvent(PointerEventKind.Release, new Vector2(i, 4));
                input.FeedPointerEvent(PointerEventKind.Press, new Vector2(i, 5));
                input.FeedPointerEvent(PointerEventKind.Release, new Vector2(i, 5));
            }
            input.FeedKey(Key.Space, i % 2 == 0);
            input.FeedScroll(new Vector2(0, 1));
            host.Step();
        }
        // Fifty frames of warm-up let first-call and buffer-growth allocations happen before the
        // measurement. The counter covers the current thread only, so work on other threads does
        // not disturb it.
        for (int i = 0; i < 50; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each line breaks one rule of the tape format, such as a pointer press with one coordinate or
    /// a screen of zero width. Parse reports this by returning null with a message, not by
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("x", "is not a frame time")]
    [InlineData("0.016 d 1", "needs two numbers")]
    [InlineData("0.016 k Banana 1", "is not a key")]
    [InlineData("0.016 q", "unknown input")]
    [InlineData("0.016 s 0 960", "is not a screen size")]
    public void A_damaged_frame_line_says_what_is_wrong(string line, string expected)
    {
        Assert.Null(InputTape.Parse(line, out string? error));
        Assert.Contains(expected, error);
    }
}
