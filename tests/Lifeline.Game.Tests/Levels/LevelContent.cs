using System.Runtime.CompilerServices;
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Content folders for the level checks: the repository's own, and one made of the broken fixture levels beside
/// this file with the game's main scene, templates, settings, art and sounds.
/// </summary>
internal sealed class LevelContent : IDisposable
{
    private LevelContent(string root, bool scratch)
    {
        Root = root;
        _scratch = scratch;
    }

    private readonly bool _scratch;

    public string Root { get; }

    public static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    private static string FixtureScenes([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Scenes");

    public static LevelContent Repository()
    {
        Log.Echo = false;
        return new LevelContent(RepositoryRoot(), scratch: false);
    }

    /// <summary>
    /// The fixture levels with everything else from the repository's content folder; <paramref name="mainScene"/>
    /// replaces the game's main scene.
    /// </summary>
    public static LevelContent Fixtures(string? mainScene = null)
    {
        Log.Echo = false;
        string repo = RepositoryRoot();
        string root = Path.Combine(Path.GetTempPath(), "lifeline-tests", "levels-" + Guid.NewGuid().ToString("N"));
        string scenes = Path.Combine(root, ContentFolder.ScenesFolderName);
        Directory.CreateDirectory(scenes);
        foreach (string file in Directory.GetFiles(FixtureScenes()))
            File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)));
        string main = Path.Combine(scenes, "MainScene" + ContentFolder.SceneExtension);
        if (mainScene != null) File.WriteAllText(main, mainScene);
        else File.Copy(Path.Combine(repo, ContentFolder.ScenesFolderName, "MainScene" + ContentFolder.SceneExtension), main);
        foreach (string folder in new[] { ContentFolder.TemplatesFolderName, "settings", "art", "sounds" })
            if (Directory.Exists(Path.Combine(repo, folder)))
                Directory.CreateSymbolicLink(Path.Combine(root, folder), Path.Combine(repo, folder));
        return new LevelContent(root, scratch: true);
    }

    public void Dispose()
    {
        if (!_scratch) return;
        // The shared sprite and sound libraries must not keep reading from a folder that is about to go.
        string repo = RepositoryRoot();
        if (Lifeline.Engine.Audio.AudioClipLibrary.Shared.ContentRoot == Root) Lifeline.Engine.Audio.AudioClipLibrary.Shared.ContentRoot = repo;
        if (Lifeline.Engine.Rendering.SpriteLibrary.Shared.ContentRoot == Root) Lifeline.Engine.Rendering.SpriteLibrary.Shared.ContentRoot = repo;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
