using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Lifeline.Desktop.Audio;

/// <summary>MonoGame's dynamic sound instance (OpenAL underneath) as a block stream.</summary>
internal sealed class MonoGameSoundDevice : ISoundDevice
{
    private readonly DynamicSoundEffectInstance _instance;

    /// <exception cref="NoAudioHardwareException">when OpenAL finds no device.</exception>
    public MonoGameSoundDevice(int sampleRate, int channels)
    {
        _instance = new DynamicSoundEffectInstance(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
    }

    public int PendingBlocks => _instance.PendingBufferCount;

    public void Submit(byte[] pcm, int byteCount) => _instance.SubmitBuffer(pcm, 0, byteCount);

    public void Play() => _instance.Play();

    // Retires played buffers; the window's game loop does this too, and once more is harmless.
    public void Update() => FrameworkDispatcher.Update();

    public void Dispose()
    {
        _instance.Stop();
        _instance.Dispose();
    }
}
