/*
 * Ties four settings sliders to stored preferences and to the mixer, quality level and ambient
 * light they control. OnStart fills in missing keys, loads the sliders, then calls the same change
 * handlers a slider move uses, so stored values take effect at startup. Each handler saves its
 * value before applying it. Separately, OpenPrivacyPolicy opens a web page and runs a routine that
 * shows the address if opening fails.
 */
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// The settings page: sound effects, music, graphics quality and brightness, each a slider whose value is kept in
/// the preference store. A fresh installation stores the sliders' designed starting values; later runs restore
/// the stored ones.
/// </summary>
public sealed class UISettings : UIPage
{
    public UISlider? sfxSlider, musicSlider, qualitySlider, brightnessslider;
    public UIText? qualityNameText;

    protected override void OnStart()
    {
        // Missing keys must be written before the sliders are loaded below, because the starting
        // values are read from the sliders themselves.
        StoreIfAbsent(PreferenceKeys.SFXVolume, sfxSlider);
        StoreIfAbsent(PreferenceKeys.MusicVolume, musicSlider);
        if (!Preferences.HasKey(PreferenceKeys.QualityLevel))
            Preferences.SetInt(PreferenceKeys.QualityLevel, qualitySlider != null ? (int)qualitySlider.Value : QualitySettings.GetQualityLevel());
        StoreIfAbsent(PreferenceKeys.BrightnessCoe, brightnessslider);

        // Loading is silent, so no handler runs while other sliders still hold their starting
        // values; the explicit calls below apply everything once.
        sfxSlider?.SetValueWithoutNotify(Preferences.GetFloat(PreferenceKeys.SFXVolume));
        musicSlider?.SetValueWithoutNotify(Preferences.GetFloat(PreferenceKeys.MusicVolume));
        qualitySlider?.SetValueWithoutNotify(Preferences.GetInt(PreferenceKeys.QualityLevel));
        brightnessslider?.SetValueWithoutNotify(Preferences.GetFloat(PreferenceKeys.BrightnessCoe));
        ShowQualityName(Preferences.GetInt(PreferenceKeys.QualityLevel));

        // Without a slider the stored value is applied directly, so the setting works even if the
        // page lacks that control.
        SFXSliderValueChange(sfxSlider?.Value ?? Preferences.GetFloat(PreferenceKeys.SFXVolume));
        MusicSliderValueChange(musicSlider?.Value ?? Preferences.GetFloat(PreferenceKeys.MusicVolume));
        QualitySliderValueChange(qualitySlider?.Value ?? Preferences.GetInt(PreferenceKeys.QualityLevel));
        BrightnessSliderValueChange(brightnessslider?.Value ?? Preferences.GetFloat(PreferenceKeys.BrightnessCoe));
    }

    private static void StoreIfAbsent(string key, UISlider? slider)
    {
        // A key with no slider to read from starts at 1.
        if (!Preferences.HasKey(key)) Preferences.SetFloat(key, slider?.Value ?? 1f);
    }

    /// <summary>
    /// The mixer level of a volume slider: 20·log10(v) decibels, and silence below −40 dB (and for 0). A natural
    /// logarithm here would fall under −40 already at 0.135 and leave most of the slider silent.
    /// </summary>
    public static float SliderToDecibels(float v) => Decibels.FromSlider(v);

    public void SFXSliderValueChange(float v)
    {
        Preferences.SetFloat(PreferenceKeys.SFXVolume, v);
        float level = SliderToDecibels(v);
        var mixer = AudioMixer.Current;
        // Both effect channels get the same level, so one slider governs them together.
        mixer.SetFloat(AudioMixer.SfxVolume, level);
        mixer.SetFloat(AudioMixer.SfxTimeScaledVolume, level);
    }

    public void MusicSliderValueChange(float v)
    {
        Preferences.SetFloat(PreferenceKeys.MusicVolume, v);
        AudioMixer.Current.SetFloat(AudioMixer.MusicVolume, SliderToDecibels(v));
    }

    public void QualitySliderValueChange(float v)
    {
        // The cast drops the fraction: 2.9 selects level 2.
        int index = (int)v;
        Preferences.SetInt(PreferenceKeys.QualityLevel, index);
        QualitySettings.SetQualityLevel(Preferences.GetInt(PreferenceKeys.QualityLevel));
        ShowQualityName(index);
    }

    public void BrightnessSliderValueChange(float v)
    {
        Preferences.SetFloat(PreferenceKeys.BrightnessCoe, v);
        RenderSettings.AmbientLight = new Color(v, v, v, 1f);
    }

    private void ShowQualityName(int index)
    {
        if (qualityNameText == null) return;
        var names = QualitySettings.Names;
        // The clamp affects only the label: with three names, index 5 shows the last one. The list
        // must not be empty, since Math.Clamp throws when the maximum is below the minimum.
        qualityNameText.Text = names[Math.Clamp(index, 0, names.Count - 1)];
    }

    /// <summary>Shown for a few seconds when the browser could not be reached; its text gives the address.</summary>
    public UIText? privacyNotice;

    public const float NoticeSeconds = 6f;
    public const float OpenerWaitSeconds = 5f;

    private Routine? _watchOpening;

    public void OpenPrivacyPolicy()
    {
        string url = ServicesSettings.Current.PrivacyPolicyUrl;
        var opening = UILinks.OpenUrl(url);
        // An earlier watcher is stopped so that its delayed hide cannot cut short a newer notice.
        _watchOpening?.Stop();
        if (GameObject.ActiveInHierarchy) _watchOpening = StartRoutine(WatchOpening(opening, url));
    }

    private System.Collections.IEnumerator WatchOpening(UrlOpening opening, string url)
    {
        // A stopped watcher never reaches its own hide step, so any notice it left up is removed
        // here.
        if (privacyNotice != null) privacyNotice.GameObject.SetActive(false);
        float until = Time.RealNow + OpenerWaitSeconds;
        while (opening.Succeeded == null && Time.RealNow < until) yield return null;
        // Only an explicit false shows the notice; success, or still no answer after
        // OpenerWaitSeconds, ends quietly.
        if (opening.Succeeded != false || privacyNotice == null) yield break;
        privacyNotice.Text = "Could not open a browser. The privacy policy is at " + url;
        privacyNotice.GameObject.SetActive(true);
        yield return Wait.RealSeconds(NoticeSeconds);
        privacyNotice.GameObject.SetActive(false);
        _watchOpening = null;
    }
}
