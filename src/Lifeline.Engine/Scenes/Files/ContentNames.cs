namespace Lifeline.Engine.Scenes.Files;

/// <summary>What scene and template names may look like, so a name can never reach outside the content folder.</summary>
public static class ContentNames
{
    /// <summary>A scene name is a plain file name without extension: "Main", "3-Wall", "M2-Bridge".</summary>
    public static bool IsSceneName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 200 && name is not ("." or "..")
        && name.IndexOfAny(Forbidden) < 0 && name.Trim() == name;

    /// <summary>A template name may sit in subfolders: "Rope", "people/Boy".</summary>
    public static bool IsTemplateName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 300) return false;
        foreach (var step in name.Split('/'))
            if (!IsSceneName(step)) return false;
        return true;
    }

    private static readonly char[] Forbidden = { '/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0' };
}
