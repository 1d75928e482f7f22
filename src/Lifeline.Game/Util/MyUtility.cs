using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;

namespace Lifeline.Game.Util;

/// <summary>Small stateless helpers shared by the whole game: scene list, numbers, versions, 2D geometry, pointer.</summary>
public static class MyUtility
{
    /// <summary>
    /// Answers whether the pointer is over a UI element. The UI layer installs its hit test here when it starts;
    /// without one nothing counts as UI.
    /// </summary>
    public static Func<Vector2, bool>? UiHitTest { get; set; }

    /// <summary>The build list's scene names in build order, each reduced to its file name without folders or extension.</summary>
    public static List<string> GetAllSceneNames()
    {
        var names = new List<string>(SceneManager.BuildList.Count);
        foreach (string path in SceneManager.BuildList) names.Add(SceneFileName(path));
        return names;
    }

    internal static string SceneFileName(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// True for a non-empty run of ASCII digits: exactly the strings a 16- or 32-bit parse of a level number or a
    /// counter accepts. (Other scripts' digits and the empty string would pass a "number character" test and then
    /// fail the parse.)
    /// </summary>
    public static bool IsNumeric(string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        foreach (char c in value)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>v1 &gt; v2 by major.minor.patch; equal numbers written differently ("1.0.3" vs "1.0.03") count as bigger.</summary>
    public static bool VersionV1IsBiggerThanV2(string v1, string v2)
    {
        if (CompareVersions(v1, v2) < 0) return false;
        return !string.Equals(v1, v2, StringComparison.Ordinal);
    }

    /// <summary>v1 ≥ v2 by major.minor.patch.</summary>
    public static bool VersionV1IsBiggerEqualThanV2(string v1, string v2) => CompareVersions(v1, v2) >= 0;

    /// <summary>Compares the first three dot-separated numbers; throws <see cref="FormatException"/> when either has fewer.</summary>
    private static int CompareVersions(string v1, string v2)
    {
        var a = ParseVersion(v1);
        var b = ParseVersion(v2);
        int c = a.Major.CompareTo(b.Major);
        if (c == 0) c = a.Minor.CompareTo(b.Minor);
        if (c == 0) c = a.Patch.CompareTo(b.Patch);
        return c;
    }

    private static (int Major, int Minor, int Patch) ParseVersion(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        string[] parts = version.Split('.');
        if (parts.Length < 3) throw new FormatException($"version \"{version}\" does not have three numbers");
        return (Part(0), Part(1), Part(2));

        int Part(int i) => int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"version \"{version}\": \"{parts[i]}\" is not a whole number");
    }

    /// <summary>Direction of <paramref name="vec2"/> seen from <paramref name="vec1"/>, counter-clockwise from +x, in [0, 360).</summary>
    public static float GetAngelBetweenTwoPoint(Vector2 vec1, Vector2 vec2)
    {
        Vector2 d = vec2 - vec1;
        float length = d.Length();
        float angle = 0f;
        if (length >= 1e-15f)
        {
            float cos = Math.Clamp(d.X / length, -1f, 1f);
            angle = MathF.Acos(cos) * (180f / MathF.PI);
        }
        if (vec2.Y < vec1.Y) angle = -angle;
        if (angle < 0f) angle += 360f;
        return angle;
    }

    /// <summary>
    /// The point at <paramref name="radius"/> from <paramref name="centerPos"/> in the direction
    /// (<paramref name="angle"/> − <paramref name="objectWorld_Z_Rot"/>) degrees; mirrored through the centre when reversed.
    /// </summary>
    public static Vector2 RotateAroundAPointWithRadius(float objectWorld_Z_Rot, float angle, float radius, Vector2 centerPos, bool reversed)
    {
        float theta = (angle - objectWorld_Z_Rot - 90f) * (MathF.PI / 180f);
        float dx = -radius * MathF.Sin(theta);
        float dy = radius * MathF.Cos(theta);
        return reversed ? new Vector2(centerPos.X - dx, centerPos.Y - dy) : new Vector2(centerPos.X + dx, centerPos.Y + dy);
    }

    /// <summary>The pointer on the world plane z = 0, through the main camera; the origin when there is no camera.</summary>
    public static Vector2 GetInputMousePosWorldPos()
    {
        var camera = Camera.Main;
        if (camera == null) return Vector2.Zero;
        return camera.ScreenToWorldPoint(Input.PointerPosition);
    }

    public static bool IsPointerOverUIObject()
    {
        var hitTest = UiHitTest;
        return hitTest != null && hitTest(Input.PointerPosition);
    }

    /// <summary>
    /// The components of type <typeparamref name="T"/> on every collider under the point, one per collider hit, in
    /// the order physics reports them. Whether triggers count is decided for this query alone: the global switch
    /// of physics queries is left as it was.
    /// </summary>
    public static List<T> RayCastOnTouch2D<T>(Vector2 pos, int layers, bool hitTriggers) where T : class
    {
        var hits = new List<Collider>();
        Physics.OverlapPointAll(pos, hits, layers, hitTriggers);
        var found = new List<T>(hits.Count);
        foreach (var collider in hits)
        {
            var component = collider.GameObject.GetComponent<T>();
            if (component != null) found.Add(component);
        }
        return found;
    }

    /// <summary>Off screen when the point is within the margins (pixels) of an edge or beyond it.</summary>
    public static bool IsObjectOffscreen(Camera cam, Vector3 worldPos, float topDownBorderMargin, float sideBorderMargin)
    {
        Vector3 p = cam.WorldToScreenPoint(worldPos);
        return p.X <= sideBorderMargin || p.Y <= topDownBorderMargin
            || p.X >= Screen.Width - sideBorderMargin || p.Y >= Screen.Height - topDownBorderMargin;
    }

    /// <summary>Stretches <paramref name="t"/> so that the sprite exactly covers what the main camera sees.</summary>
    public static void ResizeSpriteToScreen(Sprite? s, Transform t)
    {
        if (s == null) return;
        var camera = Camera.Main;
        if (camera == null) return;
        t.LocalScale = Vector3.One;
        float height = 2f * camera.OrthographicSize;
        float width = height * Screen.Width / Screen.Height;
        Vector2 size = s.Size;
        t.LocalScale = new Vector3(width / size.X, height / size.Y, t.LocalScale.Z);
    }
}
