namespace Lifeline.Desktop.Audio;

/// <summary>A stream of 16-bit PCM blocks to a sound device.</summary>
internal interface ISoundDevice : IDisposable
{
    /// <summary>Blocks submitted and not yet played.</summary>
    int PendingBlocks { get; }

    /// <summary>Queues interleaved little-endian 16-bit samples; the device copies them.</summary>
    void Submit(byte[] pcm, int byteCount);

    void Play();

    /// <summary>Lets the device retire played blocks (once per frame).</summary>
    void Update();
}
