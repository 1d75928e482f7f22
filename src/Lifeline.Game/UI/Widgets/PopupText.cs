using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>
/// A text that appears over a point of the world, rises and fades, then switches itself off so that it can be
/// used again ("lv. 3" floating up where two people merge). Merge levels written before it took over the merge's
/// floating rank still name it by that old component's name.
/// </summary>
[FormerName("RankPopup")]
public sealed class PopupText : Component
{
    public const float FadeStep = 0.1f;

    public UIText? TextBox;

    /// <summary>Scaled time of the last Init.</summary>
    public float startTime;

    /// <summary>Screen units it rises over one second.</summary>
    public float upSpeed;

    public Vector3 spawnPositionWorldCord;

    /// <summary>The fade's start and current colour.</summary>
    public Color oldcolor, c;

    /// <summary>Fade steps taken.</summary>
    public int counter;

    // What the object looked like before its first use, given back on every reuse.
    [NotCopied] private bool _recorded;
    [NotCopied] private Color _startColor;
    [NotCopied] private Vector3 _startScale;

    public void Init(string text, Color color, float textSize, float scaleCoe, float lifeTime, float upSpeed_, Vector3 spawnPosition_)
    {
        TextBox ??= GetComponent<UIText>();
        if (TextBox == null) return;
        if (!_recorded)
        {
            _recorded = true;
            _startColor = TextBox.Color;
            _startScale = Transform.LocalScale;
        }
        // From the recorded scale: multiplying the current one made a reused text grow on every use.
        Transform.LocalScale = _startScale * scaleCoe;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        StopAllRoutines();
        startTime = Time.Now;
        StartRoutine(LifeTime(lifeTime));
        TextBox.Text = text;
        TextBox.FontSize = textSize;
        TextBox.Color = color;
        upSpeed = upSpeed_;
        spawnPositionWorldCord = spawnPosition_;
        StartRoutine(Fade(color, lifeTime));
        var camera = Camera.Main;
        var screen = camera != null ? camera.WorldToScreenPoint(spawnPosition_) : spawnPosition_;
        screen.Z = 0f;
        Transform.Position = screen;
        // The rise is in the canvas's reference pixels, so it covers the same part of a window of any size.
        var canvas = GetComponentInParent<Canvas>();
        float pixels = canvas != null ? canvas.RootCanvas.CurrentScale : 1f;
        StartRoutine(OstrelTween.LerpPosition(Transform, screen + new Vector3(0f, upSpeed * pixels, 0f), 1f, null, timeScaled: true));
    }

    private IEnumerator LifeTime(float lifeTime)
    {
        yield return Wait.Seconds(lifeTime);
        if (TextBox != null) TextBox.Color = _startColor;
        GameObject.SetActive(false);
    }

    private IEnumerator Fade(Color start, float lifeTime)
    {
        oldcolor = start;
        var end = start with { A = 0f };
        float steps = lifeTime / FadeStep;
        counter = 0;
        while (counter < steps)
        {
            yield return Wait.Seconds(FadeStep);
            counter++;
            float k = Math.Min(1f, counter / steps);
            c = new Color(start.R + (end.R - start.R) * k, start.G + (end.G - start.G) * k, start.B + (end.B - start.B) * k, start.A + (end.A - start.A) * k);
            if (TextBox != null) TextBox.Color = c;
        }
    }
}
