/*
 * Checks which sound requests are heard, how long a kind stays blocked, and how the mixer follows
 * time scale and mute. Tests build a SoundFixture, send requests through the manager and compare
 * Playing before and after, using long clips where an ending sound would upset the count. The
 * spHistory list supplies the recorded kinds and times, newest last. The mute test needs no pool
 * or clips, so it builds a bare host and manager instead.
 */
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Game.Audio;

namespace Lifeline.Game.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// A request is heard when the gap to the previous request of its kind, heard or not, exceeds
    /// the limit. With RopeCut's 0.2 s, a request at 0.25 comes 0.15 s after the refused one at 0.1
    /// and is refused too, while one at 0.35 comes 0.25 s after it and plays. For BoyImpact, limit
    /// 2 s, 2.5 is refused because of the request at 1, and 4.6 is heard, 2.1 s after 2.5.
    /// </summary>
    public static TheoryData<string, float[], bool[]> RequestStreams() => new()
    {
        // Requests of one kind at these scaled times, and which of them are heard.
        { "RopeCut", new[] { 0f, 0.1f, 0.25f }, new[] { true, false, false } },    // a refused request renews the block
        { "RopeCut", new[] { 0f, 0.25f }, new[] { true, true } },
        { "RopeCut", new[] { 0f, 0.1f, 0.35f }, new[] { true, false, true } },
        { "Repeatable", new[] { 0f, 0f, 0f }, new[] { true, true, true } },
        { "BoyImpact", new[] { 0f, 1f, 2.5f, 4.6f }, new[] { true, false, false, true } },
        { "Impale", new[] { 0f, 0.3f, 0.75f }, new[] { true, false, true } },
    };

    [Theory]
    [MemberData(nameof(RequestStreams))]
    public void Requests_of_one_kind_closer_than_its_limit_play_only_the_first(string kind, float[] times, bool[] heard)
    {
        // Ten-second clips outlast the longest stream, 4.6 s, so no sound ends between requests
        // and Playing can only grow.
        var f = new SoundFixture(clipSeconds: 10f);
        // The fixture has already stepped a frame, so request times count from here and not from
        // zero.
        float t0 = Time.Now;
        for (int i = 0; i < times.Length; i++)
        {
            f.RunToScaledTime(t0 + times[i]);
            int before = f.Playing;
            switch (kind)
            {
                case "RopeCut": f.Manager.PlayRopeCut(); break;
                case "Repeatable": f.Manager.PlayButtonClick1(); break;
                case "BoyImpact": f.Manager.PlayRagdollPartBoyImpact(); break;
                case "Impale": f.Manager.PlayImpale(true); break;
            }
            Assert.True(heard[i] == (f.Playing == before + 1), $"request {i} at {times[i]} s: expected heard={heard[i]}");
        }
    }

    /// <summary>
    /// Holds the operation, its limit in scaled seconds and the kind it records. A "(true)" or
    /// "(false)" suffix is turned into the bool argument by Invoke. Both screams record the same
    /// kind, so they share one limit.
    /// </summary>
    public static TheoryData<string, float, SoundTypes> Catalogue() => new()
    {
        { nameof(SoundManager.PlayImpale) + "(true)", 0.4f, SoundTypes.ImpaleHuman },
        { nameof(SoundManager.PlayImpale) + "(false)", 0.2f, SoundTypes.ImpaleObject },
        { nameof(SoundManager.PlaySticking), 0.2f, SoundTypes.StickingToGlue },
        { nameof(SoundManager.PlaySharp), 0.4f, SoundTypes.Sharp },
        { nameof(SoundManager.PlayJointSeparate), 0.3f, SoundTypes.JointSeparate },
        { nameof(SoundManager.PlayRopeCut), 0.2f, SoundTypes.RopeCut },
        { nameof(SoundManager.PlayRagdollPartBoyImpact), 2f, SoundTypes.RagdollPartBoyImpact },
        { nameof(SoundManager.PlayRagdollPartGirlImpact), 2f, SoundTypes.RagdollPartGirlImpact },
        { nameof(SoundManager.PlayObjectImpact), 0.06f, SoundTypes.ObjectImpact },
        { nameof(SoundManager.PlayFireBall), 0.1f, SoundTypes.FireBall },
        { nameof(SoundManager.PlayFireBallImpact), 0.2f, SoundTypes.FireBallImpact },
        { nameof(SoundManager.PlayBlackHoleSuckedIn), 0.1f, SoundTypes.BlacHoleSuckedIn },
        { nameof(SoundManager.PlayScream) + "(true)", 0.3f, SoundTypes.Scream },
        { nameof(SoundManager.PlayScream) + "(false)", 0.3f, SoundTypes.Scream },
        { nameof(SoundManager.PlayWaterSplashSI), 0.1f, SoundTypes.WaterSplash },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_limited_effect_has_its_limit_and_kind(string operation, float limit, SoundTypes kind)
    {
        var f = new SoundFixture(clipSeconds: 10f);
        Invoke(f.Manager, operation);
        Assert.Equal(kind, f.Manager.spHistory[^1].SoundType);
        // The window counts from the time the manager recorded. A run stops on the first 0.01 s
        // frame that reaches its goal, so a margin of 0.02 s cannot slip over the limit: for
        // ObjectImpact, 0.06 s, the second request lands about 0.04 to 0.05 s after the first.
        float t0 = f.Manager.spHistory[^1].PlayedTimescaled;

        // Just inside the window: refused. A fresh fixture, so the refusal does not renew the next case's window.
        f.RunToScaledTime(t0 + limit - 0.02f);
        int before = f.Playing;
        Invoke(f.Manager, operation);
        Assert.Equal(before, f.Playing);

        var g = new SoundFixture(clipSeconds: 10f);
        Invoke(g.Manager, operation);
        g.RunToScaledTime(g.Manager.spHistory[^1].PlayedTimescaled + limit + 0.02f);
        before = g.Playing;
        Invoke(g.Manager, operation);
        Assert.Equal(before + 1, g.Playing);
    }

    [Theory]
    [InlineData(nameof(SoundManager.PlayRopeConnectStart))]
    [InlineData(nameof(SoundManager.PlayRopeConnectEnd))]
    [InlineData(nameof(SoundManager.PlayRopeCanceled))]
    [InlineData(nameof(SoundManager.PlayWin))]
    [InlineData(nameof(SoundManager.PlayFailStamp))]
    [InlineData(nameof(SoundManager.PlayButtonClick1))]
    [InlineData(nameof(SoundManager.PlayButtonClick2))]
    [InlineData(nameof(SoundManager.PlayButtonClick3))]
    [InlineData(nameof(SoundManager.PlayButtonBack))]
    [InlineData(nameof(SoundManager.PlayBuyMissionSI))]
    public void Unlimited_effects_all_play_and_leave_no_history(string operation)
    {
        var f = new SoundFixture(startCount: 1, clipSeconds: 10f);
        // The three requests fall in the same frame, so any limit above zero would let only the
        // first through.
        for (int i = 0; i < 3; i++) Invoke(f.Manager, operation);
        Assert.Equal(3, f.Playing); // the pool grew past its start count
        Assert.Empty(f.Manager.spHistory);
    }

    /// <summary>
    /// Calls a Play method by its catalogue name: "PlayScream(false)" becomes PlayScream with the
    /// argument false, and a name without a suffix is called with no arguments. The lookup is by
    /// name only, so an overload of a listed method would make it throw.
    /// </summary>
    private static void Invoke(SoundManager m, string operation)
    {
        string name = operation.Split('(')[0];
        var method = typeof(SoundManager).GetMethod(name)!;
        object?[]? args = operation.Contains("(true)") ? new object[] { true } : operation.Contains("(false)") ? new object[] { false } : null;
        method.Invoke(m, args);
    }

    [Fact]
    public void Each_effect_plays_its_own_sound_info()
    {
        var f = new SoundFixture(clipSeconds: 10f);
        f.Manager.PlayScream(false);
        var girl = Assert.Single(f.FindSoundObjects(), s => s.GameObject.ActiveSelf);
        Assert.Same(f.Manager.ScreamGirlSI, girl.soundInfo);
        Assert.Same(f.Manager.ScreamGirlSI.Clip, girl.audiosource!.Clip);

        // Both screams share a 0.3 s limit, so the boy's would be refused without this wait. The
        // girl's ten-second clip is still playing, which is why the next search excludes her
        // object.
        f.RunToScaledTime(Time.Now + 0.35f);
        f.Manager.PlayScream(true);
        var boy = Assert.Single(f.FindSoundObjects(), s => s.GameObject.ActiveSelf && s != girl);
        Assert.Same(f.Manager.ScreamBoySI, boy.soundInfo);
    }

    [Fact]
    public void Limits_count_scaled_time_so_frozen_time_keeps_the_window_open()
    {
        var f = new SoundFixture(clipSeconds: 60f);
        f.Manager.PlayRopeCut();
        Time.Scale = 0f;
        // Five real seconds are 25 times the 0.2 s limit, but at scale 0 no scaled time passes.
        // The 60 s clip keeps the first sound out of the pool, so an unchanged count means a
        // refusal.
        f.Host.AdvanceRealSeconds(5);
        int before = f.Playing;
        f.Manager.PlayRopeCut();
        Assert.Equal(before, f.Playing);
    }

    [Fact]
    public void History_forgets_requests_after_twenty_seconds()
    {
        var f = new SoundFixture(clipSeconds: 0.1f);
        float t0 = Time.Now;
        f.Manager.PlayRopeCut();
        f.Manager.PlaySharp();
        f.RunToScaledTime(t0 + 19.9f);
        f.Manager.PlayFireBall();
        Assert.Equal(3, f.Manager.spHistory.Count);
        // The rope cut and the sharp sound are now just over twenty seconds old and drop out,
        // while the fire ball recorded at 19.9 s stays beside the new one.
        f.RunToScaledTime(t0 + 20.05f);
        f.Manager.PlayFireBall(); // refused (0.1 s limit not over), still recorded
        Assert.Equal(new[] { SoundTypes.FireBall, SoundTypes.FireBall }, f.Manager.spHistory.Select(h => h.SoundType));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.007f, 0.007f)]
    [InlineData(0.005f, 0f)]   // super-slow: silent
    [InlineData(0.0001f, 0f)]
    [InlineData(0f, 0f)]
    public void The_time_scaled_pitch_follows_the_time_scale_every_frame(float scale, float pitch)
    {
        var f = new SoundFixture();
        Time.Scale = scale;
        // The mixer value is refreshed once per frame, so the new scale shows only after a step.
        f.Host.Step();
        Assert.True(f.Mixer.GetFloat("SFXTSPitch", out float value));
        // Six decimals are needed to tell a pitch of 0.0001 from silence.
        Assert.Equal(pitch, value, 6);
    }

    [Fact]
    public void An_effect_in_the_time_scaled_group_lasts_longer_in_slow_motion()
    {
        var f = new SoundFixture(clipSeconds: 0.5f);
        f.Manager.ropeCutSI.OutputMixer = f.Mixer.FindGroup("SFXTS");
        f.Manager.objectImpactSI.OutputMixer = f.Mixer.FindGroup("SFX");
        Time.Scale = 0.5f;
        // Puts the halved pitch into the mixer before either sound starts.
        f.Host.Step();
        var slowed = f.Manager.playSound(f.Manager.ropeCutSI, 0, SoundTypes.Repeatable)!;
        var normal = f.Manager.playSound(f.Manager.objectImpactSI, 0, SoundTypes.Repeatable)!;
        // After 0.7 s the normal sound has run past its 0.5 s, while the slowed one has used only
        // 0.35 s of its clip. At 1.1 s it has used 0.55 s and is over.
        f.Host.AdvanceRealSeconds(0.7);
        Assert.False(normal.GameObject.ActiveSelf, "the normal group plays at full speed");
        Assert.True(slowed.GameObject.ActiveSelf, "half speed: half a second of sound lasts a second");
        f.Host.AdvanceRealSeconds(0.4);
        Assert.False(slowed.GameObject.ActiveSelf);
    }

    [Fact]
    public void Muting_sets_the_master_level_to_minus_80_and_only_that_counts_as_muted()
    {
        var host = new Lifeline.Engine.Hosting.HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        mixer.SetFloat("MasterVol", -80f); // muted before the manager exists
        var manager = new GameObject("sm").AddComponent<SoundManager>();
        Assert.False(manager.IsMasterMuted(), "the manager unmutes when it is created");
        Assert.Same(manager, SoundManager.Instance);

        manager.SetMasterMute(true);
        Assert.True(mixer.GetFloat("MasterVol", out float level));
        Assert.Equal(-80f, level);
        Assert.True(manager.IsMasterMuted());

        mixer.SetFloat("MasterVol", -79.9f);
        Assert.False(manager.IsMasterMuted());
        // Unmuting sets the level to 0 whatever it was before, here from -79.9.
        manager.SetMasterMute(false);
        mixer.GetFloat("MasterVol", out level);
        Assert.Equal(0f, level);
    }
}
