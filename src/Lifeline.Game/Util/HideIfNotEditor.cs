using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.Util;

/// <summary>Debug objects: shown only in the editor and the creative build.</summary>
public sealed class HideIfNotEditor : Component
{
    protected override void OnStart()
    {
        bool creative = GameManager.Instance != null && GameManager.Instance.CreativeVersion;
        if (!AppPlatform.IsEditor && !creative) GameObject.SetActive(false);
    }
}
