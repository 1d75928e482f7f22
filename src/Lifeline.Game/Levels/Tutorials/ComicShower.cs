using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Services;
using Lifeline.Game.Util;

namespace Lifeline.Game.Levels.Tutorials;

/// <summary>
/// A comic over the level: a white backdrop covering the view, the picture on it, and white covers over its
/// panels that fade away one by one, in reading order, on real time. The reveal holds while a full-screen
/// advertisement is up, so the player sees every panel. The picture is fitted to the view whatever the window's
/// shape, so the whole page is always in sight.
/// </summary>
public sealed class ComicShower : Component
{
    /// <summary>Real seconds before the first panel: the reader takes in the page.</summary>
    public const float FirstPanelAfter = 8.5f;

    /// <summary>Real seconds a panel cover takes to fade.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>Share of the view's width or height the picture fills at most.</summary>
    public const float ViewShare = 0.94f;

    public SpriteRenderer? whiteSprite;
    public SpriteRenderer? picture;
    public List<SpriteRenderer> sectionHiders = new();
    public float delayEachSection = 1.5f;
    public SceneEvent startAction = new();
    public SceneEvent endAction = new();

    internal float orgz1 = 1f, orgz2 = 1f;
    internal Vector3 s;

    /// <summary>Whether the reveal has run to its end since the last show.</summary>
    public bool IsDone { get; private set; }

    private static readonly Color Opaque = new(1f, 1f, 1f, 1f);
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    protected override void OnCreate()
    {
        foreach (var cover in sectionHiders)
            if (cover != null) cover.Color = Opaque;
    }

    protected override void OnStart()
    {
        if (whiteSprite != null) orgz1 = whiteSprite.Transform.LocalScale.Z;
        if (picture != null) orgz2 = picture.Transform.LocalScale.Z;
    }

    protected override void OnLateUpdate() => FitToView();

    /// <summary>Covers the view with the backdrop and fits the picture inside it, centred on the camera.</summary>
    public void FitToView()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var cam = camera.Transform.Position;
        var p = Transform.Position;
        Transform.Position = new Vector3(cam.X, cam.Y, p.Z);
        // The comic may sit under a scaled parent (the HUD's canvas): sizes are worked out in the world and then
        // divided by the parent's scale.
        var parent = Transform.LossyScale;
        float px = parent.X == 0f ? 1f : parent.X, py = parent.Y == 0f ? 1f : parent.Y;
        if (whiteSprite != null)
        {
            MyUtility.ResizeSpriteToScreen(whiteSprite.Sprite, whiteSprite.Transform);
            s = whiteSprite.Transform.LocalScale;
            whiteSprite.Transform.LocalScale = new Vector3(s.X / px, s.Y / py, orgz1);
        }
        if (picture?.Sprite != null)
        {
            // One scale for both axes, the largest that keeps the page inside the view: a tall phone-shaped
            // window, a wide one and a letterboxed one all show the whole page at the same share of the view.
            float viewH = 2f * camera.OrthographicSize;
            float viewW = viewH * camera.Aspect;
            var size = picture.Sprite.Size;
            float k = ViewShare * Math.Min(viewW / size.X, viewH / size.Y);
            picture.Transform.LocalScale = new Vector3(k / px, k / py, orgz2);
        }
    }

    public void ShowComic()
    {
        IsDone = false;
        GameObject.SetActive(true);
        foreach (var cover in sectionHiders)
            if (cover != null) cover.Color = Opaque;
        FitToView();
        startAction.Invoke();
        StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return WaitShown(FirstPanelAfter);
        yield return WaitShown(delayEachSection);
        foreach (var cover in sectionHiders)
        {
            // The fade runs alongside the wait: a panel's turn is the delay, the fade happens within it.
            if (cover != null) StartRoutine(OstrelTween.LerpSpriteRendererColor(cover, Clear, FadeSeconds, scaleTime: false, null));
            yield return WaitShown(delayEachSection);
        }
        IsDone = true;
        endAction.Invoke();
    }

    /// <summary>
    /// Waits this many real seconds of the comic being in view: time under a full-screen advertisement does not
    /// count, so a panel never turns over unseen while the card is up.
    /// </summary>
    private static IEnumerator WaitShown(float seconds)
    {
        float left = seconds;
        while (left > 0f)
        {
            yield return null;
            if (!AdsOnScreen.IsShowing) left -= Time.UnscaledDelta;
        }
    }
}
