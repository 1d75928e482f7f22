/*
 * Reaches levels through the menu world, which boots the real main scene with seeded progress and
 * is steered by taps on interface paths. The first test follows the way from the lobby to the
 * first merge level and checks the rank labels there; the second is the counterpart on a main
 * level, where the same labels must stay hidden.
 */
using Lifeline.Game.GameFlow;
using Lifeline.Game.Merge;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Merge;

/// <summary>The merge levels as a player reaches them: through the shipped main scene's merge list, after level 12.</summary>
public class MergeLevelTests
{
    [Fact]
    public void After_level_12_the_merge_list_opens_R1_and_it_plays_as_a_merge_level()
    {
        // Main levels 1 to 12 are seeded as finished, which is the condition for the lock on the
        // merge entry to be gone.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 12)),
            levels: new[] { "12-Dead Weight", "R1-First Contact" }, realLevels: true);
        menu.Frames(10);
        Assert.False(MenuWorld.Find("UI/GlobalBar/Lobby/Content/Merge/Lock").ActiveSelf);
        menu.Tap("UI/GlobalBar/Lobby/Content/Merge");
        menu.RealSeconds(0.5);
        Assert.True(MenuWorld.IsVisible("UI/LevelSelect/Merge/Scroll"));

        var first = menu.LevelSelect.FindButton(1, 'R')!;
        Assert.True(first.isOn);
        // Only the first merge level is open at this point; finishing the main levels must not
        // open the second.
        Assert.False(menu.LevelSelect.FindButton(2, 'R')!.isOn);
        menu.Tap(first.GameObject);
        menu.UntilLevelStarted(null, "merge level 1");

        Assert.Equal("R1-First Contact", GameManager.CurrentLevelSceneName);
        var level = LevelManager.Instance!;
        Assert.True(level.CanMerge);
        var people = Lifeline.Engine.GameObject.FindObjectsOfType<Lifeline.Game.Characters.CharacterC>();
        Assert.Equal(3, people.Length);
        Assert.All(people, p =>
        {
            // The cast throws if a character has no merge part of this type, so a wrongly built
            // character fails as well.
            var rank = ((MergeCharacter)p.MergeChar!).rankText!;
            Assert.True(rank.GameObject.ActiveInHierarchy);
            Assert.StartsWith("lv. ", rank.Text, StringComparison.Ordinal);
        });
        menu.NoErrors();
    }

    [Fact]
    public void A_main_level_shows_no_rank_labels()
    {
        // With levels 1 to 3 finished, level 4 is the next one to play.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 3)),
            levels: new[] { "4-Bad Apple" }, realLevels: true);
        menu.Play("4");
        // The characters carry a merge part here too, so the labels exist and have to be inactive
        // rather than absent.
        Assert.False(LevelManager.Instance!.CanMerge);
        foreach (var p in Lifeline.Engine.GameObject.FindObjectsOfType<Lifeline.Game.Characters.CharacterC>())
            Assert.False(((MergeCharacter)p.MergeChar!).rankText!.GameObject.ActiveInHierarchy);
    }
}
