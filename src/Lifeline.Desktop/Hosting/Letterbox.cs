using Microsoft.Xna.Framework;

namespace Lifeline.Desktop.Hosting;

/// <summary>The game's 9:16 view, as large as fits and centred in a window of any shape.</summary>
public static class Letterbox
{
    public const int ReferenceWidth = 9;
    public const int ReferenceHeight = 16;

    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int width = windowWidth, height = windowHeight;
        if ((long)windowWidth * ReferenceHeight > (long)windowHeight * ReferenceWidth)
            width = Math.Max(1, (int)Math.Round(windowHeight * (double)ReferenceWidth / ReferenceHeight));
        else
            height = Math.Max(1, (int)Math.Round(windowWidth * (double)ReferenceHeight / ReferenceWidth));
        return new Rectangle((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window pixel (origin top-left, y down) as a game-view pixel (origin bottom-left, y up).</summary>
    public static System.Numerics.Vector2 ToView(Rectangle view, int windowX, int windowY) =>
        new(windowX - view.X, view.Y + view.Height - windowY);
}
