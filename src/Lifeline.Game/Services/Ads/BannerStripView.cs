using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Text;
using Lifeline.Engine.UI;

namespace Lifeline.Game.Services;

/// <summary>
/// Where a phone would show a banner advertisement: a strip along the bottom of the screen with an "AD" badge and a
/// line of house advertising. It is drawn above the pages (below the full-screen cards) and shows only while its
/// banner is visible and loaded; a press on it counts as a click on the advertisement.
/// </summary>
[RunsWhilePaused]
public sealed class BannerStripView : Component
{
    /// <summary>Above the pages, below the full-screen advertisement cards.</summary>
    public const int SortingOrder = AdPlaceholderView.SortingOrder - 100;

    /// <summary>The strip's height in the canvas's reference pixels (a standard phone banner).</summary>
    public const float Height = 130f;

    public Canvas? canvas;
    public UIText? line;

    private BannerAd? _banner;

    /// <summary>The banner on the strip, or null.</summary>
    public BannerAd? Banner => _banner;

    /// <summary>True while the strip is drawn.</summary>
    public bool IsShown => canvas != null && canvas.Enabled;

    internal void Show(BannerAd banner) => _banner = banner;

    internal void Hide(BannerAd banner)
    {
        if (ReferenceEquals(_banner, banner)) _banner = null;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        bool show = _banner is { IsVisible: true, IsLoaded: true };
        if (canvas != null && canvas.Enabled != show) canvas.Enabled = show;
    }

    private void Click() => _banner?.Click();

    private static readonly Color Ink = new(0.114f, 0.106f, 0.165f);

    public static BannerStripView Create(Transform parent)
    {
        var root = new GameObject("Banner", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.Enabled = false;
        var view = root.AddComponent<BannerStripView>();
        view.canvas = canvas;

        var strip = new GameObject("Strip", root.Transform).AddComponent<UIImage>();
        strip.Color = new Color(0.97f, 0.96f, 0.91f);
        strip.UIRect.AnchorMin = Vector2.Zero;
        strip.UIRect.AnchorMax = new Vector2(1f, 0f);
        strip.UIRect.Pivot = new Vector2(0.5f, 0f);
        strip.UIRect.SizeDelta = new Vector2(0f, Height);
        var button = strip.GameObject.AddComponent<UIButton>();
        button.PressScale = 1f;
        button.OnClick.AddListener(view.Click);

        var edge = new GameObject("Edge", strip.Transform).AddComponent<UIImage>();
        edge.Color = Ink;
        edge.RaycastTarget = false;
        edge.UIRect.AnchorMin = new Vector2(0f, 1f);
        edge.UIRect.AnchorMax = Vector2.One;
        edge.UIRect.Pivot = new Vector2(0.5f, 1f);
        edge.UIRect.SizeDelta = new Vector2(0f, 6f);

        var badge = new GameObject("Badge", strip.Transform).AddComponent<UIImage>();
        badge.Color = new Color(0.91f, 0.64f, 0.11f);
        badge.RaycastTarget = false;
        Place(badge.UIRect, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(96f, 64f));
        Label(badge.GameObject, "Text", "AD", 36, Color.White, FontStyle.Bold).UIRect.Stretch();

        view.line = Label(strip.GameObject, "Line", "<b>Lifeline</b> — new rescues every week!", 44, Ink, FontStyle.Normal);
        Place(view.line.UIRect, new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(860f, 100f));
        return view;
    }

    private static UIText Label(GameObject parent, string name, string text, float size, Color color, FontStyle style)
    {
        var label = new GameObject(name, parent.Transform).AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.FontStyle = style;
        return label;
    }

    private static void Place(UIRect rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
