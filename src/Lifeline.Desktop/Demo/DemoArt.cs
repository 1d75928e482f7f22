/*
 * Draws the demo's fallback sprites from SVG text embedded in the code, so the scene can be shown
 * without art on disk. Each property passes a fixed name and its markup to Make, which returns the
 * sprite registered under that name in the shared SpriteLibrary or parses and registers a new one.
 * The first access therefore pays for the parsing and later ones reuse the result. The view boxes
 * set the proportions only loosely tied to the scene, since DemoEntry scales several of these
 * sprites by their measured size.
 */
using Lifeline.Engine.Rendering;

namespace Lifeline.Desktop.Demo;

/// <summary>The demo's own art, as SVG text: flat cartoon shapes with dark outlines.</summary>
internal static class DemoArt
{
    /// <summary>
    /// Outline colour shared by the drawings. The person's arms and legs inherit it as a wide
    /// stroke and are then drawn again narrower in their own colour, which leaves an outline: 16
    /// under 7 shows 4.5 units on either side of an arm.
    /// </summary>
    private const string Ink = "#2B2B33";

    /// <summary>
    /// The 900 by 1600 box is 9:16, so scaling it to the view's 16 units of height also gives the
    /// full 9 units of width.
    /// </summary>
    public static Sprite Sky => Make("demo/sky", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 900 1600">
          <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1">
            <stop offset="0" stop-color="#4FB3F6"/><stop offset="0.7" stop-color="#A9DDFB"/><stop offset="1" stop-color="#E4F6FF"/>
          </linearGradient></defs>
          <rect width="900" height="1600" fill="url(#g)"/>
        </svg>
        """);

    /// <summary>
    /// The translucent disc is painted first and shows as a glow around the outlined one, from
    /// radius 65.5 (62 plus half the stroke) out to 96.
    /// </summary>
    public static Sprite Sun => Make("demo/sun", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
          <circle cx="100" cy="100" r="96" fill="#FFE98A" opacity="0.45"/>
          <circle cx="100" cy="100" r="62" fill="#FFD23F" stroke="{Ink}" stroke-width="7"/>
        </svg>
        """);

    /// <summary>
    /// The flat underside has no command of its own: Z draws it when it closes the path from x 262
    /// back to x 40 at y 120.
    /// </summary>
    public static Sprite Cloud => Make("demo/cloud", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 300 140">
          <path d="M40 120 C5 120 5 70 45 68 C45 30 100 20 120 50 C135 10 205 15 210 60 C255 50 290 90 262 120 Z"
                fill="#FFFFFF" stroke="{Ink}" stroke-width="7" stroke-linejoin="round"/>
        </svg>
        """);

    /// <summary>
    /// The far ridge comes first so that the near one covers its foot. Both shapes run 10 units
    /// past the sides and bottom of the box, which keeps their outlines there out of the picture.
    /// </summary>
    public static Sprite Hills => Make("demo/hills", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 900 420">
          <path d="M-10 430 L-10 160 C120 60 260 80 380 170 C500 60 700 40 910 150 L910 430 Z"
                fill="#7ACB5A" stroke="{Ink}" stroke-width="8" stroke-linejoin="round"/>
          <path d="M-10 430 L-10 300 C200 220 420 250 560 310 C700 250 820 250 910 290 L910 430 Z"
                fill="#5AAE43" stroke="{Ink}" stroke-width="8" stroke-linejoin="round"/>
        </svg>
        """);

