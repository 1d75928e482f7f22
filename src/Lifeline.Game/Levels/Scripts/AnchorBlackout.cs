using Lifeline.Engine;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// Hides every anchor of the scene for a staged moment and gives each back its own active flag afterwards: an
/// anchor that was hidden before stays hidden, one under a hidden parent comes back with its parent.
/// </summary>
public sealed class AnchorBlackout
{
    public Connectable[] Anchors { get; private set; } = Array.Empty<Connectable>();
    public List<bool> WasActive { get; } = new();

    public void HideAll()
    {
        Anchors = GameObject.FindObjectsOfType<Connectable>(includeInactive: true);
        WasActive.Clear();
        foreach (var con in Anchors)
        {
            WasActive.Add(con.GameObject.ActiveSelf);
            con.GameObject.SetActive(false);
        }
    }

    public void Restore()
    {
        for (int i = 0; i < Anchors.Length && i < WasActive.Count; i++)
            if (Anchors[i] != null) Anchors[i].GameObject.SetActive(WasActive[i]);
    }
}
