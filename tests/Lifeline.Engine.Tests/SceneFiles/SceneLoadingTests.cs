/*
 * Checks what a loaded scene file turns into: field values, hierarchy, references between objects,
 * configured callbacks and the order of scenes. Each test mounts the fixture content on a new
 * HeadlessHost; most then load through LoadOk, which fails with the loader's own message, and walk
 * to objects by path with Find. The build list test instead loads by index through SceneManager.
 * The expected values mirror the fixture files, so the two must change together. Mounting comes
 * first because it also registers the test/dot sprite that the value test expects to find.
 */
using System.Numerics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class SceneLoadingTests
{
    [Fact]
    public void Every_kind_of_value_arrives_in_its_field()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "level");
        var p = Find(level, "Level").GetComponent<ValueProbe>()!;

        Assert.Equal(42, p.Count);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.125, p.Precise);
        // This is 2^53 + 1, which a double cannot hold: a reader that passed the number through
        // double would deliver 9007199254740992 and fail here.
        Assert.Equal(9007199254740993L, p.Big);
        Assert.Equal(255, p.Small);
        Assert.True(p.Flag);
        Assert.Equal("Tab\there é", p.Label);
        Assert.Equal(ProbeMood.Furious, p.Mood);
        Assert.Equal(ProbeMood.Cross, p.MoodByNumber);
        Assert.Equal(ProbeSides.Left | ProbeSides.Top, p.Sides);
        Assert.Equal(new Vector2(3, -4), p.Aim);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(new Vector3(5, 6, 0), p.Flat);
        Assert.Equal(90f, Euler.AngleZ(p.Turn), 3);
        // The channels are bytes over 255, so a byte of 128 gives about 0.502 and not 0.5; the
        // comparison with Shade's plain 0.5 below shows the difference.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.Tint);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), p.Shade);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal(new[] { "a", "b" }, p.Words);
        // The mask holds one bit for each layer number, here 4 and 5, so the value is 16 + 32 =
        // 48.
        Assert.Equal((1 << 4) | (1 << 5), p.Mask);
        Assert.Equal(new MinMax(2.5f), p.Size);
        Assert.Equal(new MinMax(1, 2), p.Range);
        Assert.Null(p.Optional);
        Assert.Equal("test/dot", p.Art!.Name);
        Assert.Equal(7, p.Hidden);
    }

    [Fact]
    public void Objects_keep_their_hierarchy_pose_layer_tag_and_flags()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "level");

        Assert.Equal(new[] { "Level", "Door" }, level.Roots.Select(r => r.Name));
        var root = Find(level, "Level");
        var boy = Find(level, "Level/Boy");
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        // Names are read by child index, so this pins the order of the children as well as their
        // presence.
        Assert.Equal(new[] { "Hand_L", "Hand_R", "Hat" }, Enumerable.Range(0, boy.Transform.ChildCount).Select(i => boy.Transform.GetChild(i).GameObject.Name));
        Assert.Equal(new Vector3(0, 1, 0), Find(level, "Level/Boy/Hat").Transform.LocalPosition);
        Assert.Equal(new Vector3(-1, 0, 0.5f), Find(level, "Level/Boy/Hand_L").Transform.LocalPosition);
        Assert.Equal(45f, boy.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), boy.Transform.LocalScale);
        Assert.Equal("Water", Layers.LayerToName(boy.Layer));
        Assert.Equal("Player", boy.Tag);
        Assert.True(boy.ActiveInHierarchy);

        var door = Find(level, "Door");
        Assert.False(door.ActiveSelf);
        var anchors = door.GetComponents<HandAnchor>();
        // Door carries two components of the same type, and only their order tells them apart, so
        // the enabled flag must land on the right one.
        Assert.True(anchors[0].Enabled);
        Assert.False(anchors[1].Enabled);
    }

    [Fact]
    public void Engine_components_take_settable_properties_as_well_as_fields()
    {
        var host = MountFixtures();
        var line = Find(LoadOk(host, "level"), "Door").GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(0.25f, line.StartWidth);

        // The comma after the last component is deliberate input: the loader has to accept it for
        // this scene to load.
        using var content = new TempContent().Scene("body", """
            { "objects": [ { "name": "Crate", "components": [
                { "type": "Rigidbody", "BodyType": "Kinematic", "Mass": 2.5, "GravityScale": 0, "Drag": 0.5 },
                { "type": "CircleCollider", "Radius": 0.5 },
            ] } ] }
            """);
        var physics = new Hosting.HeadlessHost();
        ContentFolder.Mount(physics.Runtime, content.Root);
        var body = Find(LoadOk(physics, "body"), "Crate").GetComponent<Physics.Rigidbody>()!;
        // The values are read after three steps, so they must also survive the physics running and
        // not just the load.
        physics.Step(3);
        Assert.Equal(Physics.RigidbodyType.Kinematic, body.BodyType);
        Assert.Equal(2.5f, body.Mass);
        Assert.Equal(0f, body.GravityScale);
        Assert.Equal(0.5f, body.Drag);
    }

    [Fact]
    public void Turns_and_hint_ropes_arrive_with_their_references()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "level");
        var plan = Find(level, "Level").GetComponent<TurnPlan>()!;
        var left = Find(level, "Level/Boy/Hand_L").GetComponent<HandAnchor>();
        var right = Find(level, "Level/Boy/Hand_R").GetComponent<HandAnchor>();
        var door = Find(level, "Door");

        Assert.Equal(2, plan.turns.Count);
        Assert.Equal(2, plan.turns[0].RopeCountThisTurn);
        Assert.Equal(1.45f, plan.turns[0].StartNormalTimeDuration);
        // The two ropes join the same anchors in opposite directions, which catches a loader that
        // swaps or reuses the ends.
        Assert.Same(left, plan.turns[0].TipRopes[0].StartCon);
        Assert.Same(right, plan.turns[0].TipRopes[0].EndCon);
        Assert.Same(right, plan.turns[0].TipRopes[1].StartCon);
        Assert.Same(left, plan.turns[0].TipRopes[1].EndCon);
        Assert.Equal(0.5f, plan.turns[1].StartNormalTimeDuration);
        Assert.Equal(1, plan.turns[1].RopeCountThisTurn);
        Assert.Empty(plan.turns[1].TipRopes);

        Assert.Same(Find(level, "Level/Boy").Transform, plan.Pivot);
        Assert.Same(door.GetComponents<HandAnchor>()[1], plan.SecondAnchor);
        Assert.Same(door.GetComponent<DoorSwitch>(), plan.AnyPart);
        Assert.Same(Templates.Get("Rope"), plan.RopeTemplate);
        Assert.Same(Templates.Get("Rope").GetComponent<RopeBody>(), plan.RopePrefab);
        // The hands name each other, so whichever is built first refers to one that does not exist
        // yet; both links hold only if wiring waits for both.
        Assert.Same(right, left!.Partner);
        Assert.Same(left, right!.Partner);
    }

    [Fact]
    public void Creation_hooks_see_references_already_wired()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "level");
        // The recorded text is the partner's name, a bar, then the holder's name, with none for an
        // unset reference.
        Assert.Equal("Hand_R|Boy", Find(level, "Level/Boy/Hand_L").GetComponent<HandAnchor>()!.SeenAtCreate);
        Assert.Equal("Hand_L|none", Find(level, "Level/Boy/Hand_R").GetComponent<HandAnchor>()!.SeenAtCreate);
    }

    [Fact]
    public void Configured_callbacks_call_their_operations_with_the_arguments()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "level");
        var anchor = Find(level, "Level/Boy/Hand_L").GetComponent<HandAnchor>()!;
        var door = Find(level, "Door").GetComponent<DoorSwitch>()!;

        anchor.OnConnect.Invoke();
        Assert.Equal(new[] { "Open", "SetWidth 2.5", "Say hello", "Focus Boy", "SetMood Cross" }, door.Heard);

        // Heard keeps growing, so without this the five earlier calls would be part of the next
        // comparison.
        door.Heard.Clear();
        anchor.OnScore.Invoke(7);
        Assert.Equal(new[] { "Score 7" }, door.Heard);
    }

    [Fact]
    public void The_build_list_orders_the_scenes_main_first()
    {
        var host = MountFixtures();
        Assert.Equal(new[] { "main", "level" }, SceneManager.BuildList);
        Assert.Empty(ContentFolder.Of(host.Runtime)!.BuildListErrors);

        // The result is read only after a step, while LoadOk expects host.LoadScene to be done on
        // return.
        var op = SceneManager.Load(0);
        host.Step();
        Assert.False(op.Failed, op.Error);
        Assert.Equal("main", op.Scene!.Name);
        Assert.Equal(0, op.Scene.BuildIndex);
        Assert.Equal("GameController", op.Scene.Roots[0].Tag);
    }
}
