/*
 * Polls conditions against a deadline, and walks slash-separated paths through the loaded scenes
 * to objects whose screen centres the plays click.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.UI;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>What the plays in the real window share: waiting on the game's files, and where a UI object sits on screen.</summary>
internal static class WindowPlayHelpers
{
    /// <summary>
    /// Returns normally on timeout too, so the caller must check the outcome; the condition runs at
    /// least once, even for zero seconds.
    /// </summary>
    public static void WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(100);
    }

    public static Vector2 Centre(GameObject go)
    {
        // Pending layout is applied first, so the rectangle read next is current.
        Canvas.ForceUpdateCanvases();
        return UIRect.Of(go).ScreenRect.Center;
    }

    public static GameObject Find(string path)
    {
        string[] steps = path.Split('/');
        var scenes = Runtime.Current.Scenes;
        for (int s = 0; s < scenes.LoadedCount; s++)
            foreach (var root in scenes.GetLoaded(s).Roots)
            {
                if (root.Name != steps[0]) continue;
                Transform? at = root.Transform;
                for (int i = 1; i < steps.Length && at != null; i++)
                {
                    Transform? next = null;
                    // With no break, the last of several same-named children wins; no match leaves
                    // null, which ends the walk.
                    for (int c = 0; c < at.ChildCount; c++)
                        if (at.GetChild(c).GameObject.Name == steps[i]) next = at.GetChild(c);
                    at = next;
                }
                // A dead end falls through to the next root with that name.
                if (at != null) return at.GameObject;
            }
        throw new InvalidOperationException($"no object at \"{path}\"");
    }
}
