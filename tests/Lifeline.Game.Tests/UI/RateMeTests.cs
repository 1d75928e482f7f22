/*
 * Follows the rating prompt off Android from its opening through the press of its button to the
 * card closing by itself, then asks for it twice more: unforced it stays away, forced it returns.
 */
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class RateMeTests
{
    private const string Card = "UI/RateMe/Card";

    [Fact]
    public void The_rate_button_waits_and_closes_without_a_review_off_android_and_only_a_forced_prompt_comes_back()
    {
        using var menu = MenuWorld.Boot();
        var rate = UIRateMe.Instance!;
        rate.StartRoutine(rate.ShowRateMeMassage(false));
        menu.RealSeconds(0.2);
        Assert.True(MenuWorld.IsVisible(Card));

        menu.Tap($"{Card}/Rate");
        Assert.Equal(UIRateMe.OpeningText, MenuWorld.TextOf($"{Card}/Rate/Caption"));
        // Locked while the card waits, so a second tap cannot press it again.
        Assert.False(rate.ratebutton!.Interactable);
        Assert.True(Preferences.HasKey(PreferenceKeys.RateMeButtonPressed));
        Assert.Contains("Rating_OpeningWindow", menu.World.EventNames());
        menu.RealSeconds(3.1);
        Assert.False(MenuWorld.IsVisible(Card));

        // The press is stored by now, so the same unforced call that opened the card at the start
        // must leave it hidden.
        rate.StartRoutine(rate.ShowRateMeMassage(false));
        menu.RealSeconds(0.2);
        Assert.False(MenuWorld.IsVisible(Card));
        rate.StartRoutine(rate.ShowRateMeMassage(true));
        menu.RealSeconds(0.2);
        Assert.True(MenuWorld.IsVisible(Card));
    }
}
