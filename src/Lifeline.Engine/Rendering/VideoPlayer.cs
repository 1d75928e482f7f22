namespace Lifeline.Engine.Rendering;

/// <summary>
/// A short clip played as a sequence of sprites at a frame rate: the tutorial "video". It plays in real time (the
/// game is frozen while a tutorial shows), writes the current frame into <see cref="Target"/>, and raises
/// <see cref="EndReached"/> each time playback reaches the end. A looping clip then starts over; otherwise it
/// holds the last frame.
/// </summary>
public sealed class VideoPlayer : Component
{
    public List<Sprite> Frames = new();
    public float FrameRate = 12f;
    /// <summary>Length in seconds when the clip has no frames (an animation drawn by other components).</summary>
    public float ClipLength;
    public bool IsLooping;
    public bool PlayOnAwake = true;
    public float PlaybackSpeed = 1f;
    public SpriteRenderer? Target;

    private bool _playing;
    private double _time;

    /// <summary>Raised when playback reaches the end of the clip.</summary>
    public event Action<VideoPlayer>? EndReached;

    public bool IsPlaying => _playing;
    public double PlaybackTime => _time;

    public double Length => Frames.Count > 0 && FrameRate > 0f ? Frames.Count / (double)FrameRate : ClipLength;

    public int FrameIndex => Frames.Count == 0 || FrameRate <= 0f ? 0 : Math.Min(Frames.Count - 1, (int)(_time * FrameRate));

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => _playing = false;

    public void Play()
    {
        _playing = true;
        ShowFrame();
    }

    public void Pause() => _playing = false;

    public void Stop()
    {
        _playing = false;
        _time = 0;
        ShowFrame();
    }

    protected internal override void OnUpdate()
    {
        if (!_playing) return;
        Advance(Time.UnscaledDelta * PlaybackSpeed);
    }

    /// <summary>Moves playback on by real seconds; the end event fires once per pass through the end.</summary>
    public void Advance(double seconds)
    {
        if (!_playing || seconds <= 0 || double.IsNaN(seconds)) return;
        double length = Length;
        _time += seconds;
        if (_time >= length)
        {
            if (IsLooping && length > 0)
            {
                _time %= length;
            }
            else
            {
                _time = length;
                _playing = false;
            }
            ShowFrame();
            EndReached?.Invoke(this);
            return;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (Target == null || Frames.Count == 0) return;
        Target.Sprite = Frames[FrameIndex];
    }
}
