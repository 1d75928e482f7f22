/*
 * Checks that SystemBrowser builds a start request for http and https addresses and returns null,
 * or a failed result, for other text.
 */
using Lifeline.Game.Services;

namespace Lifeline.Game.Tests.Services;

public class SystemBrowserTests
{
    /// <summary>
    /// In the second row spaces become %20 while the semicolon stays, and the whole address remains
    /// a single list entry.
    /// </summary>
    [Theory]
    [InlineData("https://lifeline-game.example.org/privacy", "https://lifeline-game.example.org/privacy")]
    [InlineData("http://example.org/a b?x=1;rm -rf ~", "http://example.org/a%20b?x=1;rm%20-rf%20~")]
    public void A_web_address_goes_to_the_system_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        var info = SystemBrowser.StartInfoFor(url)!;
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Equal(new[] { argument }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// The last row has an accepted scheme but no host, so the scheme alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("ftp://example.org/x")]
    [InlineData("https://")]
    public void Anything_but_a_web_address_is_never_started(string url)
    {
        Assert.Null(SystemBrowser.StartInfoFor(url));
        Assert.False(SystemBrowser.Open(url).Succeeded);
    }
}
