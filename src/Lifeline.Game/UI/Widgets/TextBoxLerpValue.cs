using System.Collections;
using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;

namespace Lifeline.Game.UI;

/// <summary>
/// A whole number on a label that counts to a new value over a few seconds of real time (coins flying into the
/// wallet), with an optional ticking sound while it counts.
/// </summary>
public sealed class TextBoxLerpValue : Component
{
    public UIText? textbox;

    /// <summary>The value the label is heading for.</summary>
    public int targetValue;

    /// <summary>The value shown when the last count started.</summary>
    public int oldValue;

    public AudioSource? lerpSound;

    /// <summary>The ticking is heard only while a level is loaded.</summary>
    public bool onlyPlaySoundInLevel = true;

    internal Routine? lerpCo;

    protected override void OnCreate()
    {
        textbox ??= GetComponent<UIText>();
        targetValue = ShownValue();
        if (lerpSound != null) lerpSound.Stop();
    }

    /// <summary>The label's text read as a whole number; 0 when it is none.</summary>
    private int ShownValue() =>
        textbox != null && int.TryParse(textbox.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public void SetStartValue(int value)
    {
        StopCount();
        Show(value);
        targetValue = value;
    }

    public void LerpValue(int newvalue, float duration)
    {
        int old = ShownValue();
        oldValue = old;
        if (newvalue == targetValue) return;
        targetValue = newvalue;
        StopCount();
        if (!GameObject.ActiveInHierarchy)
        {
            Show(newvalue);
            return;
        }
        lerpCo = StartRoutine(Count(old, newvalue, duration));
    }

    private void StopCount()
    {
        if (lerpCo == null) return;
        lerpCo.Stop();
        lerpCo = null;
        if (lerpSound != null) lerpSound.Stop();
    }

    private IEnumerator Count(int from, int to, float duration)
    {
        float elapsed = 0f;
        if (lerpSound != null) lerpSound.Play();
        while (elapsed < duration)
        {
            if (lerpSound != null && onlyPlaySoundInLevel && !SoundContext.IsLevelLoaded()) lerpSound.Stop();
            Show((int)(from + (to - from) * Math.Min(1f, elapsed / duration)));
            elapsed += Time.UnscaledDelta;
            yield return null;
        }
        Show(to);
        if (lerpSound != null) lerpSound.Stop();
        lerpCo = null;
    }

    private void Show(int value)
    {
        if (textbox == null) return;
        // The same number on consecutive frames keeps its string: a slow count allocates only when a digit changes.
        if (_shown == value && ReferenceEquals(textbox.Text, _shownText)) return;
        _shown = value;
        _shownText = value.ToString(CultureInfo.InvariantCulture);
        textbox.Text = _shownText;
    }

    private int _shown;
    private string? _shownText;
}
