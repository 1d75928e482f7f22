using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;
using Lifeline.Game.Services;

namespace Lifeline.Game.GameFlow;

/// <summary>On Apple platforms the back button shows the picture their players expect; elsewhere nothing changes.</summary>
public sealed class UniqueGameStuffForIOS : Component
{
    public UIImage? buttonbackimageIOS;
    public Sprite? buttonbackimageIOSSprite;

    protected override void OnCreate()
    {
        if (AppPlatform.IsIOS && buttonbackimageIOS != null && buttonbackimageIOSSprite != null)
            buttonbackimageIOS.Sprite = buttonbackimageIOSSprite;
    }
}
