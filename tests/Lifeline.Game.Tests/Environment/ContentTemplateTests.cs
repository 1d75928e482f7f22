/*
 * Boots a fresh PeopleWorld for each template name, loads the template through Templates.Get and
 * checks that no errors came up. It then walks the loaded object tree for art that is missing.
 */
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Environment;

public class ContentTemplateTests
{
    /// <summary>
    /// Each name becomes a test case of its own through MemberData, so a broken template fails
    /// alone and is named in the result.
    /// </summary>
    public static readonly TheoryData<string> Names = new()
    {
        "people/Person", "people/Boy", "people/Girl", "people/BadGuy",
        "hazards/GroundSpikes", "hazards/HellFire", "hazards/KillZone", "hazards/FireBall", "effects/Blood",
        "environment/Environment", "environment/City", "environment/BottomSpikes", "environment/BottomHellFire",
        "environment/BottomSpikesAndHellFire", "environment/Cloud1", "environment/Cloud2", "environment/Cloud3",
        "environment/weather/Sunny", "environment/weather/Rain", "environment/weather/Snow",
        "environment/weather/DemonicRain", "environment/weather/DemonicSunny", "environment/weather/Space",
        "environment/weather/UnderWater",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_template_of_people_hazards_and_weather_loads_and_draws_real_art(string name)
    {
        using var w = PeopleWorld.Boot();
        var root = Templates.Get(name);
        w.NoErrors();
        // Inactive children are searched too, since a part that starts hidden would otherwise skip
        // the check. The size test also catches a sprite that exists but has no width or height.
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            Assert.True(sprite.Sprite != null && sprite.Sprite.Size.X > 0 && sprite.Sprite.Size.Y > 0, $"{name}: {sprite.Name} has no art");
        foreach (var effect in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            Assert.True(effect.Material?.Texture != null, $"{name}: {effect.Name} draws no sprite");
    }
}
