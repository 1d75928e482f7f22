using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Engine.Tests.SceneFiles;

/// <summary>The fixture content folder copied beside the tests, and a game with it mounted.</summary>
internal static class SceneFixtures
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "SceneFiles", "content");

    public static HeadlessHost MountFixtures()
    {
        Log.Clear();
        var host = new HeadlessHost();
        ContentFolder.Mount(host.Runtime, ContentRoot);
        SpriteLibrary.Shared.Add(Sprite.FromSvgText("test/dot", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"/>"));
        return host;
    }

    /// <summary>Loads a scene and fails the test with the loader's own message if it did not load.</summary>
    public static Scene LoadOk(HeadlessHost host, string name)
    {
        var op = host.LoadScene(name);
        Assert.True(op.IsDone);
        Assert.False(op.Failed, op.Error);
        return op.Scene!;
    }

    public static GameObject Find(Scene scene, string path)
    {
        var steps = path.Split('/');
        var at = scene.Roots.Single(r => r.Name == steps[0]).Transform;
        foreach (var step in steps.Skip(1)) at = at.Find(step) ?? throw new Xunit.Sdk.XunitException($"no {step} under {at.Name}");
        return at.GameObject;
    }
}

/// <summary>A content folder in the temp folder, for files a test writes itself; removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Parent = Path.Combine(Path.GetTempPath(), "lifeline-scenes-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    /// <summary>The folder holding content/.</summary>
    public string Parent { get; }
    public string Root { get; }

    public TempContent Scene(string name, string text) => Write(Path.Combine("scenes", name + ".scene"), text);
    public TempContent Template(string name, string text) => Write(Path.Combine("templates", name + ".template"), text);
    public TempContent BuildList(string text) => Write(Path.Combine("scenes", "build-list.jsonc"), text);

    public TempContent Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Parent, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Puts the shared sprite and sound libraries back where they pointed: a host that mounts content shares it with
/// them, and the tests that run later read the game's own art.
/// </summary>
internal sealed class KeepAssetRoots : IDisposable
{
    private readonly string _sprites = SpriteLibrary.Shared.ContentRoot;
    private readonly string _sounds = AudioClipLibrary.Shared.ContentRoot;

    public void Dispose()
    {
        if (SpriteLibrary.Shared.ContentRoot != _sprites) SpriteLibrary.Shared.ContentRoot = _sprites;
        if (AudioClipLibrary.Shared.ContentRoot != _sounds) AudioClipLibrary.Shared.ContentRoot = _sounds;
    }
}
