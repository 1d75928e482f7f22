using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.UI;

/// <summary>One chest on the chests page: ready while chests are waiting, opened once per showing of the page.</summary>
public sealed class UIChestButton : Component
{
    public GameObject? ready;
    public GameObject? disabled;
    public GameObject? opened;
    public ParticleSystem? particle;

    /// <summary>This chest has been opened since the page was last shown.</summary>
    public bool isopened;

    protected override void OnCreate() => ResetChest();

    /// <summary>Closed again (the page shows it anew).</summary>
    public void ResetChest()
    {
        isopened = false;
        SetActive(ready, true);
        SetActive(disabled, false);
        SetActive(opened, false);
        if (particle != null) SetActive(particle.GameObject, false);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    protected override void OnUpdate()
    {
        bool waiting = (GameManager.Instance?.GetChestsAvailableCount() ?? 0) > 0;
        if (!isopened)
        {
            SetActive(ready, waiting);
            SetActive(disabled, !waiting);
        }
        else if (!waiting) SetActive(ready, false);
    }

    public void OpenChestButton()
    {
        var page = UIChests.Instance;
        var game = GameManager.Instance;
        if (isopened || page == null || game == null || game.GetChestsAvailableCount() <= 0) return;
        isopened = true;
        SetActive(ready, false);
        SetActive(disabled, false);
        SetActive(opened, true);
        if (particle != null)
        {
            SetActive(particle.GameObject, true);
            particle.Play();
        }
        page.Open(this);
    }
}
