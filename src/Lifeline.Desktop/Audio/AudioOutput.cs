using Lifeline.Engine;
using Lifeline.Engine.Audio;

namespace Lifeline.Desktop.Audio;

/// <summary>
/// Feeds the game's mixer to the sound device. The host calls <see cref="Pump"/> once per frame after the
/// frame's update, so a sound started this frame is in the next block submitted. A few short blocks stay queued:
/// enough to ride out a slow frame, few enough that a click is heard at once.
/// Without a sound device the game runs silent (one log line) and the mixer keeps its clock, so sounds still end on time.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    public const int DefaultBlockFrames = 1024;
    public const int DefaultQueuedBlocks = 3;

    private readonly AudioMixer _mixer;
    private readonly float[] _mix;
    private readonly byte[] _pcm;
    private readonly int _queuedBlocks;
    private readonly Func<double>? _headlessClock;
    private ISoundDevice? _device;
    private bool _started;

    internal AudioOutput(AudioMixer mixer, ISoundDevice? device, int blockFrames, int queuedBlocks)
    {
        _mixer = mixer;
        _device = device;
        _queuedBlocks = Math.Max(2, queuedBlocks);
        _mix = new float[blockFrames * mixer.Channels];
        _pcm = new byte[_mix.Length * 2];
        _headlessClock = mixer.Clock;
        if (_device != null) _mixer.Clock = null; // the device's appetite is the clock from now on
    }

    /// <summary>Opens the sound device for the mixer; never throws (no device means a silent game).</summary>
    public static AudioOutput Start(AudioMixer mixer, int blockFrames = DefaultBlockFrames, int queuedBlocks = DefaultQueuedBlocks)
    {
        ISoundDevice? device = null;
        try
        {
            device = new MonoGameSoundDevice(mixer.SampleRate, mixer.Channels);
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            Log.Warning($"audio: no sound device ({ex.GetType().Name}: {ex.Message}); the game runs silent");
        }
        return new AudioOutput(mixer, device, blockFrames, queuedBlocks);
    }

    /// <summary>True while sound is going to a device.</summary>
    public bool IsActive => _device != null;

    /// <summary>Blocks rendered and handed to the device so far.</summary>
    public long BlocksSubmitted { get; private set; }

    /// <summary>Tops the device's queue up with freshly mixed blocks. Allocation-free.</summary>
    public void Pump()
    {
        var device = _device;
        if (device == null) return;
        try
        {
            device.Update();
            while (device.PendingBlocks < _queuedBlocks)
            {
                _mixer.Render(_mix);
                ToPcm16(_mix, _pcm);
                device.Submit(_pcm, _pcm.Length);
                BlocksSubmitted++;
            }
            if (!_started)
            {
                device.Play();
                _started = true;
            }
        }
        catch (Exception ex) when (IsDeviceFailure(ex))
        {
            Log.Warning($"audio: the sound device failed ({ex.GetType().Name}: {ex.Message}); the game goes on silent");
            Detach();
        }
    }

    public void Dispose() => Detach();

    internal static void ToPcm16(ReadOnlySpan<float> mix, Span<byte> pcm)
    {
        for (int i = 0; i < mix.Length; i++)
        {
            short s = WavFile.ToPcm16(mix[i]);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
    }

    private void Detach()
    {
        var device = _device;
        _device = null;
        if (device == null) return;
        try { device.Dispose(); }
        catch (Exception ex) when (IsDeviceFailure(ex)) { }
        // Sounds keep their timing on the game's clock, as in a game without a device.
        if (_mixer.Clock == null) _mixer.Clock = _headlessClock;
    }

    // OpenAL may be missing, refuse to open, or fail later; none of that may stop the game.
    private static bool IsDeviceFailure(Exception ex) => ex is not (OutOfMemoryException or StackOverflowException);
}
