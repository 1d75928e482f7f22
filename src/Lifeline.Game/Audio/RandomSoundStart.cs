using Lifeline.Engine;
using Lifeline.Engine.Audio;

namespace Lifeline.Game.Audio;

/// <summary>Starts a looping sound at a random point so that copies of one object do not drone in step.</summary>
public sealed class RandomSoundStart : Component
{
    public AudioSource? sound;

    protected override void OnCreate()
    {
        if (sound == null || sound.Clip == null) return;
        sound.Time = GameRandom.RangeF(0f, sound.Clip.Length);
    }
}
