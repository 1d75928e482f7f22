/*
 * Builds a headless game in code, so sound tests need no level scene. The constructor resets the
 * static SoundContext hooks, wires manager, pool and clips under an inactive root, then activates
 * it and steps one frame. Tests then play effects through Manager, move time with RunToScaledTime
 * or Host, and compare Playing before and after.
 */
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Game.Audio;

namespace Lifeline.Game.Tests.Audio;

/// <summary>A headless game with a sound manager, a pool and a clip on every effect.</summary>
internal sealed class SoundFixture
{
    public readonly HeadlessHost Host;
    public readonly SoundManager Manager;
    public readonly SoundObjPool Pool;
    public readonly AudioMixer Mixer;

    public SoundFixture(int startCount = 4, float clipSeconds = 0.5f)
    {
        SoundContext.Reset();
        SoundContext.IsLevelLoaded = () => true; // as in a level; no level scene needed for the sound tests
        Host = new HeadlessHost { FrameSeconds = 0.01 };
        Mixer = AudioMixer.Of(Host.Runtime);

        var root = new GameObject("Sound");
        var poolParent = new GameObject("SoundObjects");
        poolParent.Transform.SetParent(root.Transform);

        var templateObject = new GameObject("SoundObjTemplate");
        templateObject.SetActive(false);
        var template = templateObject.AddComponent<SoundObj>();
        template.audiosource = templateObject.AddComponent<AudioSource>();

        // The root stays inactive while its components are added, so the pool already has its
        // template, start count and parent when activation comes.
        root.SetActive(false);
        Pool = root.AddComponent<SoundObjPool>();
        Pool.soundObjTemplate = template;
        Pool.startCount = startCount;
        Pool.PoolParentTransform = poolParent.Transform;
        Manager = root.AddComponent<SoundManager>();
        // Reflection gives the public SoundInfo fields a tone named after the field. It relies on
        // the manager having created those objects already.
        foreach (var field in typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(SoundInfo)))
        {
            var info = (SoundInfo)field.GetValue(Manager)!;
            info.Clip = Tone(field.Name, clipSeconds);
        }
        root.SetActive(true);
        Host.Step();
    }

    /// <summary>Sound objects currently out of the pool (playing).</summary>
    public int Playing => FindSoundObjects().Count(s => s.GameObject.ActiveSelf);

    public List<SoundObj> FindSoundObjects()
    {
        var list = new List<SoundObj>();
        // Objects waiting in the pool are inactive, so a search without includeInactive would miss
        // them.
        Pool.PoolParentTransform!.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>Runs frames until the scaled game time reaches t.</summary>
    public void RunToScaledTime(float t)
    {
        while (Time.Now < t - 1e-4f) Host.Step();
    }

    public static AudioClip Tone(string name, float seconds)
    {
        // The cast drops any fraction of a sample: 0.5 s gives 22050 samples.
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2f * MathF.PI * 330f * i / 44100f);
        return new AudioClip(name, samples, 44100);
    }
}
