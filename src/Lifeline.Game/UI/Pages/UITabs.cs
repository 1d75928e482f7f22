using Lifeline.Engine;
using Lifeline.Engine.UI;

namespace Lifeline.Game.UI;

/// <summary>One tab of a row: selecting it paints its background and line in the colour of its top and brings it forward.</summary>
public sealed class UITab : Component
{
    public UIImage? top;
    public UIImage? background;
    public UIImage? line;

    public void SelectTab()
    {
        if (top != null)
        {
            if (background != null) background.Color = top.Color;
            if (line != null) line.Color = top.Color;
        }
        // Last among its siblings is drawn in front of them.
        Transform.SetAsLastSibling();
    }

    /// <summary>Tabs are not painted back when another is chosen.</summary>
    public void UnSelectTab() { }
}

/// <summary>A row of tabs with one highlighted; gathers the tabs below it when created.</summary>
public sealed class UITabManager : Component
{
    public List<UITab> tabs = new();
    public UITab? defaultTab;

    protected override void OnCreate()
    {
        GetComponentsInChildren(tabs, includeInactive: true);
        if (defaultTab != null) SelectTab_(defaultTab);
    }

    public void SelectTab_(UITab selectedTab)
    {
        if (selectedTab != null) selectedTab.SelectTab();
    }
}
