/*
 * Loads a whole menu from scene text and works it with pointer presses alone. The test writes Menu
 * into a temporary content folder, mounts that on a headless host, loads the scene and finds its
 * objects by name. Presses at screen positions then run the callbacks named in the text, which
 * reach UIFileMenuLog on the root object and add a line to its Calls list. The names in the text,
 * in the log class and in the Find calls have to agree.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.Tests.SceneFiles;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

/// <summary>A menu written as a scene file: its layout, controls and callbacks load and work by screen position.</summary>
public class UISceneFileTests
{
    /// <summary>What the menu's callbacks reach.</summary>
    public sealed class UIFileMenuLog : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Receives the fixed "argument" from the scene text, here "play".
        /// </summary>
        public void Pressed(string what) => Calls.Add(what);
        /// <summary>
        /// Receives the slider's new value, since its callback in the scene text names no argument.
        /// Two decimals keep the expected string short.
        /// </summary>
        public void Volume(float value) => Calls.Add($"volume {value:0.00}");
    }

    /// <summary>
    /// Callback targets are given by object name and FillRect by a path from the root, so renaming
    /// an object means changing these too. The commas before closing brackets are part of the
    /// input, so the loader has to accept them.
    /// </summary>
    private const string Menu = """
        {
            "objects": [
                { "name": "EventSystem", "components": [ { "type": "UIEventSystem" } ] },
                {
                    "name": "Menu",
                    "components": [
                        { "type": "Canvas", "SortingOrder": 2, "MatchWidthOrHeight": 1 },
                        { "type": "CanvasGroup", "Alpha": 0.5 },
                        { "type": "UIFileMenuLog" },
                    ],
                    "children": [
                        {
                            "name": "Play",
                            "components": [
                                { "type": "UIRect", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0],
                                  "AnchoredPosition": [0, 100], "SizeDelta": [400, 200] },
                                { "type": "UIImage", "Color": "#30C030", "Type": "Sliced", "Border": [10, 10, 10, 10] },
                                { "type": "UIButton", "PressScale": 0.9,
                                  "OnClick": [ { "target": "Menu", "operation": "Pressed", "argument": "play" } ] },
                            ],
                            "children": [
                                { "name": "Caption", "components": [
                                    { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                    { "type": "UIText", "Text": "<b>Play</b>", "FontSize": 64, "Alignment": "MiddleCenter" } ] },
                            ],
                        },
                        {
                            "name": "Volume",
                            "components": [
                                { "type": "UIRect", "AnchoredPosition": [0, 0], "SizeDelta": [800, 80] },
                                { "type": "UIImage", "Color": "#202020" },
                                { "type": "UISlider", "Value": 0.5, "FillRect": "Menu/Volume/Fill",
                                  "OnValueChanged": [ { "target": "Menu", "operation": "Volume" } ] },
                            ],
                            "children": [
                                { "name": "Fill", "components": [
                                    { "type": "UIRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                    { "type": "UIImage", "Color": "#FFFFFF" } ] },
                            ],
                        },
                    ],
                },
            ],
        }
        """;

    [Fact]
    public void AMenuSceneLoadsAndIsPressedByScreenPosition()
    {
        using var content = new TempContent().BuildList("[\"Menu\"]").Scene("Menu", Menu);
        var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        ContentFolder.Mount(host.Runtime, content.Root);
        var op = host.LoadScene("Menu");
        // The load error is passed as the message, so a mistake in the scene text is reported here
        // and not as a missing object further down.
        Assert.False(op.Failed, op.Error);
        host.Step();

        var log = GameObject.Find("Menu")!.GetComponent<UIFileMenuLog>()!;
        var play = GameObject.Find("Play")!.GetComponent<UIRect>()!;
        // Matched by height: half size on a 540×960 screen; bottom-centre, 100 up.
        Assert.Equal(new Rect(170, 50, 200, 100), play.ScreenRect);

        // The middle of the Play button: 170 + 100 across and 50 + 50 up. Press and release each
        // get their own step, so they arrive in separate frames.
        host.PointerPress(new Vector2(270, 100));
        host.Step();
        host.PointerRelease();
        host.Step();
        // Comparing the whole list also shows that loading the slider with its value of 0.5 did
        // not run its callback.
        Assert.Equal(new[] { "play" }, log.Calls);

        // The slider's fill follows its value from the start, and a press at three quarters sets it.
        var fill = GameObject.Find("Fill")!.GetComponent<UIRect>()!;
        // The scene text gives the fill an AnchorMax of 1 across, so 0.5 here can only come from
        // the slider applying its value.
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);
        // The slider is 400 wide on screen, from x 70 to 470, so a press at 370 gives (370 - 70) /
        // 400 = 0.75.
        host.PointerPress(new Vector2(270 + 100, 480));
        host.Step();
        host.PointerRelease();
        host.Step();
        Assert.Equal("volume 0.75", log.Calls[^1]);
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
    }
}
