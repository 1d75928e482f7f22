/*
 * Checks that the settings page, the stored preferences and the engine's sound, quality and light
 * agree with each other. The conversion from slider to decibels is tested alone; the other tests
 * boot the menu and compare the stored value with the level the mixer really has. The mixer, the
 * quality level and the ambient light are static, so they outlive a menu world.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class SettingsTests
{
    private const string Card = "UI/Settings/Card";

    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.005f, -80f)]     // below −40 dB: silent
    [InlineData(0.01f, -40f)]
    [InlineData(0.1f, -20f)]       // a natural logarithm would have given −46 and silence here
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1f, 0f)]
    public void A_volume_slider_sets_twenty_log_ten_decibels(float value, float decibels) =>
        Assert.Equal(decibels, UISettings.SliderToDecibels(value), 3);

    /// <summary>
    /// Reads the level back from the mixer in decibels, so a test sees what is applied and not only
    /// what is stored.
    /// </summary>
    private static float Level(string parameter)
    {
        AudioMixer.Current.GetFloat(parameter, out float level);
        return level;
    }

    [Fact]
    public void A_fresh_install_stores_the_sliders_starting_values_and_the_next_start_restores_what_was_stored()
    {
        // The block disposes the first world before the second one boots, as both use the same
        // static state.
        using (var menu = MenuWorld.Boot())
        {
            Assert.Equal(1f, Preferences.GetFloat(PreferenceKeys.SFXVolume));
            Assert.Equal(0.8f, Preferences.GetFloat(PreferenceKeys.MusicVolume));
            Assert.Equal(2, Preferences.GetInt(PreferenceKeys.QualityLevel));
            Assert.Equal(1f, Preferences.GetFloat(PreferenceKeys.BrightnessCoe));
            // The stored 0.8 comes out at about −1.94 dB.
            Assert.Equal(20f * MathF.Log10(0.8f), Level(AudioMixer.MusicVolume), 3);
        }

        using var again = MenuWorld.Boot(w =>
        {
            // Stands for the values an earlier session left behind; 0.3 must give about −10.46 dB.
            Preferences.SetFloat(PreferenceKeys.SFXVolume, 0.3f);
            Preferences.SetInt(PreferenceKeys.QualityLevel, 0);
            Preferences.SetFloat(PreferenceKeys.BrightnessCoe, 0.7f);
        });
        var settings = GameObject.FindObjectOfType<UISettings>()!;
        Assert.Equal(0.3f, settings.sfxSlider!.Value);
        Assert.Equal(20f * MathF.Log10(0.3f), Level(AudioMixer.SfxVolume), 3);
        // One slider drives two mixer parameters; if only the first were set, time-scaled effects
        // would keep their old loudness.
        Assert.Equal(20f * MathF.Log10(0.3f), Level(AudioMixer.SfxTimeScaledVolume), 3);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(QualitySettings.Names[0], MenuWorld.TextOf($"{Card}/Quality/Name"));
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 1f), RenderSettings.AmbientLight);
        // Puts the static quality and light back, so that the dark, low-quality values do not leak
        // into later tests.
        QualitySettings.SetQualityLevel(2);
        RenderSettings.AmbientLight = Color.White;
    }

    [Fact]
    public void Sliding_the_music_near_its_left_end_stores_the_value_and_stays_audible()
    {
        using var menu = MenuWorld.Boot();
        menu.Tap("UI/GlobalBar/Settings");
        Assert.True(MenuWorld.IsVisible(Card));
        var track = MenuWorld.Find($"{Card}/Music/Slider").GetComponent<UIRect>()!.ScreenRect;
        // A tap a tenth of the way along the track and halfway up it stores roughly 0.1, which is
        // about −20 dB.
        menu.TapAt(new Vector2(track.X + track.Width * 0.1f, track.Center.Y));
        float stored = Preferences.GetFloat(PreferenceKeys.MusicVolume);
        // The range allows for the tap not landing on exactly 0.1. Even its lower end, 0.05, is
        // about −26 dB and so above the −40 dB limit checked below.
        Assert.InRange(stored, 0.05f, 0.15f);
        Assert.Equal(20f * MathF.Log10(stored), Level(AudioMixer.MusicVolume), 3);
        Assert.True(Level(AudioMixer.MusicVolume) > -40f);

        menu.Tap($"{Card}/Privacy");
        Assert.Equal(new[] { ServicesSettings.Current.PrivacyPolicyUrl }, menu.OpenedUrls);
        Assert.StartsWith("https://", menu.OpenedUrls[0]);

        // The back key has to close the settings card, just as a close button would.
        menu.Host.Runtime.Input.FeedBack();
        menu.Frames(2);
        Assert.False(MenuWorld.IsVisible(Card));
    }
}
