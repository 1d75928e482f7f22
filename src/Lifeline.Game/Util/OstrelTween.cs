using System.Collections;
using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;

namespace Lifeline.Game.Util;

/// <summary>
/// Linear frame-driven tweens. Each returns a routine for the caller to start on one of its own components: the
/// property moves from its value when the routine first runs to the end value over the duration, then is set to
/// the end exactly, the callback runs, and the routine ends a frame later. A duration of 0 or less sets the end at once.
/// </summary>
public static class OstrelTween
{
    public static IEnumerator LerpScale(Transform transform_, Vector3 end, float waitTime, Action? endAction, bool timeScaled) =>
        Lerp(() => transform_.LocalScale, v => transform_.LocalScale = v, Vector3.Lerp, end, waitTime, endAction, timeScaled);

    public static IEnumerator LerpPosition(Transform transform_, Vector3 end, float waitTime, Action? endAction, bool timeScaled) =>
        Lerp(() => transform_.Position, v => transform_.Position = v, Vector3.Lerp, end, waitTime, endAction, timeScaled);

    /// <summary>Moves a body with the physics move request, so it travels with the next step; only x and y are used.</summary>
    public static IEnumerator LerpRigidPosition(Rigidbody rigid, Vector3 end, float waitTime, Action? endAction, bool timeScaled) =>
        Lerp(() => new Vector3(rigid.Position, 0f), p => rigid.MovePosition(new Vector2(p.X, p.Y)), Vector3.Lerp, end, waitTime, endAction, timeScaled);

    public static IEnumerator LerpSpriteRendererColor(SpriteRenderer s, Color end, float waitTime, bool scaleTime, Action? endAction) =>
        Lerp(() => s.Color, c => s.Color = c, Color.Lerp, end, waitTime, endAction, scaleTime);

    /// <summary>The fill amount (0 to 1), always on scaled time.</summary>
    public static IEnumerator LerpImageFill(UIImage im, float end, float waitTime, Action? endAction) =>
        Lerp(() => im.FillAmount, f => im.FillAmount = f, Lerp, end, waitTime, endAction, timeScaled: true);

    public static IEnumerator LerpImageColor(UIImage im, Color end, float waitTime, bool scaleTime, Action? endAction) =>
        Lerp(() => im.Color, c => im.Color = c, Color.Lerp, end, waitTime, endAction, scaleTime);

    public static IEnumerator LerpTextColor(UIText t, Color end, float waitTime, bool scaleTime, Action? endAction) =>
        Lerp(() => t.Color, c => t.Color = c, Color.Lerp, end, waitTime, endAction, scaleTime);

    /// <summary>
    /// Counts a label showing a whole number ("40 %", "40%") up or down to <paramref name="end"/>, written as
    /// "47%". A label that does not hold a whole number is left as it is.
    /// </summary>
    public static IEnumerator LerpTextPercent(UIText text_, int end, float waitTime, bool scaleTime, Action? endAction)
    {
        string digits = (text_.Text ?? "").Replace("%", "").Replace(" ", "");
        if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int start))
        {
            Log.Warning($"percent tween: \"{text_.Text}\" is not a whole number");
            yield break;
        }
        var passes = Lerp(() => start, n => text_.Text = n.ToString(CultureInfo.InvariantCulture) + "%",
            (a, b, t) => (int)(a + t * (b - a)), end, waitTime, endAction, scaleTime);
        while (passes.MoveNext()) yield return passes.Current;
    }

    /// <summary>Fades a group in from fully transparent; it takes no input until it is opaque.</summary>
    public static IEnumerator LerpCanvasGroupAlphaToOne(CanvasGroup c, float waitTime, bool scaleTime)
    {
        c.Interactable = false;
        var passes = Lerp(() => 0f, a => c.Alpha = a, Lerp, 1f, waitTime, () => c.Interactable = true, scaleTime);
        while (passes.MoveNext()) yield return passes.Current;
    }

    /// <summary>Fades a source's volume on scaled time; a duration of 0 or less changes nothing.</summary>
    public static IEnumerator StartFade(AudioSource audioSource, float duration, float targetVolume)
    {
        float start = audioSource.Volume;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.Delta;
            audioSource.Volume = start + Math.Clamp(elapsed / duration, 0f, 1f) * (targetVolume - start);
            yield return null;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The loop every tween shares, one pass per frame.</summary>
    internal static IEnumerator Lerp<T>(Func<T> read, Action<T> write, Func<T, T, float, T> lerp, T end, float waitTime,
        Action? endAction, bool timeScaled)
    {
        T start = read();
        float elapsed = 0f;
        while (elapsed < waitTime)
        {
            write(lerp(start, end, Math.Clamp(elapsed / waitTime, 0f, 1f)));
            elapsed += timeScaled ? Time.Delta : Time.UnscaledDelta;
            yield return null;
        }
        write(end);
        endAction?.Invoke();
        yield return null;
    }
}
