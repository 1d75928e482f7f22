/*
 * Checks that a scene file with mistakes fails to load with messages a level author can act on:
 * file, line, object, field and often a suggestion. Some tests load broken fixture scenes from the
 * mounted content root; the others write a small scene into a temporary folder, mount it on a new
 * host and load it. The outcome is read from the returned operation's Failed and Error rather than
 * from an exception. Expected line numbers count from the first line of the scene text, so adding
 * or moving a line in a fixture or an inline scene changes them.
 */
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class SceneFileErrorTests
{
    /// <summary>
    /// The expected text has two lines for broken-template-user: the first blames the scene's field
    /// that uses the template, the second gives the template's own error with its own file and
    /// line.
    /// </summary>
    [Theory]
    [InlineData("broken-unknown-type", "content/scenes/broken-unknown-type.scene:6: object \"Level\": unknown component type \"HandAnchr\" (did you mean \"HandAnchor\"?)")]
    [InlineData("broken-unknown-field", "content/scenes/broken-unknown-field.scene:10: object \"Level/Boy\", field ValueProbe.Cuont: ValueProbe has no field \"Cuont\" (did you mean \"Count\"?)")]
    [InlineData("broken-wrong-value", "content/scenes/broken-wrong-value.scene:8: object \"Level\", field ValueProbe.Speed: expected a number, found a string")]
    [InlineData("broken-dangling-reference", "content/scenes/broken-dangling-reference.scene:11: object \"Level\", field TurnPlan.turns[0].TipRopes[0].EndCon: no object \"Level/Boy/Hand_X\": \"Level/Boy\" has no object named \"Hand_X\"")]
    [InlineData("broken-missing-template", "content/scenes/broken-missing-template.scene:6: object \"Level\", field TurnPlan.RopeTemplate: template \"Nope\" not found: there is no file content/templates/Nope.template")]
    [InlineData("broken-syntax", "content/scenes/broken-syntax.scene:4: syntax error (column 9): expected ',' or ']' in the list, found '{'")]
    [InlineData("broken-duplicate", "content/scenes/broken-duplicate.scene:7: object \"Level\": a second SoloBody: an object holds one SoloBody at most")]
    [InlineData("broken-callback", "content/scenes/broken-callback.scene:10: object \"Button\", field HandAnchor.OnConnect[0]: DoorSwitch has no public operation \"Opne\" (did you mean \"Open\"?)")]
    [InlineData("broken-template-user", "content/scenes/broken-template-user.scene:6: object \"Level\", field TurnPlan.RopeTemplate: template \"Broken\" did not load\ncontent/templates/Broken.template:6: object \"Broken\", field RopePiece.Next: no object \"Broken/Nothing\"")]
    public void A_broken_scene_fails_with_file_line_object_and_field(string scene, string expected)
    {
        var host = MountFixtures();
        var op = host.LoadScene(scene);

        Assert.True(op.IsDone && op.Failed);
        Assert.StartsWith($"scene \"{scene}\" did not load", op.Error);
        Assert.Contains(expected, op.Error);
        // One log entry has to hold the complete expected text, so an error with several lines is
        // logged in one piece and not split.
        Assert.Contains(Log.Lines, l => l.StartsWith("error:") && l.Contains(expected));
        // A failed load leaves nothing behind: the scene is not registered, and no component
        // survives, not even on an inactive object. Objects built before the mistake was found
        // must therefore be removed too.
        Assert.Null(SceneManager.GetByName(scene));
        Assert.Empty(GameObject.FindObjectsOfType<Component>(includeInactive: true));

        host.Step(2); // and the game goes on
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_together()
    {
        var host = MountFixtures();
        var op = host.LoadScene("broken-many");
        // Error is a header with the number of errors, followed by one line for each.
        var lines = op.Error!.Split('\n');
        Assert.Equal("scene \"broken-many\" did not load (3 errors):", lines[0]);
        Assert.Equal(new[]
        {
            "content/scenes/broken-many.scene:6: object \"Level\": no layer named \"Lava\"",
            "content/scenes/broken-many.scene:8: object \"Level\", field ValueProbe.Count: expected a whole number, found 1.5",
            "content/scenes/broken-many.scene:8: object \"Level\", field ValueProbe.Mood: \"Happy\" is not a ProbeMood; it is one of Calm, Cross, Furious",
        }, lines[1..]);
    }

    /// <summary>One component written into a scene of its own; the error it must give (after "object \"Level\"").</summary>
    [Theory]
    [InlineData("""{ "type": "ValueProbe", "_secret": 1 }""", ", field ValueProbe._secret: ValueProbe._secret is private; mark it [Serialized] to set it from a file")]
    [InlineData("""{ "type": "ValueProbe", "Computed": 1 }""", ", field ValueProbe.Computed: ValueProbe.Computed is a property; files set fields of game classes (make it a public field)")]
    [InlineData("""{ "type": "DoorSwitch", "Heard": [] }""", ", field DoorSwitch.Heard: DoorSwitch.Heard is read-only")]
    [InlineData("""{ "type": "RopeBody", "Creations": 3 }""", ", field RopeBody.Creations: RopeBody.Creations is run-time state (marked not copied)")]
    [InlineData("""{ "type": "ValueProbe", "Small": 256 }""", ", field ValueProbe.Small: 256 is out of range for byte")]
    [InlineData("""{ "type": "ValueProbe", "Letter": "MR" }""", ", field ValueProbe.Letter: expected a one-character string (\"\" for character 0), found a string")]
    [InlineData("""{ "type": "ValueProbe", "Flag": 1 }""", ", field ValueProbe.Flag: expected true or false, found the number 1")]
    [InlineData("""{ "type": "ValueProbe", "MoodByNumber": 9 }""", ", field ValueProbe.MoodByNumber: 9 is not a value of ProbeMood")]
    [InlineData("""{ "type": "ValueProbe", "Aim": [1, 2, 3] }""", ", field ValueProbe.Aim: expected a 2D vector [x, y], found a list of 3")]
    [InlineData("""{ "type": "ValueProbe", "Tint": "orange" }""", ", field ValueProbe.Tint: \"orange\" is not a colour")]
    [InlineData("""{ "type": "ValueProbe", "Numbers": [1, "two"] }""", ", field ValueProbe.Numbers[1]: expected a whole number, found a string")]
    [InlineData("""{ "type": "ValueProbe", "Art": "test/missing" }""", ", field ValueProbe.Art: sprite \"test/missing\" not found")]
    [InlineData("""{ "type": "ValueProbe", "Mask": {"layers": ["Lava"]} }""", ", field ValueProbe.Mask: no layer named \"Lava\"")]
    [InlineData("""{ "type": "TurnPlan", "Pivot": "Level/Level" }""", ", field TurnPlan.Pivot: no object \"Level/Level\"")]
    [InlineData("""{ "type": "TurnPlan", "SecondAnchor": "Level" }""", ", field TurnPlan.SecondAnchor: object \"Level\" has no HandAnchor")]
    [InlineData("""{ "type": "TurnPlan", "AnyPart": {"ref": "Level", "component": "ValueProbe"} }""", ", field TurnPlan.AnyPart: object \"Level\" has no ValueProbe")]
    [InlineData("""{ "type": "TurnPlan", "RopePrefab": {"template": "Rope", "component": "HandAnchor"} }""", ", field TurnPlan.RopePrefab: HandAnchor is not a RopeBody")]
    [InlineData("""{ "type": "TurnPlan", "turns": [ { "Rope": 1 } ] }""", ", field TurnPlan.turns[0].Rope: PlannedTurn has no field \"Rope\"")]
    [InlineData("""{ "type": "HandAnchor", "OnConnect": [ { "target": "Level", "operation": "Open" } ] }""", ", field HandAnchor.OnConnect[0]: no component of object \"Level\" has a public operation \"Open\"")]
    [InlineData("""{ "type": "HandAnchor", "OnConnect": [ { "operation": "Partner" } ] }""", ", field HandAnchor.OnConnect[0]: no component of object \"Level\" has a public operation \"Partner\"")]
    [InlineData("""{ "type": "Transform" }""", ": the transform is not listed: write \"position\", \"rotation\" and \"scale\" on the object")]
    [InlineData("""{ "type": "Component" }""", ": unknown component type \"Component\"")]
    [InlineData("""{ "Count": 1 }""", ": a component needs a \"type\": the name of its class")]
    public void Field_rules_and_value_kinds_are_checked(string component, string expected)
    {
        using var content = new TempContent().Scene("probe", $$"""
            {
                "objects": [
                    { "name": "Level", "components": [ {{component}} ] },
                ],
            }
            """);
        // The RopePrefab case names the template "Rope" and expects a complaint about the
        // component type. Without this file it would get a "template not found" error instead.
        content.Write("templates/Rope.template", File.ReadAllText(Path.Combine(ContentRoot, "templates", "Rope.template")));
        content.Write("templates/effects/Spark.template", File.ReadAllText(Path.Combine(ContentRoot, "templates", "effects", "Spark.template")));
        Log.Clear();
        var host = new HeadlessHost();
        ContentFolder.Mount(host.Runtime, content.Root);
        var op = host.LoadScene("probe");

        Assert.True(op.Failed);
        // The expected text joins straight on to the object's name: it starts with a comma when a
        // field is at fault, and with a colon when the component entry itself is, as with an
        // unknown or missing "type".
        Assert.Contains($"content/scenes/probe.scene:3: object \"Level\"{expected}", op.Error);
    }

    /// <summary>
    /// One character is taken as it is and the empty string gives character 0; anything longer is
    /// refused, as the "MR" case above shows.
    /// </summary>
    [Theory]
    [InlineData("\"M\"", 'M')]
    [InlineData("\"\"", '\0')]
    public void A_character_field_reads_a_one_character_string(string letter, char expected)
    {
        using var content = new TempContent().Scene("letters", $$"""
            { "objects": [ { "name": "Level", "components": [ { "type": "ValueProbe", "Letter": {{letter}} } ] } ] }
            """);
        var host = new HeadlessHost();
        ContentFolder.Mount(host.Runtime, content.Root);
        var op = host.LoadScene("letters");
        // The load error is passed as the assertion's message, so a failing run shows why the
        // scene was refused.
        Assert.False(op.Failed, op.Error);
        Assert.Equal(expected, GameObject.Find("Level")!.GetComponent<ValueProbe>()!.Letter);
    }

    [Fact]
    public void Callback_arguments_are_checked_against_the_operation()
    {
        using var content = new TempContent().Scene("calls", """
            {
                "objects": [
                    { "name": "Door", "components": [ { "type": "DoorSwitch" } ] },
                    { "name": "Button", "components": [ { "type": "HandAnchor", "OnConnect": [
                        { "target": "Door", "operation": "SetWidth" },
                        { "target": "Door", "operation": "Open", "argument": 1 },
                        { "target": "Door", "operation": "SetWidth", "argument": "wide" },
                        { "target": "Door", "operation": "SetMood", "argument": "Sleepy" },
                        { "target": "Door", "operation": "Say", "argment": "hi" },
                        { "target": "Window", "operation": "Open" },
                    ] } ] },
                ],
            }
            """);
        var host = new HeadlessHost();
        ContentFolder.Mount(host.Runtime, content.Root);
        var error = host.LoadScene("calls").Error!;

        const string at = "object \"Button\", field HandAnchor.OnConnect";
        // The operation is shown with its parameter type, so the author can see what kind of
        // argument is missing.
        Assert.Contains($"calls.scene:5: {at}[0]: DoorSwitch.SetWidth(float) needs an \"argument\"", error);
        Assert.Contains($"calls.scene:6: {at}[1]: DoorSwitch.Open() takes no argument", error);
        // Arguments are read by the type of the operation's parameter and give the same messages
        // as fields of that type: SetWidth takes a float, so "wide" fails just as a string in
        // ValueProbe.Speed does.
        Assert.Contains($"calls.scene:7: {at}[2]: expected a number, found a string", error);
        Assert.Contains($"calls.scene:8: {at}[3]: \"Sleepy\" is not a ProbeMood", error);
        // A misspelt key is refused rather than skipped; otherwise "argment" would be lost without
        // a word about the typing mistake.
        Assert.Contains($"calls.scene:9: {at}[4]: unknown key \"argment\" in a callback", error);
        Assert.Contains($"calls.scene:10: {at}[5]: no object \"Window\"", error);
    }

    [Fact]
    public void Ambiguous_paths_and_parent_cycles_are_errors()
    {
        // Each object breaks one rule of object paths: a path that fits two children, a parent
        // inside its own child, a parent that does not exist, and a name that contains the path
        // separator.
        using var content = new TempContent().Scene("paths", """
            {
                "objects": [
                    { "name": "Rope", "children": [ { "name": "Piece" }, { "name": "Piece" } ],
                      "components": [ { "type": "RopeBody", "Pieces": ["Rope/Piece"] } ] },
                    { "name": "Loop", "parent": "Loop/Inner", "children": [ { "name": "Inner" } ] },
                    { "name": "Lost", "parent": "Nowhere" },
                    { "name": "a/b" },
                ],
            }
            """);
        var host = new HeadlessHost();
        ContentFolder.Mount(host.Runtime, content.Root);
        var error = host.LoadScene("paths").Error!;

        // Two children named "Piece" make the path an error instead of a silent choice of the
        // first. The line is 4, where the reference is written, not 3, where the object starts.
        Assert.Contains("paths.scene:4: object \"Rope\", field RopeBody.Pieces[0]: object path \"Rope/Piece\" is ambiguous: \"Rope\" has 2 objects named \"Piece\"", error);
        // Loop would hang below Inner, which is already its child, so neither could be reached
        // from a root.
        Assert.Contains("paths.scene:5: object \"Loop\": \"parent\": \"Loop/Inner\" is the object itself or inside it", error);
        Assert.Contains("paths.scene:6: object \"Lost\": \"parent\": no object \"Nowhere\"", error);
        // If "a/b" were allowed as a name, a path could not tell it from an object "b" inside "a".
        Assert.Contains("paths.scene:7: an object name cannot hold '/' (paths use it): \"a/b\"", error);
    }
}
