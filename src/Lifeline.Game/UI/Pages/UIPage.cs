using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.Services;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>
/// A full-screen or pop-up screen: a canvas switched on and off, with an optional fade-in and an optional reaction
/// to the back key. All pages share the order in which they were last shown, so the back key acts on the topmost
/// visible page only, and at most once per frame.
/// </summary>
public class UIPage : Component
{
    /// <summary>Pages in the order they were last shown; each page appears once, at its latest position.</summary>
    public static readonly List<UIPage> LastShowenPages = new();

    /// <summary>Frame number of the last frame in which the back key was acted on.</summary>
    public static float LastFrameEscapeButtonWasConsumed = -1f;

    public Canvas? canvas;
    public CanvasGroup? canvasGroup;

    /// <summary>Fade-in time in seconds of real time; 0 shows and hides at once.</summary>
    public float fadeDuration = 0.1f;

    /// <summary>Run when the back key acts on this page.</summary>
    public SceneEvent onPhysicalBackButtonPressed = new();

    private Routine? _fade;
    private bool _setUp;

    protected override void OnCreate() => SetUpPage();

    /// <summary>Every page starts hidden (and transparent when it fades in). Derived pages call it when they are created.</summary>
    protected void SetUpPage()
    {
        if (_setUp) return;
        _setUp = true;
        if (canvas == null) canvas = GetComponent<Canvas>();
        if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>();
        if (fadeDuration != 0f && canvasGroup != null) canvasGroup.Alpha = 0f;
        if (canvas != null) canvas.Enabled = false;
    }

    public virtual void ShowHide(bool show)
    {
        if (show) MoveToTopOfBackOrder(this);
        if (canvas == null || canvas.Enabled == show) return;
        canvas.Enabled = show;
        if (fadeDuration == 0f || canvasGroup == null) return;

        // A fade still running when the page is hidden would later make it visible and interactable again.
        StopFade();
        if (show)
        {
            if (GameObject.ActiveInHierarchy) _fade = StartRoutine(OstrelTween.LerpCanvasGroupAlphaToOne(canvasGroup, fadeDuration, scaleTime: false));
            else canvasGroup.Alpha = 1f;
        }
        else
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = true;
        }
    }

    private void StopFade()
    {
        _fade?.Stop();
        _fade = null;
    }

    public bool IsShowen() => canvas != null && canvas.Enabled;

    public void SetInteractable_BlockRayCast(bool interactable, bool blockraycast)
    {
        if (canvasGroup == null) return;
        canvasGroup.Interactable = interactable;
        canvasGroup.BlocksRaycasts = blockraycast;
    }

    protected override void OnUpdate() => BackKeyStep();

    /// <summary>
    /// The back key acts on the most recently shown of the visible pages, once per frame. Pages with their own
    /// frame update run this first.
    /// </summary>
    protected void BackKeyStep()
    {
        if (!Input.BackPressed || !IsShowen()) return;
        // An advertisement on screen takes the back key itself.
        if (AdPlaceholderView.IsAnyOpen) return;
        var top = TopShownPage();
        if (top != null && !ReferenceEquals(top, this)) return;
        if (LastFrameEscapeButtonWasConsumed >= Time.FrameCount) return;
        LastFrameEscapeButtonWasConsumed = Time.FrameCount;
        onPhysicalBackButtonPressed.Invoke();
    }

    /// <summary>The latest entry of the back order whose page still exists and is shown.</summary>
    public static UIPage? TopShownPage()
    {
        for (int i = LastShowenPages.Count - 1; i >= 0; i--)
        {
            var page = LastShowenPages[i];
            if (page != null && page.IsShowen()) return page;
        }
        return null;
    }

    /// <summary>
    /// Only a page's latest position matters, so earlier entries are dropped, and pages that no longer exist go:
    /// the list stays as long as the number of live pages however long the game runs.
    /// </summary>
    private static void MoveToTopOfBackOrder(UIPage page)
    {
        for (int i = LastShowenPages.Count - 1; i >= 0; i--)
        {
            var entry = LastShowenPages[i];
            if (ReferenceEquals(entry, page) || entry == null) LastShowenPages.RemoveAt(i);
        }
        LastShowenPages.Add(page);
    }

    /// <summary>Forgets the back order (a new run, or a test).</summary>
    public static void ResetBackOrder()
    {
        LastShowenPages.Clear();
        LastFrameEscapeButtonWasConsumed = -1f;
    }

    protected override void OnDestroyed()
    {
        _fade = null;
        // By reference: a destroyed page compares equal to every other destroyed page.
        for (int i = LastShowenPages.Count - 1; i >= 0; i--)
            if (ReferenceEquals(LastShowenPages[i], this)) LastShowenPages.RemoveAt(i);
    }
}
