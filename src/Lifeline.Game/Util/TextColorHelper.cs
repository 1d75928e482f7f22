using Lifeline.Engine;
using Lifeline.Engine.Text;

namespace Lifeline.Game.Util;

/// <summary>Recolours a world-space label from a colour text; meant for configured callbacks with one text argument.</summary>
public sealed class TextColorHelper : Component
{
    public TextLabel? textbox;

    /// <summary>An HTML colour ("#RRGGBBAA", "#RGB", "red" …); a text that is no colour makes the label fully transparent black.</summary>
    public void SetColor(string colorWithAlpha)
    {
        if (textbox == null) return;
        textbox.Color = HtmlColor.ParseOrClear(colorWithAlpha);
    }
}
