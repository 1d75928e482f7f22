/*
 * Reads the scene names of a build list and adds the problems it finds to the caller's error list.
 * A file that cannot be read, a syntax error or a document that is not an array ends the read with
 * an empty list, never null. After that the entries are judged one by one, so a bad entry costs
 * only itself and the good names keep their order.
 */
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// content/scenes/build-list.jsonc: a list of scene names in build order, the main scene first. A name without a
/// scene file is reported and kept (loading it fails cleanly later); a repeated name is reported and left out,
/// since a scene has one place in the list.
/// </summary>
public static class BuildListFile
{
    public static List<string> Read(ContentFolder content, List<SceneFileError> errors)
    {
        var names = new List<string>();
        string path = content.BuildListPath;
        string display = content.Display(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new SceneFileError(display, 0, null, null, File.Exists(path)
                ? $"cannot read the build list: {e.Message}"
                : "there is no build list (a list of scene names, the main scene first)"));
            return names;
        }

        JsonNode document;
        try { document = JsoncReader.Parse(text); }
        catch (JsoncSyntaxException e)
        {
            errors.Add(new SceneFileError(display, e.Line, null, null, $"syntax error (column {e.Column}): {e.Message}"));
            return names;
        }
        if (document is not JsonArray list)
        {
            errors.Add(new SceneFileError(display, document.Line, null, null, $"the build list is a list of scene names, found {document.Describe}"));
            return names;
        }

        // Maps a name to the line where it first appeared; names differing in case count as
        // different.
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in list.Items)
        {
            if (item is not JsonString { Value: var name } || !ContentNames.IsSceneName(name))
            {
                errors.Add(new SceneFileError(display, item.Line, null, null, item is JsonString s
                    ? $"\"{s.Value}\" is not a scene name" : $"expected a scene name, found {item.Describe}"));
                continue;
            }
            if (firstLine.TryGetValue(name, out int first))
            {
                errors.Add(new SceneFileError(display, item.Line, null, null, $"scene \"{name}\" is listed twice (first on line {first}); the repeat is left out"));
                continue;
            }
            firstLine[name] = item.Line;
            if (!File.Exists(content.ScenePath(name)))
                errors.Add(new SceneFileError(display, item.Line, null, null, $"scene \"{name}\" has no file {content.Display(content.ScenePath(name))}"));
            names.Add(name);
        }
        // Counts the entries as written, so a list of nothing but bad names gets their own errors
        // and not this one.
        if (list.Count == 0) errors.Add(new SceneFileError(display, list.Line, null, null, "the build list is empty; it lists the main scene first"));
        return names;
    }
}
