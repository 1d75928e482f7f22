using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// Runs the stand-in SDK's own timers. The SDK lives outside the game, so it keeps running while its full-screen
/// card holds the game still.
/// </summary>
[RunsWhilePaused]
public sealed class AdSdkPump : Component { }
