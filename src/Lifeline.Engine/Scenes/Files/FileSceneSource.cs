/*
 * Loads a named scene from the mounted content folder. Build gets the parsed text from ParsedFiles
 * and hands it to SceneFileLoader, which works on the caller's builder; a file that cannot be
 * read, or any error the loader collects, ends in a SceneLoadException.
 */
namespace Lifeline.Engine.Scenes.Files;

/// <summary>Scenes from content/scenes/NAME.scene; a scene's name is its file name.</summary>
public sealed class FileSceneSource : ISceneSource
{
    private readonly ContentFolder _content;
    private readonly Runtime _runtime;
    private readonly TemplateLibrary _templates;

    public FileSceneSource(ContentFolder content, Runtime runtime)
    {
        _content = content;
        _runtime = runtime;
        _templates = TemplateLibrary.Of(runtime);
    }

    /// <summary>
    /// The name is checked before a path is built from it, so "a/b" or ".." answers false without
    /// touching the disk.
    /// </summary>
    public bool Has(string sceneName) => ContentNames.IsSceneName(sceneName) && File.Exists(_content.ScenePath(sceneName));

    public void Build(string sceneName, SceneBuilder builder)
    {
        string path = _content.ScenePath(sceneName);
        string display = _content.Display(path);
        ParsedFiles.Parsed parsed;
        try { parsed = ParsedFiles.Get(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"scene \"{sceneName}\" did not load: {display}: cannot read the file: {e.Message}");
        }
        // Filled by the loader as it goes, so one exception can list several errors.
        var errors = new SceneFileErrors();
        SceneFileLoader.Load(parsed, display, builder, _runtime, _templates, errors);
        if (errors.Count > 0) throw new SceneLoadException(errors.Format($"scene \"{sceneName}\" did not load"));
    }
}