    /// <summary>
    /// Made to repeat sideways: 15 whole teeth of 60 units fill the 900 width, and the path starts
    /// and ends at the same height, so neighbouring tiles meet without a step. The bar overshoots
    /// both sides to hide its end outlines, which would otherwise show as seams.
    /// </summary>
    public static Sprite Spikes => Make("demo/spikes", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 900 120">
          <rect x="-10" y="70" width="920" height="60" fill="#8A8F9C" stroke="{Ink}" stroke-width="7"/>
          <path d="M0 72 L30 8 L60 72 L90 8 L120 72 L150 8 L180 72 L210 8 L240 72 L270 8 L300 72 L330 8 L360 72 L390 8 L420 72 L450 8 L480 72 L510 8 L540 72 L570 8 L600 72 L630 8 L660 72 L690 8 L720 72 L750 8 L780 72 L810 8 L840 72 L870 8 L900 72"
                fill="#D9DDE6" stroke="{Ink}" stroke-width="6" stroke-linejoin="round"/>
        </svg>
        """);

    /// <summary>
    /// The ring's outline reaches 35.5 of the 40 units from centre to edge, so nothing is cut off.
    /// </summary>
    public static Sprite Anchor => Make("demo/anchor", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 80 80">
          <circle cx="40" cy="40" r="32" fill="#F3A56D" stroke="{Ink}" stroke-width="7"/>
          <circle cx="40" cy="40" r="11" fill="{Ink}"/>
        </svg>
        """);

    /// <summary>A person holding on with both hands above the head; the pivot is at the hands.</summary>
    public static Sprite Person => Make("demo/person", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 160 300" data-pivot="0.5 0.96">
          <g stroke="{Ink}" stroke-width="7" stroke-linejoin="round" stroke-linecap="round">
            <path d="M62 112 L72 18" fill="none" stroke-width="16"/>
            <path d="M98 112 L88 18" fill="none" stroke-width="16"/>
            <path d="M62 112 L72 18" fill="none" stroke="#F6C9A4" stroke-width="7"/>
            <path d="M98 112 L88 18" fill="none" stroke="#F6C9A4" stroke-width="7"/>
            <circle cx="80" cy="14" r="11" fill="#F6C9A4"/>
            <path d="M70 230 L62 292" fill="none" stroke-width="20"/>
            <path d="M90 230 L100 292" fill="none" stroke-width="20"/>
            <path d="M70 230 L62 292" fill="none" stroke="#3D5A98" stroke-width="10"/>
            <path d="M90 230 L100 292" fill="none" stroke="#3D5A98" stroke-width="10"/>
            <rect x="52" y="140" width="56" height="98" rx="18" fill="#E8504A"/>
            <circle cx="80" cy="104" r="36" fill="#F6C9A4"/>
            <path d="M46 96 C48 62 112 60 114 96 C100 80 62 80 46 96 Z" fill="#5B3A29"/>
          </g>
          <circle cx="68" cy="106" r="5" fill="{Ink}"/>
          <circle cx="92" cy="106" r="5" fill="{Ink}"/>
          <path d="M70 122 Q80 130 90 122" fill="none" stroke="{Ink}" stroke-width="4" stroke-linecap="round"/>
        </svg>
        """);

    /// <summary>A short length of twisted rope, tiled along rope lines.</summary>
    public static Sprite RopeTexture => Make("demo/rope", """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 32">
          <rect width="64" height="32" fill="#B9824A"/>
          <path d="M-8 32 L24 0 M24 32 L56 0 M56 32 L88 0" stroke="#8A5A2E" stroke-width="9"/>
          <rect width="64" height="32" fill="none" stroke="#4A2E16" stroke-width="6"/>
        </svg>
        """);

    /// <summary>
    /// Two equal rectangles, the darker one 8 units lower and painted first, so that a strip of it
    /// stays visible as a lip under the face.
    /// </summary>
    public static Sprite Button => Make("demo/button", $"""
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 320 120">
          <rect x="6" y="14" width="308" height="100" rx="38" fill="#2E8B3E"/>
          <rect x="6" y="6" width="308" height="100" rx="38" fill="#4CC45E" stroke="{Ink}" stroke-width="8"/>
        </svg>
        """);

    /// <summary>
    /// The name is the cache key, so it must be unique to its drawing: a second drawing under a
    /// used name would get the first one's sprite, and its markup would be ignored.
    /// </summary>
    private static Sprite Make(string name, string svg)
    {
        if (SpriteLibrary.Shared.TryGetRegistered(name, out var sprite)) return sprite!;
        sprite = Sprite.FromSvgText(name, svg);
        // Registering before returning is what lets the next access find the sprite; without it
        // every access would parse the markup again.
        SpriteLibrary.Shared.Add(sprite);
        return sprite;
    }
}
