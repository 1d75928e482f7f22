/*
 * Checks scenery that moves or reacts: the objects dropped behind the menu, the sun that burns
 * people, and level objects that change with the weather. Each test boots its own PeopleWorld and
 * starts play before it looks at results. The first two build their objects in code and set the
 * fields by hand, while the weather test passes a JSON level to Boot so that the loader connects
 * the components.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Characters;
using Lifeline.Game.Environment;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Environment;

public class DecorationTests
{
    [Fact]
    public void The_menu_background_drops_spinning_objects_from_above_the_screen_that_are_put_away_after_seven_seconds()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        // A template kept out of play under a hidden holder; its copies are active.
        var shelf = new GameObject("Shelf");
        shelf.SetActive(false);
        var drop = new GameObject("Crate template", shelf.Transform);
        drop.AddComponent<Rigidbody>();
        drop.AddComponent<BoxCollider>();
        var stuff = new GameObject("Background").AddComponent<BackgroundStuff>();
        // The fields are filled in before the first frames run, because the background makes its
        // drops from these templates and ranges.
        stuff.Templates = new[] { drop };
        stuff.spawnDelayRange = new Vector2(100f, 100f);   // one drop, then a long pause
        stuff.minAngVelocity = 30f;
        stuff.maxAngVelocity = 60f;
        w.Frames(2);

        // The drops are made once and reused: one is falling, the rest wait out of sight, asleep.
        var dropped = stuff.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        // Simulated tells the falling copy from the waiting ones. Single fails on no falling copy
        // as well as on two, so it also proves that the long delay holds back a second drop.
        var copy = Assert.Single(dropped, b => b.Simulated);
        Assert.All(dropped.Where(b => !b.Simulated), b => Assert.True(b.Transform.Position.Y < -1000f));
        float top = Camera.Main!.VisibleBounds.Max.Y;
        // At about 20 units per second, 1.5 units is roughly 0.075 seconds of fall, so this range
        // fits only just after the drop. Running more frames above would need a wider range.
        Assert.InRange(copy.Transform.Position.Y, top - 1.5f, top + 0.01f);   // dropped from the top edge a moment ago
        Assert.InRange(copy.Transform.Position.X, -8.01f, 8.01f);
        Assert.Equal(0.2f, copy.GravityScale);
        Assert.Equal(-20f, copy.Velocity.Y, 1);
        Assert.InRange(copy.AngularVelocity, 30f, 60f);
        Assert.Equal(BackgroundStuff.MenuCloudCount, stuff.GetComponentsInChildren<Cloud>().Length);

        // The two steps stand on either side of the limit: at 6.5 seconds the object still falls,
        // and at 7.2 seconds it has been put away. The 100 second spawn delay keeps it from being
        // dropped again in between.
        w.Host.AdvanceRealSeconds(6.5);
        Assert.True(copy.Simulated);
        w.Host.AdvanceRealSeconds(0.7);
        // Gone from view after seven seconds: put away for the next drop.
        Assert.False(copy.Simulated);
        Assert.True(copy.Transform.Position.Y < -1000f);
    }

    [Fact]
    public void The_sun_sets_each_person_on_fire_once()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var fire = new GameObject("Fire template");
        fire.SetActive(false);
        var sun = new GameObject("Sun").AddComponent<Sun>();
        sun.SunFireContactParticleTemplate = fire;
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));

        // Two limbs of the same boy touch the sun, then a body that belongs to no person. The boy
        // must be listed once, and the rock must be passed over without an error.
        sun.FireOnContact(PeopleWorld.Limb(boy, "Head"));
        sun.FireOnContact(PeopleWorld.Limb(boy, "Hand_L"));
        sun.FireOnContact(new GameObject("Rock").AddComponent<Rigidbody>());

        Assert.Equal(new[] { boy }, sun.alreadyBurned);
        // The fires are made as children of the sun, so one child means that neither the second
        // limb nor the rock started another.
        Assert.Equal(1, sun.Transform.ChildCount);
    }

    [Theory]
    [InlineData("UnderWater", true)]
    [InlineData("Sunny", false)]
    public void Level_objects_adapt_to_the_weather(string weather, bool underWater)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled braces around
        // weather are filled in.
        string scene = $$"""
        {
            "objects": [
                {
                    "name": "Level",
                    "components": [ { "type": "LevelManager", "Camera_": "Level/Camera", "CurrentRopeManager": "Level/Ropes",
                                      "winLoseCheckDelay": 1000, "AutoTimeSlow": false, "turns": [ { "RopeCountThisTurn": 1 } ] } ],
                    "children": [
                        { "name": "Camera", "components": [ { "type": "Camera", "OrthographicSize": 8 } ] },
                        { "name": "Ropes", "components": [ { "type": "TestRopeManager" } ] },
                    ],
                },
                { "name": "Environment", "template": "environment/Environment", "overrides": { ".": { "EnvC": { "weatherType": "{{weather}}" } } } },
                {
                    "name": "Plant",
                    "components": [
                        { "type": "SpriteRenderer", "Sprite": "art/objects/wood_block", "Color": "#FFFFFF" },
                        {
                            "type": "EnvEffected", "allSPs": true, "newSPColor": [0.5, 0.8, 1, 1], "disableOnStart": ["Plant/Dry"],
                            "effects": [ { "WeatherT": "UnderWater", "DoThis": [ { "target": "Plant/Bubbles", "operation": "Play", "argument": true } ] } ],
                        },
                    ],
                    "children": [
                        { "name": "Dry" },
                        { "name": "Bubbles", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false } ] },
                    ],
                },
            ],
        }
        """;
        using var w = PeopleWorld.Boot(1, Array.Empty<string>(), new Dictionary<string, string> { ["1-Plant"] = scene });
        w.Play();
        w.Frames(2);
        w.NoErrors();
        var plant = GameObject.Find("Plant")!;
        // Dry is named in disableOnStart, which does not depend on the weather, so it is off in
        // both cases. The colour and the bubbles below do depend on it.
        Assert.False(plant.Transform.Find("Dry")!.GameObject.ActiveSelf);
        var expected = underWater ? new Color(0.5f, 0.8f, 1f, 1f) : Color.White;
        Assert.Equal(expected, plant.GetComponent<SpriteRenderer>()!.Color);
        // PlayOnAwake is false in the scene, so the bubbles can only be playing because the
        // UnderWater effect called Play on them.
        Assert.Equal(underWater, plant.Transform.Find("Bubbles")!.GetComponent<ParticleSystem>()!.IsPlaying);
    }
}
