/*
 * Checks SetActive callbacks, which let an event in a scene file show or hide a whole object
 * without naming a component. Most tests write a small scene to temporary content, load it through
 * a HeadlessHost and invoke the events on a ToggleProbe. They cover fixed and passed-through
 * arguments, the rewiring of targets in copies, a target destroyed before the call, and errors
 * reported at load. The destroyed-target test builds its event in code and needs no scene file.
 */
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes.Files;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class ActivationCallbackTests
{
    [Fact]
    public void SetActive_callbacks_show_and_hide_their_target_objects()
    {
        // The OnPressed calls carry their own argument or need none. The OnToggled call has no
        // argument, so the value passed to the event decides. The Open call shares a list with the
        // SetActive calls, which shows that both kinds can be mixed.
        using var content = new TempContent().Scene("switches", """
            { "objects": [
                { "name": "Switch", "components": [ { "type": "ToggleProbe",
                    "OnPressed": [
                        { "target": "Door", "operation": "SetActive", "argument": false },
                        { "target": "Lamp", "operation": "SetActive", "argument": true },
                        { "target": "Door", "operation": "Open" },
                    ],
                    "OnToggled": [ { "target": "Lamp", "operation": "SetActive" } ] } ] },
                { "name": "Door", "components": [ { "type": "DoorSwitch" } ] },
                { "name": "Lamp", "active": false, "components": [ { "type": "PersonProbe" } ] },
            ] }
            """);
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost(contentRoot: content.Root);
        var scene = LoadOk(host, "switches");
        var toggle = Find(scene, "Switch").GetComponent<ToggleProbe>()!;
        var door = Find(scene, "Door");
        var lamp = Find(scene, "Lamp");
        // The lamp is loaded inactive, so its component exists but its creation callback has not
        // run yet.
        Assert.Equal(0, lamp.GetComponent<PersonProbe>()!.Creations);

        toggle.OnPressed.Invoke();
        Assert.False(door.ActiveInHierarchy);
        Assert.True(lamp.ActiveInHierarchy);
        Assert.Equal(new[] { "Open" }, door.GetComponent<DoorSwitch>()!.Heard); // component callbacks still work
        Assert.Equal(1, lamp.GetComponent<PersonProbe>()!.Creations);        // showing it ran its lifecycle

        // Invoking with false hides the lamp and with true shows it, as the event's value goes
        // straight to SetActive.
        toggle.OnToggled.Invoke(false);
        Assert.False(lamp.ActiveSelf);
        toggle.OnToggled.Invoke(true);
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void A_copy_of_a_switch_shows_and_hides_its_own_light()
    {
        // The target is written as a path inside the template. Each instance has to resolve it to
        // its own child; if the link were shared, switching A would also change the light of B or
        // of the template.
        using var content = new TempContent()
            .Template("Switch", """
                { "objects": [ { "name": "Switch", "children": [ { "name": "Light" } ],
                    "components": [ { "type": "ToggleProbe", "OnToggled": [ { "target": "Switch/Light", "operation": "SetActive" } ] } ] } ] }
                """)
            .Scene("room", """{ "objects": [ { "name": "A", "template": "Switch" }, { "name": "B", "template": "Switch" } ] }""");
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost(contentRoot: content.Root);
        var room = LoadOk(host, "room");

        Find(room, "A").GetComponent<ToggleProbe>()!.OnToggled.Invoke(false);
        Assert.False(Find(room, "A/Light").ActiveSelf);
        Assert.True(Find(room, "B/Light").ActiveSelf);
        // The template must stay untouched, since later copies are made from it.
        Assert.True(Templates.Get("Switch").Transform.Find("Light")!.GameObject.ActiveSelf);

        // A copy made by code at run time is wired to its own light too.
        var lightB = Find(room, "B/Light");
        // Copies B, whose callback already points to B's light; the link has to move to the copied
        // child, and B's light must stay on.
        var copy = EngineObject.Instantiate(Find(room, "B"));
        copy.GetComponent<ToggleProbe>()!.OnToggled.Invoke(false);
        Assert.False(copy.Transform.Find("Light")!.GameObject.ActiveSelf);
        Assert.True(lightB.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_target_object_is_logged_not_thrown()
    {
        var host = new HeadlessHost();
        var lamp = new GameObject("Lamp");
        var ev = new SceneEvent();
        // Argument is set together with HasArgument, which marks the false as a given value and
        // not as a missing one.
        ev.Calls.Add(new SceneCallback { TargetObject = lamp, Operation = SceneCallback.SetActive, Argument = false, HasArgument = true });
        EngineObject.Destroy(lamp);
        // The step lets the destruction finish before the event is invoked.
        host.Step();
        // Empties the log so that the warning found below can only come from Invoke.
        Log.Clear();

        ev.Invoke();
        Assert.Contains(Log.Lines, l => l.StartsWith("warning:") && l.Contains("SetActive: its target object is missing or destroyed"));
    }

    /// <summary>
    /// The first case fails because OnPressed passes no value that could replace the missing
    /// argument. The third names a component, so the operation is looked up on DoorSwitch, which
    /// has no SetActive; the object-level operation applies only without a component.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "Door", "operation": "SetActive" }""", "SetActive needs an \"argument\": true to show the object, false to hide it")]
    [InlineData("""{ "target": "Door", "operation": "SetActive", "argument": "yes" }""", "expected true or false, found a string")]
    [InlineData("""{ "target": "Door", "component": "DoorSwitch", "operation": "SetActive", "argument": true }""", "DoorSwitch has no public operation \"SetActive\"")]
    [InlineData("""{ "target": "Window", "operation": "SetActive", "argument": true }""", "no object \"Window\": the file has no object named \"Window\"")]
    public void SetActive_callbacks_are_checked_at_load(string callback, string expected)
    {
        // With two dollar signs, single braces remain plain JSON and only the doubled ones insert
        // the callback.
        using var content = new TempContent().Scene("calls", $$"""
            { "objects": [
                { "name": "Door", "components": [ { "type": "DoorSwitch" } ] },
                { "name": "Button", "components": [ { "type": "ToggleProbe", "OnPressed": [ {{callback}} ] } ] },
            ] }
            """);
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost(contentRoot: content.Root);
        var op = host.LoadScene("calls");

        // A bad callback makes the load operation fail with an error text; LoadScene itself does
        // not throw.
        Assert.True(op.Failed);
        // The 3 is the line of Button in the scene text above, and [0] is the position of the
        // callback in its list.
        Assert.Contains($"content/scenes/calls.scene:3: object \"Button\", field ToggleProbe.OnPressed[0]: {expected}", op.Error);
    }
}
