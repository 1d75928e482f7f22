using System.Text;
using Lifeline.Engine;

namespace Lifeline.Game.Levels;

/// <summary>Names level objects the way a level file writes them: the path from the scene root.</summary>
internal static class ObjectNames
{
    public static string PathOf(Component? component) => component == null ? "(none)" : PathOf(component.Transform);

    public static string PathOf(Transform transform)
    {
        var parts = new List<string>();
        for (var t = transform; t != null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        var text = new StringBuilder();
        foreach (string part in parts)
        {
            if (text.Length > 0) text.Append('/');
            text.Append(part);
        }
        return text.ToString();
    }
}
