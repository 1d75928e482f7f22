/*
 * Boots the game on its real main scene and checks that no error was logged, the lobby is showing,
 * the level lists are closed and all 140 main level buttons exist.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class MainSceneTests
{
    [Fact]
    public void The_main_scene_loads_without_an_error_and_opens_on_the_main_menu()
    {
        using var menu = MenuWorld.Boot();
        menu.NoErrors();
        Assert.NotNull(GameManager.Instance);
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar/Lobby/Content/Levels"));
        Assert.False(MenuWorld.IsVisible("UI/LevelSelect"));
        Assert.Equal(140, menu.LevelSelect.allButtons.Count(b => b.LevelPrefix == LevelNames.MainPrefix));
    }
}
