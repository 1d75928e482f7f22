using System.Collections;
using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>The floating "+300" over an opened chest: it fades out with its coin icon, then goes.</summary>
public sealed class UIChestPopUp : Component
{
    public UIText? text;
    public UIImage? icon;

    /// <summary>A dark backing that keeps the number readable on the light page; fades with the icon.</summary>
    public UIImage? backing;
    public float duration = 2.5f;

    public void Init(int amount, Color textColor, ChestRewardType t)
    {
        if (text != null) text.Color = textColor;
        if (t != ChestRewardType.Money) return;
        if (text != null) text.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        StartRoutine(Fade(textColor));
    }

    private IEnumerator Fade(Color textColor)
    {
        if (icon != null) StartRoutine(OstrelTween.LerpImageColor(icon, icon.Color with { A = 0f }, duration, false, null));
        if (backing != null) StartRoutine(OstrelTween.LerpImageColor(backing, backing.Color with { A = 0f }, duration, false, null));
        if (text != null) yield return StartRoutine(OstrelTween.LerpTextColor(text, textColor with { A = 0f }, duration, false, null));
        else yield return Wait.RealSeconds(duration);
        yield return Wait.RealSeconds(0.2f);
        Destroy(GameObject);
    }
}
