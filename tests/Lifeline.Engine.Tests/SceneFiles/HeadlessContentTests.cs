/*
 * Checks that a headless host gets its content folder either from its constructor or from a later
 * MountContent call, and that file scenes and scenes registered in code then load through the same
 * LoadScene. Mounting also sets the content root of the shared sprite and audio libraries, so each
 * test holds a KeepAssetRoots for its whole length.
 */
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class HeadlessContentTests
{
    [Fact]
    public void A_host_with_content_loads_scene_files_as_well_as_code_scenes()
    {
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost(contentRoot: ContentRoot);
        // Added before any scene loads, because a scene file that names an unknown sprite fails to
        // load.
        SpriteLibrary.Shared.Add(Sprite.FromSvgText("test/dot", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"/>"));
        host.Scenes.Register("code", b => b.CreateObject("FromCode"));

        Assert.Equal(Path.GetFullPath(ContentRoot), host.Content!.Root);
        Assert.Equal(host.Content.Root, SpriteLibrary.Shared.ContentRoot);
        Assert.Equal(host.Content.Root, AudioClipLibrary.Shared.ContentRoot);
        Assert.Equal(new[] { "main", "level" }, SceneManager.BuildList);

        Assert.Equal("Player", Find(LoadOk(host, "level"), "Level/Boy").Tag);
        // Neither "instances" nor "code" is in the build list, so a scene need not be listed to be
        // loaded by name.
        Assert.NotNull(Find(LoadOk(host, "instances"), "Hero/Torso/Hand_L").GetComponent<HandAnchor>());
        Assert.Equal("FromCode", LoadOk(host, "code").Roots[0].Name);
        Assert.Throws<InvalidOperationException>(() => host.MountContent(ContentRoot));
    }

    [Fact]
    public void A_plain_host_knows_only_code_scenes_until_content_is_mounted()
    {
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost();
        Assert.Null(host.Content);
        // The same name loads after the mount below, so a failed lookup is not remembered.
        var before = host.LoadScene("main");
        Assert.True(before.Failed);
        Assert.Contains("\"main\" was not found", before.Error);

        var content = host.MountContent(ContentRoot);
        Assert.Same(content, host.Content);
        Assert.Equal("GameController", LoadOk(host, "main").Roots[0].Tag);
        Assert.Throws<DirectoryNotFoundException>(() => new HeadlessHost(contentRoot: Path.Combine(ContentRoot, "no-such-folder")));
    }
}
