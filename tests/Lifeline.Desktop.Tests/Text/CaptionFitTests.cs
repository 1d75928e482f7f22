/*
 * Measures the game's real captions with a font installed on the machine and fails when one is
 * wider than its box. Each test finds the fonts first, starts a game session, and has the canvases
 * laid out before it reads a rectangle. SystemFonts skips the test on a machine without a font.
 */
using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Engine.Text;
using Lifeline.Engine.UI;
using Lifeline.Game.Levels;

namespace Lifeline.Desktop.Tests.Text;

/// <summary>The one-line captions of the game's own menus, laid out with the system's real font.</summary>
public class CaptionFitTests
{
    [SkippableFact]
    public void Every_one_line_caption_of_the_main_scene_fits_inside_its_box()
    {
        using var fonts = SystemFonts();

        using var session = GameSession.Start(1);
        // Without this layout pass the rectangles read below might not be worked out yet.
        Canvas.ForceUpdateCanvases();
        var overflowing = new List<string>();
        // Inactive objects are included, so menus that are closed at the start are measured too.
        foreach (var text in GameObject.FindObjectsOfType<UIText>(includeInactive: true))
        {
            if (text.WordWrap || string.IsNullOrWhiteSpace(text.VisibleText)) continue;
            var box = text.GetComponent<UIRect>();
            if (box == null) continue;
            float width = text.GetLayout(fonts, box.Rect.Width).Width;
            if (width > box.Rect.Width)
                overflowing.Add($"{Path(text.GameObject)} \"{text.VisibleText}\": {width:0} wide in a box of {box.Rect.Width:0}");
        }
        // Checked after the loop, so one failure lists each caption that is too wide.
        Assert.True(overflowing.Count == 0, string.Join("\n", overflowing));
    }

    [SkippableFact]
    public void The_countdown_dial_of_a_timed_sliding_floor_holds_its_seconds()
    {
        using var fonts = SystemFonts();

        // Level 106's floor slides away on the dial's clock; the widest label it can show is 9.9 seconds left.
        using var session = GameSession.Start(1);
        Lifeline.Game.GameFlow.GameManager.Instance!.LoadLevel("106");
        // The session has to run on until the level's timer exists; reaching the limit of 5 fails
        // here, so the loop below cannot pass by finding nothing.
        Assert.True(session.Host.RunUntil(() => GameObject.FindObjectsOfType<Lifeline.Game.UI.Timer>(includeInactive: true).Length > 0, 5));
        Canvas.ForceUpdateCanvases();
        foreach (var timer in GameObject.FindObjectsOfType<Lifeline.Game.UI.Timer>(includeInactive: true))
        {
            var label = timer.timerText!;
            var dial = timer.container!.GetComponent<UIRect>()!;
            label.Text = timer.Format(9.9f, "0.0");
            float width = label.GetLayout(fonts, label.GetComponent<UIRect>()!.Rect.Width).Width;
            Assert.True(width <= dial.Rect.Width, $"\"{label.VisibleText}\" is {width:0} wide on a dial of {dial.Rect.Width:0}");
        }
    }

    private static FontSet SystemFonts()
    {
        FontSet? fonts;
        try { fonts = new FontSet(FontLocator.Find()); }
        catch (FontNotFoundException) { fonts = null; }
        // Skip.If leaves the method by throwing when there is no font, so the value returned below
        // is not null.
        Skip.If(fonts == null, "no system font installed");
        return fonts!;
    }

    private static string Path(GameObject go)
    {
        string path = go.Name;
        // Walks up to the root and puts each parent's name in front, giving for example
        // "Canvas/Menu/Title".
        for (var t = go.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
