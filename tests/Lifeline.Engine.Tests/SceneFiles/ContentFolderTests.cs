/*
 * Checks how a content folder is found, mounted on a runtime and read for its build list. The
 * build-list tests write a temporary folder, pass it to ContentFolder.Mount, then compare the
 * returned BuildListErrors with the static SceneManager.BuildList that the mount has set. Mistakes
 * in the list are collected and the mount still succeeds, while a folder that cannot be found, or
 * a second mount on one runtime, throws.
 */
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Engine.Tests.SceneFiles;

public class ContentFolderTests
{
    private const string Empty = """{ "objects": [] }""";

    [Fact]
    public void Build_list_problems_are_reported_with_lines_and_the_rest_still_loads()
    {
        using var content = new TempContent()
            .Scene("Main", Empty)
            .Scene("1-Intro", Empty)
            .BuildList("""
                [
                    "Main",
                    "1-Intro",
                    "2-Gone",
                    "Main",
                    "../escape",
                    3,
                ]
                """);
        // Log.Lines is static and shared, so it is emptied first; otherwise the count of four
        // error lines below could include lines from an earlier mount.
        Log.Clear();
        var host = new HeadlessHost();
        var mounted = ContentFolder.Mount(host.Runtime, content.Root);

        // A name without a file keeps its place in the list and fails only when it is loaded,
        // whereas the repeat, the path and the number are left out.
        Assert.Equal(new[] { "Main", "1-Intro", "2-Gone" }, SceneManager.BuildList);
        Assert.Equal(new[]
        {
            "content/scenes/build-list.jsonc:4: scene \"2-Gone\" has no file content/scenes/2-Gone.scene",
            "content/scenes/build-list.jsonc:5: scene \"Main\" is listed twice (first on line 2); the repeat is left out",
            "content/scenes/build-list.jsonc:6: \"../escape\" is not a scene name",
            "content/scenes/build-list.jsonc:7: expected a scene name, found a number",
        }, mounted.BuildListErrors.Select(e => e.ToString()));
        Assert.Equal(4, Log.Lines.Count(l => l.StartsWith("error: content/scenes/build-list.jsonc:")));

        Assert.False(host.LoadScene("Main").Failed);
        var gone = host.LoadScene("2-Gone");
        Assert.True(gone.Failed);
        Assert.Contains("\"2-Gone\" was not found", gone.Error);
    }

    [Fact]
    public void A_missing_or_malformed_build_list_leaves_it_empty_and_says_why()
    {
        using var content = new TempContent().Scene("Main", Empty);
        var missing = ContentFolder.Mount(new HeadlessHost().Runtime, content.Root);
        Assert.Empty(SceneManager.BuildList);
        Assert.Equal("content/scenes/build-list.jsonc: there is no build list (a list of scene names, the main scene first)",
            Assert.Single(missing.BuildListErrors).ToString());

        content.BuildList("[\n  \"Main\"\n  \"Other\"\n]");
        var broken = ContentFolder.Mount(new HeadlessHost().Runtime, content.Root);
        Assert.Empty(SceneManager.BuildList);
        Assert.StartsWith("content/scenes/build-list.jsonc:3: syntax error (column 3)", Assert.Single(broken.BuildListErrors).ToString());
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData("../templates/Rope")]
    [InlineData("")]
    public void Loading_a_scene_that_is_not_there_fails_cleanly(string name)
    {
        var host = SceneFixtures.MountFixtures();
        var op = host.LoadScene(name);
        Assert.True(op.IsDone && op.Failed);
        Assert.Contains($"scene \"{name}\" was not found", op.Error);
        host.Step();
    }

    [Fact]
    public void The_content_folder_is_found_explicitly_beside_the_executable_or_above_the_working_folder()
    {
        using var content = new TempContent();
        string exe = Path.Combine(content.Parent, "bin");
        string deep = Path.Combine(content.Parent, "src", "game", "deeper");
        Directory.CreateDirectory(exe);
        Directory.CreateDirectory(deep);
        string elsewhere = Path.GetTempPath();

        Assert.Equal(content.Root, ContentFolder.Find(content.Root, exe, elsewhere));
        Assert.Equal(content.Root, ContentFolder.Find(content.Parent, exe, elsewhere));
        // Nothing lies in bin, so the search climbs from the working folder: deeper, game, src,
        // then the parent that holds the content.
        Assert.Equal(content.Root, ContentFolder.Find(null, exe, deep));
        Assert.Equal(content.Root, ContentFolder.Find(null, content.Parent, elsewhere));

        // A wrong explicit path throws even though climbing from deep would succeed: there is no
        // fallback once a path is given.
        var e = Assert.Throws<DirectoryNotFoundException>(() => ContentFolder.Find(Path.Combine(content.Parent, "typo"), exe, deep));
        Assert.Contains("typo", e.Message);
        // The content is one level above bin, yet this throws: parents are searched for the
        // working folder, not for the executable's.
        Assert.Throws<DirectoryNotFoundException>(() => ContentFolder.Find(null, exe, Path.GetPathRoot(elsewhere)!));
    }

    [Fact]
    public void A_game_mounts_one_content_folder()
    {
        var host = SceneFixtures.MountFixtures();
        Assert.Throws<InvalidOperationException>(() => ContentFolder.Mount(host.Runtime, SceneFixtures.ContentRoot));
    }
}
