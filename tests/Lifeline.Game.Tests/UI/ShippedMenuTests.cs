using Lifeline.Engine.UI;

namespace Lifeline.Game.Tests.UI;

/// <summary>The menus of the game as it ships: the real main scene at phone size.</summary>
public class ShippedMenuTests
{
    [Fact]
    public void Every_lobby_button_is_shown_whole_inside_the_lobby_list()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        Canvas.ForceUpdateCanvases();
        var list = MenuWorld.Find("UI/GlobalBar/Lobby").GetComponent<UIRect>()!.ScreenRect;
        var content = MenuWorld.Find("UI/GlobalBar/Lobby/Content").Transform;
        Assert.Equal(4, content.ChildCount);
        for (int i = 0; i < content.ChildCount; i++)
        {
            var button = content.GetChild(i).GameObject.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(button.Y >= list.Y - 0.5f && button.YMax <= list.YMax + 0.5f,
                $"{content.GetChild(i).GameObject.Name}: {button.Y:0}..{button.YMax:0} in a list of {list.Y:0}..{list.YMax:0}");
        }
    }
}
