using Lifeline.Game.Characters;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Characters;

/// <summary>Faces in the game as it ships: the real main scene's eye-target layers and the real people templates.</summary>
public class ShippedFaceTests
{
    [Fact]
    public void In_level_four_the_boy_and_the_bad_guy_look_at_each_other()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "4-Bad Apple" }, realLevels: true);
        menu.Play("4");
        menu.Frames(10);
        var boy = (CharacterC)MenuWorld.Find("Boy").GetComponent<CharacterC>()!;
        var bad = (CharacterC)MenuWorld.Find("BadGuy").GetComponent<CharacterC>()!;
        Assert.Same(bad.EyeTarget_, boy.faceManager!.eyesTarget);
        Assert.Same(boy.EyeTarget_, bad.faceManager!.eyesTarget);
        menu.NoErrors();
    }
}
