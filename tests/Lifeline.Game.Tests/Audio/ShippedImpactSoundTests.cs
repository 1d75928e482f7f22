/*
 * Plays real level 12 from the menu, draws its first turn's hint ropes and waits for the verdict,
 * then checks that both crate and ragdoll impact sounds were played.
 */
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Audio;

/// <summary>Impact sounds in the game as it ships: the real templates carry them, the real main scene plays them.</summary>
public class ShippedImpactSoundTests
{
    [Fact]
    public void In_level_twelve_the_crate_knocks_and_the_people_thud_as_they_land()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "12-Dead Weight" }, realLevels: true);
        var level = menu.Play("12");
        // A set, because Listen reads the sound history again on each poll and meets the same
        // entries many times. Polling inside both waits also catches sounds from before the
        // player's phase.
        var heard = new HashSet<SoundTypes>();
        void Listen()
        {
            foreach (var played in SoundManager.Instance!.spHistory) heard.Add(played.SoundType);
        }

        menu.Until(() => { Listen(); return level.LevelState == LevelStates.PlayingSuperSlowTime; }, 10, "the player's phase");
        var ropes = (RopeManager)level.CurrentRopeManager!;
        foreach (var hint in level.turns[0].TipRopes)
            Assert.Null(new HintRopeDrawer(menu.Host).Draw(level, ropes, (Connectable)hint.StartCon!, (Connectable)hint.EndCon!, "a hint rope"));
        menu.Until(() => { Listen(); return menu.Game.GameState != GameStates.Playing; }, 30, "the verdict");

        Assert.Contains(SoundTypes.ObjectImpact, heard);
        Assert.Contains(SoundTypes.RagdollPartBoyImpact, heard);
    }
}
