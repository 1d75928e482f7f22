using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;

namespace Lifeline.Game.UI;

/// <summary>One step of a comic's reveal: how much of the picture shows, and the pause after it.</summary>
public sealed class FillDelay
{
    public float Fill;
    public float DelayAfter;
}

/// <summary>
/// A comic picture revealed by a fill that grows in steps, in real time so it plays while the game is frozen.
/// The close button hides it once the last panel shows.
/// </summary>
public sealed class ComicShowerNew : Component
{
    public List<FillDelay> comicSectionsFill_Delay = new();
    public UIImage? fillImage;
    public float startShowDelay = 1f;

    /// <summary>Shown when the whole picture is uncovered.</summary>
    public GameObject? closeButton;

    private Routine? _showing;

    public bool IsShowing => _showing != null;

    protected override void OnCreate()
    {
        if (fillImage != null) fillImage.FillAmount = 0f;
    }

    public void StartShowing()
    {
        GameObject.SetActive(true);
        if (fillImage != null) fillImage.FillAmount = 0f;
        if (closeButton != null) closeButton.SetActive(false);
        _showing?.Stop();
        _showing = StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        yield return null;
        yield return Wait.RealSeconds(startShowDelay);
        foreach (var step in comicSectionsFill_Delay)
        {
            if (fillImage != null) fillImage.FillAmount = step.Fill;
            yield return Wait.RealSeconds(step.DelayAfter);
        }
        if (closeButton != null) closeButton.SetActive(true);
        _showing = null;
    }

    public void Close()
    {
        _showing?.Stop();
        _showing = null;
        GameObject.SetActive(false);
    }
}
