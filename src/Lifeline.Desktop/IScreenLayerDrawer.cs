using Lifeline.Desktop.Drawing;

namespace Lifeline.Desktop;

/// <summary>
/// Something that draws over the world in screen space each frame (the UI). The host finds every implementation
/// with a public parameterless constructor in this assembly at start-up, creates one of each and calls them in
/// ascending <see cref="Order"/> after the cameras have drawn.
/// </summary>
public interface IScreenLayerDrawer
{
    int Order { get; }

    void Draw(ScreenDrawContext context);
}
