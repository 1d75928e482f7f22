using System.Runtime.CompilerServices;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Game.Tests.GameFlow;

/// <summary>
/// A content folder assembled for one test in its world's scratch space: the scenes it names, in build order, plus
/// the game's own templates and project settings, applied and mounted on the world's runtime.
/// </summary>
internal static class ScratchContent
{
    /// <summary>The repository's content folder.</summary>
    public static string Repository([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    /// <param name="kind">names the scratch folder, for whoever looks at a failed run.</param>
    /// <param name="scenes">scene name → path of the file to copy, in build order (the main scene first).</param>
    /// <param name="written">scene name → file text, appended to the build order.</param>
    /// <returns>the root of the mounted content folder.</returns>
    public static string Mount(GameWorld world, string kind, IEnumerable<(string Name, string Source)> scenes,
        IReadOnlyDictionary<string, string>? written = null)
    {
        string root = world.Scratch(Path.Combine(Path.GetTempPath(), "lifeline-tests", kind + "-" + Guid.NewGuid().ToString("N")));
        string folder = Path.Combine(root, ContentFolder.ScenesFolderName);
        Directory.CreateDirectory(folder);
        var order = new List<string>();
        foreach (var (name, source) in scenes)
        {
            File.Copy(source, Path.Combine(folder, name + ContentFolder.SceneExtension));
            order.Add(name);
        }
        foreach (var (name, text) in written ?? new Dictionary<string, string>())
        {
            File.WriteAllText(Path.Combine(folder, name + ContentFolder.SceneExtension), text);
            order.Add(name);
        }
        File.WriteAllText(Path.Combine(folder, ContentFolder.BuildListFileName),
            "[" + string.Join(", ", order.Select(n => "\"" + n + "\"")) + "]");
        CopyFolder(Path.Combine(Repository(), ContentFolder.TemplatesFolderName), Path.Combine(root, ContentFolder.TemplatesFolderName));
        CopyFolder(Path.Combine(Repository(), "settings"), Path.Combine(root, "settings"));

        var runtime = world.Host.Runtime;
        ProjectSettings.Apply(runtime, root);
        ContentFolder.Mount(runtime, root);
        // The copy has no art or sounds of its own: both come from the repository, whatever an earlier test mounted.
        SpriteLibrary.Shared.ContentRoot = Repository();
        AudioClipLibrary.Shared.ContentRoot = Repository();
        return root;
    }

    /// <summary>Scene name → the file of that name in <paramref name="folder"/>.</summary>
    public static IEnumerable<(string Name, string Source)> From(string folder, IEnumerable<string> names) =>
        names.Select(n => (n, Path.Combine(folder, n + ContentFolder.SceneExtension)));

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
