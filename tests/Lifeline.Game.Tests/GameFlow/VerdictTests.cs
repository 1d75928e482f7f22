/*
 * Checks how a level is decided from who is alive, and that a verdict once reached is not
 * overturned. Each test builds a level from a plan of people, plays it, kills some of them and,
 * where the later check is wanted, draws the turn's ropes and waits for the state to leave
 * Playing. Verdicts are read from the game state and from the Lv_w event.
 */
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Tests.GameFlow;

public class VerdictTests
{
    // people: 'g' good alive, 'G' good dead, 'b' bad guy alive, 'B' bad guy dead
    [Theory]
    [InlineData("g", GameStates.Win)]
    [InlineData("gg", GameStates.Win)]
    [InlineData("gB", GameStates.Win)]
    [InlineData("B", GameStates.Win)]
    [InlineData("gb", GameStates.Lose)]
    [InlineData("b", GameStates.Lose)]
    [InlineData("gG", GameStates.Lose)]
    [InlineData("GB", GameStates.Lose)]
    public void The_check_after_the_delay_wins_only_when_every_good_person_lives_and_every_bad_guy_is_dead(string people, GameStates verdict)
    {
        // One person for each letter, in order: "gB" gives a good person and then a bad guy. Upper
        // case matters only for the killing below.
        var plan = new LevelPlan { People = people.Select(c => new PersonPlan(IsBadGuy: char.ToLower(c) == 'b')).ToArray() };
        using var world = new GameWorld().WithLevel("3-Check", plan).Launch();
        world.Play("3");
        var persons = world.People;
        // Relies on world.People having the order of the plan, so that letter i and person i are
        // the same.
        for (int i = 0; i < people.Length; i++)
            if (char.IsUpper(people[i])) GameWorld.Kill(persons[i]);

        // A good person's death has already lost the game, so ropes are drawn only while the
        // verdict is still open, as with "gb" or "gB".
        if (world.Game.GameState == GameStates.Playing) world.DrawTurnRopes();
        world.Until(() => world.Game.GameState != GameStates.Playing, 30, "a verdict");
        Assert.Equal(verdict, world.Game.GameState);
        // A count rather than a mere presence, so a win reported twice fails too.
        Assert.Equal(verdict == GameStates.Win ? 1 : 0, world.EventNames().Count(n => n == "Lv_w"));
    }

    [Fact]
    public void A_good_person_dying_loses_at_once_and_the_later_check_does_not_turn_it_into_a_win()
    {
        using var world = new GameWorld().WithLevel("3-Check", new LevelPlan { People = new[] { new PersonPlan() } }).Launch();
        var level = world.Play("3");
        GameWorld.Kill(world.People[0]);
        Assert.Equal(GameStates.Lose, world.Game.GameState);
        world.Frames();
        Assert.Equal(LevelStates.PlayingNormalTime, level.LevelState);
        // Calls the win directly, as a check arriving after the loss would; the state and the
        // events must both ignore it.
        world.Game.Win(100, 0);
        Assert.Equal(GameStates.Lose, world.Game.GameState);
        Assert.DoesNotContain("Lv_w", world.EventNames());
    }

    [Fact]
    public void A_win_stands_when_a_good_person_dies_afterwards()
    {
        using var world = new GameWorld().WithLevel("3-Check").Launch();
        world.Play("3");
        world.DrawTurnRopes();
        world.Until(() => world.Game.GameState == GameStates.Win, 30, "the win");
        GameWorld.Kill(world.People[0]);
        Assert.Equal(GameStates.Win, world.Game.GameState);
        // A loss after the win would also show as a pending level reset.
        Assert.Null(world.Game.delayedResetLevelCo);
    }

    [Fact]
    public void A_bad_guy_dying_in_normal_play_slows_time_for_a_moment_but_not_in_a_slowed_phase()
    {
        var plan = new LevelPlan { People = new[] { new PersonPlan(), new PersonPlan(IsBadGuy: true), new PersonPlan(IsBadGuy: true) } };
        using var world = new GameWorld().WithLevel("3-Demons", plan).Launch();
        world.Play("3");
        world.Until(() => world.Level!.LevelState == LevelStates.PlayingSuperSlowTime, 5);
        GameWorld.Kill(world.People[1]);
        // Still the super slow scale: the 0.3 slow motion would have sped time up here.
        Assert.Equal(0.005f, Lifeline.Engine.Time.Scale);

        world.DrawTurnRopes();
        world.Host.AdvanceRealSeconds(0.6);
        GameWorld.Kill(world.People[2]);
        world.Host.AdvanceRealSeconds(0.2);
        // This is the brief slow motion after the second death. The game is still in Playing, so
        // it does not come from a verdict.
        Assert.Equal(0.3f, Lifeline.Engine.Time.Scale, 4);
        Assert.Equal(GameStates.Playing, world.Game.GameState);
    }
}
