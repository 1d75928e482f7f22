using System.Runtime.CompilerServices;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Scenes.Files;

/// <summary>
/// The game's content folder: scenes/NAME.scene, scenes/build-list.jsonc, templates/NAME.template (plus the art and
/// sounds the asset libraries read). <see cref="Mount"/> is what a host calls once at start-up.
/// </summary>
public sealed class ContentFolder
{
    public const string ScenesFolderName = "scenes";
    public const string TemplatesFolderName = "templates";
    public const string BuildListFileName = "build-list.jsonc";
    public const string SceneExtension = ".scene";
    public const string TemplateExtension = ".template";

    private static readonly ConditionalWeakTable<Runtime, ContentFolder> Mounted = new();
    private readonly string _displayBase;

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        _displayBase = Path.GetDirectoryName(Root.TrimEnd(Path.DirectorySeparatorChar)) ?? Root;
    }

    public string Root { get; }
    public string ScenesPath => Path.Combine(Root, ScenesFolderName);
    public string TemplatesPath => Path.Combine(Root, TemplatesFolderName);
    public string BuildListPath => Path.Combine(ScenesPath, BuildListFileName);

    public string ScenePath(string name) => Path.Combine(ScenesPath, name + SceneExtension);
    public string TemplatePath(string name) => Path.Combine(TemplatesPath, name.Replace('/', Path.DirectorySeparatorChar) + TemplateExtension);

    /// <summary>How errors show a file: relative to the folder holding the content folder, "content/scenes/3-Wall.scene".</summary>
    public string Display(string path) => Path.GetRelativePath(_displayBase, path).Replace('\\', '/');

    /// <summary>The problems found in the build list when mounting (also written to the log).</summary>
    public IReadOnlyList<SceneFileError> BuildListErrors { get; private set; } = Array.Empty<SceneFileError>();

    public FileSceneSource? Scenes { get; private set; }

    /// <summary>The content folder mounted on a running game, or null.</summary>
    public static ContentFolder? Of(Runtime runtime) => Mounted.TryGetValue(runtime, out var c) ? c : null;

    /// <summary>
    /// Finds the content folder (see <see cref="Find(string?)"/>), adds its scenes to the game, fills
    /// <see cref="SceneRegistry.BuildList"/> from the build list and mounts its templates. Build-list problems are
    /// logged and kept in <see cref="BuildListErrors"/>; the scenes that are there still load.
    /// Throws <see cref="DirectoryNotFoundException"/> when there is no content folder at all.
    /// </summary>
    public static ContentFolder Mount(Runtime runtime, string? contentRoot = null)
    {
        if (Of(runtime) != null) throw new InvalidOperationException("a content folder is already mounted on this game");
        var content = new ContentFolder(Find(contentRoot));
        Mounted.Add(runtime, content);

        TemplateLibrary.Of(runtime).Mount(content);
        content.Scenes = new FileSceneSource(content, runtime);
        runtime.Scenes.AddSource(content.Scenes);

        var errors = new List<SceneFileError>();
        var names = BuildListFile.Read(content, errors);
        runtime.Scenes.BuildList.Clear();
        runtime.Scenes.BuildList.AddRange(names);
        content.BuildListErrors = errors;
        foreach (var e in errors) Log.Error(e.ToString());
        ParsedFiles.Prefetch(content, names);
        return content;
    }

    /// <summary>Points the shared sprite and sound libraries at this folder, so every asset comes from one place.</summary>
    public ContentFolder ShareWithAssetLibraries()
    {
        if (SpriteLibrary.Shared.ContentRoot != Root) SpriteLibrary.Shared.ContentRoot = Root;
        if (AudioClipLibrary.Shared.ContentRoot != Root) AudioClipLibrary.Shared.ContentRoot = Root;
        // The main scene's sounds are made on worker threads while the scene loads; each waits only for its own.
        AudioClipLibrary.Shared.RenderAllAhead();
        return this;
    }

    public static string Find(string? explicitPath = null) =>
        Find(explicitPath, AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>
    /// The content folder: <paramref name="explicitPath"/> when given (the folder itself, or one holding content/);
    /// else content/ next to the executable; else the first content/ with a scenes folder in the working folder or
    /// above it (running from the repository).
    /// </summary>
    public static string Find(string? explicitPath, string executableFolder, string workingFolder)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            string full = Path.GetFullPath(explicitPath, workingFolder);
            if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"the content folder {full} does not exist");
            string inner = Path.Combine(full, "content");
            return !Directory.Exists(Path.Combine(full, ScenesFolderName)) && Directory.Exists(Path.Combine(inner, ScenesFolderName)) ? inner : full;
        }
        string beside = Path.Combine(executableFolder, "content");
        if (Directory.Exists(Path.Combine(beside, ScenesFolderName))) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(Path.GetFullPath(workingFolder)); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, ScenesFolderName))) return candidate;
        }
        throw new DirectoryNotFoundException(
            $"no content folder found: none at {beside}, and no content/{ScenesFolderName} in {workingFolder} or above it");
    }
}
