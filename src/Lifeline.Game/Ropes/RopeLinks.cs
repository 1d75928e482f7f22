using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Game.Ropes;

/// <summary>The full-screen dimming shown around the anchors while a rope is dragged.</summary>
public interface IRopeDragMask
{
    void ShowHide(bool show);
}

/// <summary>
/// What the rope code asks of parts of the game that live elsewhere (the game-wide controller's free-anchor
/// template, the drag mask, the weather). Each registers its answer when it is created; while one is missing the
/// rope code uses the fallback written here.
/// </summary>
public static class RopeLinks
{
    /// <summary>Name of the free-anchor template in the content folder, used when no controller names one.</summary>
    public const string FreeAnchorTemplateName = "FreeAnchor";

    /// <summary>The free-anchor template the game-wide controller holds; null falls back to the content folder's.</summary>
    public static Func<EmptyConnectableForRopeCut?>? FreeAnchorTemplate { get; set; }

    public static IRopeDragMask? DragMask { get; set; }

    /// <summary>True while the level's weather is space (anchors then take their space tint).</summary>
    public static Func<bool>? IsSpaceWeather { get; set; }

    /// <summary>The template a cut copies for each new free anchor, or null (logged) when there is none.</summary>
    public static EmptyConnectableForRopeCut? GetFreeAnchorTemplate()
    {
        var configured = FreeAnchorTemplate?.Invoke();
        if (configured != null) return configured;
        var templates = TemplateLibrary.Of(Runtime.Current);
        if (templates.IsMounted && templates.Exists(FreeAnchorTemplateName)
            && templates.TryGet(FreeAnchorTemplateName, out var root))
        {
            var marker = root.GetComponent<EmptyConnectableForRopeCut>();
            if (marker != null) return marker;
        }
        Log.Error("no free-anchor template: a cut rope cannot get a free end");
        return null;
    }

    public static void Clear()
    {
        FreeAnchorTemplate = null;
        DragMask = null;
        IsSpaceWeather = null;
    }
}
