/*
 * Checks what happens when a scene places copies of a template: how the entry's pose, overrides
 * and extra parts combine with the template's own, and where references end up. Most tests load
 * the instances fixture through LoadOk and compare Hero, Villain and the template people/Boy with
 * each other. The error and nesting tests write their own files into a TempContent and build a
 * host on that folder. There, KeepAssetRoots is created before the host, because it has to record
 * the shared library roots before the host changes them. Anchor and ChildNames are the lookups the
 * assertions lean on.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class TemplateInstanceTests
{
    /// <summary>
    /// Picks one HandAnchor by its position among those on the object, because an object such as
    /// Villain's Hand_R carries two. An index past the last one throws and so fails the test.
    /// </summary>
    private static HandAnchor Anchor(Scene scene, string path, int index = 0) => Find(scene, path).GetComponents<HandAnchor>()[index];

    [Fact]
    public void An_instance_is_the_template_placed_by_its_entry_with_overrides_and_extras()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "instances");
        Assert.Equal(new[] { "Level", "Hero", "Unnamed" }, level.Roots.Select(r => r.Name));

        var hero = Find(level, "Hero");
        Assert.Equal(new Vector3(1, 2, 0), hero.Transform.LocalPosition);
        Assert.Equal(90f, hero.Transform.LocalEulerAngles.Z, 3);
        // The one-argument constructor fills all three axes, so a single uniform scale must reach
        // Z as well.
        Assert.Equal(new Vector3(2), hero.Transform.LocalScale);
        Assert.Equal("Player", hero.Tag);
        Assert.Equal("Water", Layers.LayerToName(hero.Layer)); // kept from the template
        Assert.NotNull(hero.GetComponent<DoorSwitch>());       // an extra component

        var person = hero.GetComponent<PersonProbe>()!;
        Assert.Equal(3.5f, person.speed);
        Assert.False(person.goodGuy);
        // This reference leaves the Hero instance and ends at the root of another one, so it can
        // be resolved only against the whole scene.
        Assert.Same(Find(level, "Level/Villain"), person.LooksAt);
        Assert.Same(Anchor(level, "Hero/Torso/Hand_L"), person.Grip); // the template's own reference, now to the copy

        var torso = Find(level, "Hero/Torso");
        Assert.True(torso.GetComponent<PersonProbe>()!.goodGuy);
        // Mass and body type come from overrides on an inner object; the independence test below
        // shows that the template's own torso keeps a mass of 1.
        Assert.Equal(2.5f, torso.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(RigidbodyType.Kinematic, torso.GetComponent<Rigidbody>()!.BodyType);
        Assert.Equal(new Vector3(0, 0.25f, 0), torso.Transform.LocalPosition);
        Assert.Equal(new Vector3(-0.5f, 0, 0), Find(level, "Hero/Torso/Hand_L").Transform.LocalPosition);

        // Extra children come after the template's own, at the root and inside.
        Assert.Equal(new[] { "Torso", "Hat" }, ChildNames(hero));
        // Badge is an extra child added inside the copy, at Torso, and not at the instance root as
        // Hat is.
        Assert.Equal(new[] { "Hand_L", "Hand_R", "Badge" }, ChildNames(torso));

        // A nested instance without a pose keeps the template root's, and without a name the template root's name.
        var villain = Find(level, "Level/Villain");
        Assert.Equal(new Vector3(4, 0, 0), villain.Transform.LocalPosition);
        Assert.Equal(2f, villain.GetComponent<PersonProbe>()!.speed);
        // Index 1 is the second HandAnchor on the hand, so this checks that an indexed component
        // keeps its own enabled flag.
        Assert.True(Anchor(level, "Level/Villain/Torso/Hand_R", 1).Enabled);
        var unnamed = Find(level, "Unnamed/Boy");
        // Find walks transforms, not active objects, so it still reaches an object that is
        // switched off.
        Assert.False(unnamed.ActiveSelf);
        Assert.Equal(new Vector3(0, 0.5f, 0), unnamed.Transform.LocalPosition);

        // The lifecycle ran once, after every override was in place.
        Assert.Equal(1, person.Creations);
        // The text was recorded in the creation hook as goodGuy, speed and the name of LooksAt.
        // All three are overridden values, so a hook that ran before the overrides would have
        // recorded the template's speed of 2 instead of 3.5.
        Assert.Equal("False|3.5|Villain", person.SeenAtCreate);
        // Only goodGuy is overridden here: speed keeps the template's 1, and LooksAt is unset,
        // which is recorded as none.
        Assert.Equal("True|1|none", torso.GetComponent<PersonProbe>()!.SeenAtCreate);
        // Attaching a scene has to reach down to the parts of a copy, not just its root.
        Assert.Same(level, Find(level, "Hero/Torso/Hand_L").Scene);
    }

    [Fact]
    public void References_reach_into_instances_and_out_of_them()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "instances");
        var plan = Find(level, "Level").GetComponent<TurnPlan>()!;

        // From the file into instances.
        Assert.Same(Anchor(level, "Hero/Torso/Hand_L"), plan.SecondAnchor);
        // AnyPart receives a Rigidbody here and a DoorSwitch in the level scene, so the field
        // takes different component types and the reference itself has to select the right one.
        Assert.Same(Find(level, "Hero/Torso").GetComponent<Rigidbody>(), plan.AnyPart);
        Assert.Same(Find(level, "Level/Villain/Torso").Transform, plan.Pivot);
        // The two ends of this one rope lie in different instances, and the indexes 0 and 1 tell
        // apart anchors on hands that share a path inside their templates.
        Assert.Same(Anchor(level, "Hero/Torso/Hand_R", 0), plan.turns[0].TipRopes[0].StartCon);
        Assert.Same(Anchor(level, "Level/Villain/Torso/Hand_R", 1), plan.turns[0].TipRopes[0].EndCon);

        // From overrides to the file, to the other instance and to the instance's extra child.
        var heroLeft = Anchor(level, "Hero/Torso/Hand_L");
        // Hero's override names a part of Villain. Such a link can be set only once both copies
        // exist, whatever their order in the file.
        Assert.Same(Anchor(level, "Level/Villain/Torso/Hand_R"), heroLeft.Partner);
        Assert.Same(Find(level, "Hero/Hat"), heroLeft.Holder);
        Assert.Same(Find(level, "Level"), Anchor(level, "Level/Villain/Torso/Hand_R", 1).Holder);
        // The hook saw the overridden partner and holder, so references from overrides are wired
        // before creation too, just like plain values.
        Assert.Equal("Hand_R|Hat", heroLeft.SeenAtCreate);

        // Inside each copy the template's references point at that copy; extra children reach the copy's parts.
        Assert.Same(Anchor(level, "Level/Villain/Torso/Hand_R"), Anchor(level, "Level/Villain/Torso/Hand_L").Partner);
        // Hero's left hand was redirected to Villain by an override, but the right hand still
        // points back at Hero's own left hand: overriding one side of a pair leaves the other as
        // the template had it.
        Assert.Same(heroLeft, Anchor(level, "Hero/Torso/Hand_R").Partner);
        Assert.Same(heroLeft, Anchor(level, "Hero/Torso/Badge").Partner);
        Assert.Same(Anchor(level, "Hero/Torso/Hand_R"), Anchor(level, "Hero/Hat").Partner);
    }

    [Fact]
    public void Copies_are_independent_of_each_other_and_of_the_template()
    {
        var host = MountFixtures();
        var level = LoadOk(host, "instances");
        var template = Templates.Get("people/Boy");
        var heroTorso = Find(level, "Hero/Torso");
        var villainTorso = Find(level, "Level/Villain/Torso");

        Assert.NotSame(heroTorso, villainTorso);
        // Hero's torso has goodGuy set to true and a mass of 2.5; Villain's torso must still show
        // false and 1, so overrides are not written to anything the copies share.
        Assert.False(villainTorso.GetComponent<PersonProbe>()!.goodGuy);
        Assert.Equal(1f, villainTorso.GetComponent<Rigidbody>()!.Mass);
        // A write at run time is the second way for copies to affect each other, so one is changed
        // after loading and the other is read.
        heroTorso.GetComponent<PersonProbe>()!.speed = 9;
        Assert.Equal(1f, villainTorso.GetComponent<PersonProbe>()!.speed);

        // The template keeps its own values and parts, and never ran.
        var templateTorso = template.Transform.Find("Torso")!.GameObject;
        // A template belongs to no scene, and its creation count below stays at zero although
        // copies of it have been created.
        Assert.Null(template.Scene);
        Assert.Equal(2f, template.GetComponent<PersonProbe>()!.speed);
        Assert.Equal(0, template.GetComponent<PersonProbe>()!.Creations);
        Assert.Null(template.GetComponent<DoorSwitch>());
        Assert.False(templateTorso.GetComponent<PersonProbe>()!.goodGuy);
        Assert.Equal(1f, templateTorso.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(new[] { "Hand_L", "Hand_R" }, ChildNames(templateTorso));
        // The template's hands must still point at each other. Hero's override changed this same
        // link in the copy, so writing it through to the template would show up here.
        Assert.Same(templateTorso.Transform.Find("Hand_R")!.GameObject.GetComponents<HandAnchor>()[0],
            templateTorso.Transform.Find("Hand_L")!.GameObject.GetComponent<HandAnchor>()!.Partner);

        // Removing one copy leaves the other whole.
        EngineObject.Destroy(Find(level, "Hero"));
        // The steps let the destruction be carried out before the other copy is examined.
        host.Step(2);
        // This relies on the conversion of an engine object to bool. A null check would prove
        // little, since the variable holds its reference whatever happens to the object.
        Assert.True(villainTorso);
        Assert.Same(Anchor(level, "Level/Villain/Torso/Hand_R"), Anchor(level, "Level/Villain/Torso/Hand_L").Partner);
    }

    [Fact]
    public void Instances_stay_out_of_the_world_until_their_scene_is_attached()
    {
        var host = MountFixtures();
        // The file is read and loaded by hand because host.LoadScene would attach the result, and
        // this test needs the state before that.
        string text = File.ReadAllText(Path.Combine(ContentRoot, "scenes", "instances.scene"));
        var builder = new SceneBuilder(host.Runtime);
        var errors = new SceneFileErrors();
        SceneFileLoader.Load(text, "instances.scene", builder, host.Runtime, TemplateLibrary.Of(host.Runtime), errors);
        // Stepping gives creation hooks a chance to run, so the zero counts below mean that they
        // were held back and not merely that no time had passed.
        host.Step(2);

        Assert.Equal(0, errors.Count);
        var people = builder.Roots.SelectMany(r => r.GetComponentsInChildren<PersonProbe>(includeInactive: true)).ToList();
        // Three instances, Hero, Villain and Unnamed, each bring one PersonProbe on the root and
        // one on Torso: 3 x 2 = 6. Inactive objects are included because Unnamed's copy is
        // switched off.
        Assert.Equal(6, people.Count);
        Assert.All(people, p => Assert.Equal(0, p.Creations));
        Assert.All(builder.Roots, r => Assert.Null(r.Scene));
        // The search includes inactive objects, so an empty result means that the copies are not
        // registered at all, not that they are hidden.
        Assert.Empty(GameObject.FindObjectsOfType<PersonProbe>(includeInactive: true));
    }

    /// <summary>
    /// The template for the error cases. Torso has two HandAnchors so that a bare HandAnchor
    /// override is ambiguous and HandAnchor[2] is out of range, while its single PersonProbe needs
    /// no index.
    /// </summary>
    private const string Kid = """
        { "objects": [ { "name": "Kid", "components": [ { "type": "PersonProbe" } ], "children": [
            { "name": "Torso", "components": [ { "type": "PersonProbe" }, { "type": "HandAnchor" }, { "type": "HandAnchor" } ] } ] } ] }
        """;

    /// <summary>An instance entry written on line 3 of a scene, inside "Level"; the error it must give.</summary>
    [Theory]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso/Hnad": {} } }""",
        "object \"Level/Kid\", field overrides: no object \"Torso/Hnad\": \"Level/Kid/Torso\" has no object named \"Hnad\"")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "../Other": {} } }""",
        "object \"Level/Kid\", field overrides: \"../Other\" is not a path inside the instance")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "PersonProbe": { "goodGuys": true } } } }""",
        "object \"Level/Kid/Torso\", field PersonProbe.goodGuys: PersonProbe has no field \"goodGuys\" (did you mean \"goodGuy\"?)")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "PersonProbe": { "goodGuy": 1 } } } }""",
        "object \"Level/Kid/Torso\", field PersonProbe.goodGuy: expected true or false, found the number 1")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "HandAnchor[0]": { "Partner": "Level/Nobody" } } } }""",
        "object \"Level/Kid/Torso\", field HandAnchor.Partner: no object \"Level/Nobody\": \"Level\" has no object named \"Nobody\"")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "HandAnchor": {} } } }""",
        "object \"Level/Kid/Torso\": object \"Level/Kid/Torso\" has 2 HandAnchor components; say which with \"HandAnchor[0]\" to \"HandAnchor[1]\"")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "HandAnchor[2]": {} } } }""",
        "object \"Level/Kid/Torso\": object \"Level/Kid/Torso\" has 2 HandAnchor component(s), so there is no HandAnchor[2] to override")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "DoorSwitch": {} } } }""",
        "object \"Level/Kid/Torso\": object \"Level/Kid/Torso\" has no DoorSwitch to override (it has PersonProbe, HandAnchor)")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "PersonProb": {} } } }""",
        "object \"Level/Kid/Torso\": unknown component type \"PersonProb\" (did you mean \"PersonProbe\"?)")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "actve": false } } }""",
        "object \"Level/Kid/Torso\": unknown key \"actve\" in an override (did you mean \"active\"?)")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { ".": { "position": [1, 2] } } }""",
        "object \"Level/Kid\": \"position\" of the instance's root is written on the instance entry, not in its \".\" override")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": { "Torso": { "PersonProbe": true } } }""",
        "object \"Level/Kid/Torso\", field PersonProbe: an override of a PersonProbe is an object of its fields")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "overrides": [] }""",
        "object \"Level/Kid\", field overrides: \"overrides\" is an object of paths inside the instance")]
    [InlineData("""{ "name": "Kid", "overrides": {} }""",
        "object \"Level/Kid\": \"overrides\" belong to a template instance: an object with a \"template\"")]
    [InlineData("""{ "name": "Kid", "template": "Nobody" }""",
        "object \"Level/Kid\": template \"Nobody\" not found: there is no file content/templates/Nobody.template")]
    [InlineData("""{ "name": "Kid", "template": "Nobody", "children": [ { "name": "Hat", "components": [ { "type": "HandAnchor", "Partner": "../Torso" } ] } ] }""",
        "object \"Level/Kid/Hat\", field HandAnchor.Partner: no object \"../Torso\": \"Level/Kid\" has no object named \"Torso\" (it stands for template \"Nobody\", which could not be copied)")]
    [InlineData("""{ "template": "Loop" }""",
        "object \"Level/Loop\": template \"Loop\" did not load\ncontent/templates/Loop.template:1: object \"Loop/Inner\": template \"Loop\" cannot hold a copy of itself")]
    [InlineData("""{ "name": "Kid", "template": "Kid", "components": [ { "type": "PersonProbe", "speed": "fast" } ] }""",
        "object \"Level/Kid\", field PersonProbe.speed: expected a number, found a string")]
    public void Instance_errors_name_the_file_line_object_and_field(string entry, string expected)
    {
        using var content = new TempContent()
            .Template("Kid", Kid)
            .Template("Loop", """{ "objects": [ { "name": "Loop", "children": [ { "name": "Inner", "template": "Loop" } ] } ] }""")
            .Scene("placed", $$"""
                { "objects": [
                    { "name": "Level", "children": [
                        {{entry}}
                    ] },
                ] }
                """);
        Log.Clear();
        // Locals are disposed in reverse order, so the library roots are put back before the
        // folder they pointed to is deleted.
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost(contentRoot: content.Root);
        var op = host.LoadScene("placed");

        Assert.True(op.Failed);
        // Contains is used because one mistake can bring several messages. With the missing
        // template Nobody, for instance, the case about Hat looks for the complaint about its
        // Partner, not the one about the template.
        Assert.Contains($"content/scenes/placed.scene:3: {expected}", op.Error);
        // One bad entry fails the whole scene: not even the valid Level object may leave
        // components behind.
        Assert.Empty(GameObject.FindObjectsOfType<Component>(includeInactive: true));
    }

    [Fact]
    public void Templates_may_place_other_templates()
    {
        // Family places Kid twice, with an override on Older and an extra component on Younger.
        // The scene then overrides Younger/Torso from outside, a path that passes through the
        // inner instance. The reference starts with Family, the template root's own name, yet the
        // placed copy is called Home, so it must be resolved inside the template and then carried
        // over to the copy.
        using var content = new TempContent()
            .Template("Kid", Kid)
            .Template("Family", """
                { "objects": [ { "name": "Family", "children": [
                    { "name": "Older", "template": "Kid", "overrides": { "Torso": { "PersonProbe": { "speed": 4 } } } },
                    { "name": "Younger", "template": "Kid", "components": [ { "type": "HandAnchor", "Partner": {"ref": "Family/Older/Torso", "index": 1} } ] },
                ] } ] }
                """)
            .Scene("home", """{ "objects": [ { "name": "Home", "template": "Family", "overrides": { "Younger/Torso": { "PersonProbe": { "goodGuy": true } } } } ] }""");
        using var assets = new KeepAssetRoots();
        var host = new HeadlessHost(contentRoot: content.Root);
        var home = LoadOk(host, "home");

        Assert.Equal(4f, Find(home, "Home/Older/Torso").GetComponent<PersonProbe>()!.speed);
        Assert.True(Find(home, "Home/Younger/Torso").GetComponent<PersonProbe>()!.goodGuy);
        // Older comes from the same Kid template, so a false here shows that the outer override
        // reached Younger alone.
        Assert.False(Find(home, "Home/Older/Torso").GetComponent<PersonProbe>()!.goodGuy);
        // Index 1 must survive both levels of copying: the link ends at the second HandAnchor of
        // this copy's Older, not at one in a template.
        Assert.Same(Anchor(home, "Home/Older/Torso", 1), Find(home, "Home/Younger").GetComponent<HandAnchor>()!.Partner);
    }

    /// <summary>
    /// Returns the names in child index order, so the comparisons above also check that extras
    /// follow the template's own children.
    /// </summary>
    private static string[] ChildNames(GameObject go) =>
        Enumerable.Range(0, go.Transform.ChildCount).Select(i => go.Transform.GetChild(i).GameObject.Name).ToArray();
}
