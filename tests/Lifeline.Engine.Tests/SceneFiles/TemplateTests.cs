/*
 * Checks templates as code uses them: fetching by name, copying with Instantiate, failing on
 * missing or broken files, and sharing parsed files between games. Templates is static and answers
 * for the game created last, so a host has to be mounted before it is asked. A template lives
 * outside the scenes, and only its copies enter the world and run their hooks. The last class
 * builds three hosts in a row over one folder and edits the files in between, so the order of its
 * steps is the test itself.
 */
using Lifeline.Engine.Hosting;
using System.Numerics;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class TemplateTests
{
    [Fact]
    public void A_template_is_loaded_once_and_stays_out_of_the_world()
    {
        var host = MountFixtures();
        var rope = Templates.Get("Rope");
        // The steps come before the checks so that a template wrongly placed in the world would
        // have run its creation hook by then.
        host.Step(3);

        Assert.Same(rope, Templates.Get("Rope"));
        Assert.Null(rope.Scene);
        Assert.False(rope.ActiveInHierarchy);
        Assert.Equal(0, rope.GetComponent<RopeBody>()!.Creations);
        Assert.Empty(GameObject.FindObjectsOfType<RopeBody>(includeInactive: true));
    }

    [Fact]
    public void A_copy_remaps_references_inside_it_and_keeps_those_outside()
    {
        var host = MountFixtures();
        var template = Templates.Get("Rope");
        // The references are checked in both directions: root to pieces, piece to piece, and piece
        // back to root.
        var copy = EngineObject.Instantiate(template, new Vector3(4, 5, 0), Quaternion.Identity);
        host.Step();

        var body = copy.GetComponent<RopeBody>()!;
        var piece0 = copy.Transform.Find("Piece0")!.GameObject;
        var piece1 = copy.Transform.Find("Piece1")!.GameObject;
        Assert.Equal(new[] { piece0, piece1 }, body.Pieces);
        Assert.Same(piece0.GetComponent<RopePiece>(), body.First);
        Assert.Same(piece1.GetComponent<RopePiece>(), piece0.GetComponent<RopePiece>()!.Next);
        Assert.Same(body, piece1.GetComponent<RopePiece>()!.Owner);
        // Spark is a different template and so lies outside what was copied; the copy keeps
        // pointing at that template and gets no copy of it.
        Assert.Same(Templates.Get("effects/Spark"), body.Spark);
        Assert.Equal(0.3f, body.PieceMass);
        // The piece sits 0.5 below the root: with the copy placed at height 5, its world height is
        // 4.5.
        Assert.Equal(new Vector3(4, 4.5f, 0), piece1.Transform.Position);
        Assert.Equal(1, body.Creations);
        Assert.Same(SceneManager.ActiveScene, copy.Scene);

        // The template itself is untouched by the copy.
        Assert.Same(template.Transform.Find("Piece0")!.GameObject, template.GetComponent<RopeBody>()!.Pieces[0]);
    }

    [Fact]
    public void A_missing_or_broken_template_asked_for_by_code_is_a_clear_error()
    {
        MountFixtures();
        // Mounting succeeds although a broken template lies in the folder; the error appears only
        // when that template is asked for.
        var missing = Assert.Throws<SceneLoadException>(() => Templates.Get("Nope"));
        Assert.Equal("template \"Nope\" not found: there is no file content/templates/Nope.template", missing.Message);

        var broken = Assert.Throws<SceneLoadException>(() => Templates.Get("Broken"));
        Assert.Contains("content/templates/Broken.template:6: object \"Broken\", field RopePiece.Next: no object \"Broken/Nothing\"", broken.Message);

        // A name that climbs out of the templates folder is refused even though a level scene
        // exists. TryGet returns false with a null result and logs the reason, where Get throws.
        Assert.False(Templates.TryGet("../scenes/level", out var none));
        Assert.Null(none);
        Assert.Contains(Log.Lines, l => l.StartsWith("error:") && l.Contains("is not a template name"));
    }

    [Fact]
    public void A_template_may_refer_to_itself_and_a_copy_then_refers_to_the_copy()
    {
        using var content = new TempContent()
            .Template("Spawner", """
                { "objects": [ { "name": "Spawner", "components": [ { "type": "TurnPlan", "RopeTemplate": {"template": "Spawner"} } ] } ] }
                """);
        var host = new Hosting.HeadlessHost();
        ContentFolder.Mount(host.Runtime, content.Root);

        var template = Templates.Get("Spawner");
        // While the template is loading, its name must already lead to the object being built, or
        // the reference could not end at that same object.
        Assert.Same(template, template.GetComponent<TurnPlan>()!.RopeTemplate);
        // The root is inside what was copied, so the cloner remaps the reference like any other inside it.
        var copy = EngineObject.Instantiate(template);
        Assert.Same(copy, copy.GetComponent<TurnPlan>()!.RopeTemplate);
    }
}

/// <summary>Files are parsed once per process and shared by every game in it, but an edited file is read afresh.</summary>
public class SharedParseTests
{
    [Fact]
    public void A_template_edited_between_two_games_is_read_again_and_a_broken_one_mended_loads()
    {
        using var content = new TempContent()
            .Template("Crate", """{ "objects": [ { "name": "Crate", "scale": 0.5 } ] }""")
            .Template("Bad", """{ "objects": [ { "name": "Bad" """);
        using var assets = new KeepAssetRoots();
        var first = new HeadlessHost(contentRoot: content.Root);
        Assert.Equal(0.5f, Templates.Get("Crate").Transform.LocalScale.X);
        // The text of Bad stops in the middle of an object, so it cannot be parsed; TryGet reports
        // this by returning false.
        Assert.False(Templates.TryGet("Bad", out _));

        // The same process, a new game: the same parse serves it.
        var second = new HeadlessHost(contentRoot: content.Root);
        Assert.Equal(0.5f, Templates.Get("Crate").Transform.LocalScale.X);
        // Only the parsed text is shared. Each game builds its own template objects, so changing
        // one cannot affect the other game.
        Assert.NotSame(TemplateLibrary.Of(first.Runtime).Get("Crate"), Templates.Get("Crate"));

        // The designer edits both files (one made longer, one mended); the next game reads them as they are now.
        content.Template("Crate", """{ "objects": [ { "name": "Crate", "scale": 0.25 } ] }""");
        // The write time is moved five seconds ahead because a rewrite this soon could otherwise
        // carry the same time stamp as the first version on a coarse file system.
        File.SetLastWriteTimeUtc(Path.Combine(content.Root, "templates", "Crate.template"), DateTime.UtcNow.AddSeconds(5));
        content.Template("Bad", """{ "objects": [ { "name": "Bad" } ] }""");
        var third = new HeadlessHost(contentRoot: content.Root);
        Assert.Equal(0.25f, Templates.Get("Crate").Transform.LocalScale.X);
        // The earlier failure must not be remembered for the process: the mended file has to load
        // in the next game.
        Assert.True(Templates.TryGet("Bad", out var mended));
        Assert.Equal("Bad", mended!.Name);
    }
}
