using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.UI;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The creative build's frame-rate label: the frames counted during the last full second of the local clock
/// ("FPS:60"). In every other build it writes nothing.
/// </summary>
public sealed class RealFrameRateCls : Component
{
    public static RealFrameRateCls? Instance { get; private set; }

    public UIText? framerateText;
    public int RealFrameRate;
    public int count;
    public int lastsec;

    // Labels for the rates a screen shows, made once so the label costs nothing per frame.
    private static readonly string[] Labels = BuildLabels(241);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart() => lastsec = Time.LocalNow.Second;

    protected override void OnUpdate()
    {
        var game = GameManager.Instance;
        if (game == null || !game.CreativeVersion) return;
        count++;
        int second = Time.LocalNow.Second;
        if (second != lastsec)
        {
            RealFrameRate = count;
            count = 0;
            lastsec = second;
        }
        if (framerateText != null) framerateText.Text = RealFrameRate >= 0 && RealFrameRate < Labels.Length ? Labels[RealFrameRate] : "FPS:" + RealFrameRate.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] BuildLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = "FPS:" + i.ToString(CultureInfo.InvariantCulture);
        return labels;
    }
}
