/*
 * Follows sound objects through the pool: created hidden, pulled, filled by Init, shown to play,
 * and hidden again when the sound ends or the level is left. Tests pull directly or let playSound
 * do it, then advance the host, because the return happens in a later frame. Pool.Count holds the
 * objects waiting inside, so it falls as they are pulled. The last test needs no pool and checks
 * where looping sources start.
 */
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Game.Audio;

namespace Lifeline.Game.Tests.Audio;

public class SoundObjPoolTests
{
    [Fact]
    public void The_pool_starts_with_hidden_copies_under_its_parent_and_grows_on_demand()
    {
        var f = new SoundFixture(startCount: 3);
        Assert.Same(f.Pool, SoundObjPool.Instance);
        var objects = f.FindSoundObjects();
        Assert.Equal(3, objects.Count);
        Assert.All(objects, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(3, f.Pool.Count);

        // Five pulls from a pool of three force two new objects. Pull hands them out still hidden,
        // so showing one, which starts its sound, is left to the caller.
        var pulled = Enumerable.Range(0, 5).Select(_ => f.Pool.Pull()).ToList();
        Assert.Equal(5, pulled.Distinct().Count());
        Assert.All(pulled, s => Assert.Same(f.Pool.PoolParentTransform, s.Transform.Parent));
        Assert.All(pulled, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal(0, f.Pool.Count);
    }

    [Fact]
    public void A_played_effect_returns_to_the_pool_on_the_first_frame_after_it_ends()
    {
        var f = new SoundFixture(startCount: 2, clipSeconds: 0.3f);
        var obj = f.Manager.playSound(f.Manager.winSI, 0, SoundTypes.Repeatable)!;
        Assert.True(obj.GameObject.ActiveSelf);
        Assert.True(obj.audiosource!.IsPlaying, "showing the object starts it");
        Assert.Equal(1, f.Pool.Count);

        // At 0.25 s the 0.3 s clip is still running. The next 0.07 s reach 0.32 s, leaving a frame
        // or two after its end for the return.
        f.Host.AdvanceRealSeconds(0.25);
        Assert.True(obj.GameObject.ActiveSelf);
        f.Host.AdvanceRealSeconds(0.07);
        Assert.False(obj.GameObject.ActiveSelf);
        Assert.Equal(2, f.Pool.Count);
        // Both objects are pulled, so the check does not depend on the order in which the pool
        // hands them out.
        Assert.Contains(obj, new[] { f.Pool.Pull(), f.Pool.Pull() });
    }

    [Fact]
    public void An_effect_without_a_clip_plays_nothing_and_is_back_the_next_frame()
    {
        var f = new SoundFixture(startCount: 1);
        // The object leaves the pool even though there is nothing to play, so it must find its own
        // way back or the pool would lose it.
        var obj = f.Manager.playSound(new SoundInfo(), 0, SoundTypes.Repeatable)!;
        Assert.False(obj.audiosource!.IsPlaying);
        f.Host.Step();
        Assert.False(obj.GameObject.ActiveSelf);
        Assert.Equal(1, f.Pool.Count);
    }

    [Fact]
    public void Leaving_the_level_stops_level_effects_within_a_frame_and_keeps_the_others()
    {
        var f = new SoundFixture(clipSeconds: 5f);
        var levelSound = f.Manager.playSound(f.Manager.ropeCutSI, 0, SoundTypes.Repeatable)!;
        // Only this effect is allowed to outlive the level; the rope cut keeps its setting and
        // must stop.
        f.Manager.buttonBackSI.OnlyInLevels = false;
        var menuSound = f.Manager.playSound(f.Manager.buttonBackSI, 0, SoundTypes.Repeatable)!;
        f.Host.Step();
        Assert.True(levelSound.GameObject.ActiveSelf);

        // The hook is static, so this switches the level off for the sounds already playing,
        // without a scene change.
        SoundContext.IsLevelLoaded = () => false;
        f.Host.Step();
        Assert.False(levelSound.GameObject.ActiveSelf);
        Assert.False(levelSound.audiosource!.IsPlaying);
        Assert.True(menuSound.audiosource!.IsPlaying);
        SoundContext.Reset();
        Assert.False(SoundContext.IsLevelLoaded(), "by default the door asks for a level manager, and there is none");
    }

    [Fact]
    public void Init_copies_the_sound_info_into_the_audio_source()
    {
        var f = new SoundFixture();
        var group = f.Mixer.FindGroup("SFXTS");
        // Volume and pitch differ, so swapping them in the copy would fail the checks below.
        var info = new SoundInfo { Clip = SoundFixture.Tone("x", 1f), OutputMixer = group, Mute = true, Loop = true, Volume = 0.25f, Pitch = 1.5f };
        var obj = f.Pool.Pull();
        obj.Init(info);
        var source = obj.audiosource!;
        Assert.Same(info.Clip, source.Clip);
        Assert.Same(group, source.OutputAudioMixerGroup);
        Assert.True(source.Mute);
        Assert.True(source.Loop);
        Assert.Equal(0.25f, source.Volume);
        Assert.Equal(1.5f, source.Pitch);
        Assert.Same(info, obj.soundInfo);
    }

    [Fact]
    public void Random_start_places_copies_of_a_loop_at_different_points_within_the_clip()
    {
        var host = new Lifeline.Engine.Hosting.HeadlessHost(new RuntimeOptions { Seed = 7 });
        var clip = SoundFixture.Tone("hum", 2f);
        var times = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("hum");
            // The object stays inactive until clip, loop and source are set, because the start
            // point is picked on activation and depends on the clip's length.
            go.SetActive(false);
            var source = go.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            go.AddComponent<RandomSoundStart>().sound = source;
            go.SetActive(true);
            // Read before any frame runs, so this is the chosen start and not playback progress.
            times.Add(source.Time);
        }
        Assert.All(times, t => Assert.InRange(t, 0f, 2f));
        Assert.True(times.Distinct().Count() >= 4, "copies start at different points");
        host.Step();
    }
}
