using System.Collections;
using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>
/// A countdown: a ring that fills as time runs out and a label with the seconds left, in whole seconds above ten
/// and with tenths below. Runs in scaled time and calls <see cref="onTimeUp"/> at zero.
/// </summary>
public sealed class Timer : Component
{
    public UIImage? Image_;
    public bool startOnStart;
    public float duration = 3f;

    /// <summary>Digits after the seconds below ten seconds.</summary>
    public int afterSecondsDigitcount = 1;

    /// <summary>Width of a monospaced digit, in ems of the label's font size.</summary>
    public float fontEMCoe = 1f;

    /// <summary>Shown while the countdown runs.</summary>
    public GameObject? container;

    public UIText? timerText;
    public bool writeSAtEnd;
    public SceneEvent onTimeUp = new();

    public string afterS = "", sec = "", mil = "";

    internal Routine? coLerpFill, coTimerCounter;

    // The label is rebuilt only when the shown number changes, not every frame.
    private long _shownKey = long.MinValue;

    protected override void OnStart()
    {
        if (startOnStart) RestartTimer(duration, 0f, Image_ != null ? Image_.Color : Color.White);
    }

    public void RestartTimer(float duration_, float startAhead, Color color)
    {
        duration = duration_;
        StopTimer();
        if (duration_ <= 0f || startAhead >= duration_) return;
        if (Image_ != null)
        {
            Image_.FillAmount = startAhead / duration_;
            Image_.Color = color;
        }
        if (container != null) container.SetActive(true);
        if (!GameObject.ActiveInHierarchy) return;
        coTimerCounter = StartRoutine(Count(duration_ - startAhead));
        if (Image_ != null) coLerpFill = StartRoutine(OstrelTween.LerpImageFill(Image_, 1f, duration_ - startAhead, StopTimer));
    }

    public void StopTimer()
    {
        if (Image_ != null) Image_.FillAmount = 0f;
        if (container != null) container.SetActive(false);
        coLerpFill?.Stop();
        coTimerCounter?.Stop();
        coLerpFill = coTimerCounter = null;
    }

    private IEnumerator Count(float t)
    {
        afterS = new string('0', Math.Max(0, afterSecondsDigitcount));
        string pattern = afterS.Length > 0 ? "0." + afterS : "0";
        _shownKey = long.MinValue;
        while (t > 0f)
        {
            Show(t, pattern);
            t -= Time.Delta;
            yield return null;
        }
        if (timerText != null) timerText.Text = "0";
        coTimerCounter = null;
        onTimeUp.Invoke();
    }

    /// <summary>The label for t seconds left; invariant, so a comma culture never shows "9,5".</summary>
    public string Format(float t, string pattern)
    {
        var inv = CultureInfo.InvariantCulture;
        string text;
        if (t < 10f)
        {
            string formatted = t.ToString(pattern, inv);
            int dot = formatted.IndexOf('.');
            if (dot < 0) sec = formatted;
            else
            {
                sec = formatted[..dot];
                mil = formatted[(dot + 1)..];
            }
            float m = (timerText?.FontSize ?? 0f) * fontEMCoe;
            string em = m.ToString(inv);
            text = "<mspace=" + em + "em>" + sec + "</mspace><size=80%>s<size=100%> <mspace=" + em + "em>" + mil + "</mspace><size=80%>ms";
        }
        else text = t.ToString("0", inv);
        return writeSAtEnd ? text + "s" : text;
    }

    private void Show(float t, string pattern)
    {
        if (timerText == null) return;
        int digits = Math.Max(0, afterSecondsDigitcount);
        long key = t < 10f ? (long)Math.Round(t * Math.Pow(10, digits)) : 1_000_000L + (long)Math.Round(t);
        if (key == _shownKey) return;
        _shownKey = key;
        timerText.Text = Format(t, pattern);
    }
}
