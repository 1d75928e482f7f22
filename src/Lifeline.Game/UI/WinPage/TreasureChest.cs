using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>The treasure-chest bar of the win page: fills from the last to the new percentage and opens the chest at 100.</summary>
public sealed class TreasureChest : Component
{
    public UIImage? imageFill_;
    public GameObject? imageOpen;
    public ParticleSystem? particle100;
    public UIText? text_;

    /// <summary>Seconds of the fill below 100 percent; reaching 100 fills quickly.</summary>
    public float lerpDuration = 2.5f;

    /// <summary>The last target percentage.</summary>
    public int lastEnd;

    public const float FullFillSeconds = 0.4f;

    public void SetPercent(int start, int end)
    {
        float duration = end >= 100 ? FullFillSeconds : lerpDuration;
        if (imageFill_ != null) imageFill_.GameObject.SetActive(true);
        if (imageOpen != null) imageOpen.SetActive(false);
        end = Math.Min(end, 100);
        lastEnd = end;
        if (imageFill_ != null) imageFill_.FillAmount = start / 100f;
        if (text_ != null) text_.Text = start.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (!GameObject.ActiveInHierarchy) return;
        StopAllRoutines();
        if (imageFill_ != null) StartRoutine(OstrelTween.LerpImageFill(imageFill_, end / 100f, duration, null));
        if (text_ != null) StartRoutine(OstrelTween.LerpTextPercent(text_, end, duration, scaleTime: true, endAction: Opened));
        else Opened();
    }

    private void Opened()
    {
        if (lastEnd != 100) return;
        if (imageOpen != null) imageOpen.SetActive(true);
        if (particle100 != null)
        {
            particle100.GameObject.SetActive(true);
            particle100.Play();
        }
    }
}
