using System.Runtime.CompilerServices;
using Lifeline.Engine;

namespace Lifeline.Game.Tests;

/// <summary>
/// Tests of failure cases make the game log errors on purpose. In the test run those lines stay in the log's own
/// capture (<see cref="Log.Lines"/>, which each test reads and asserts on) instead of being echoed to the console,
/// so a green run reads clean and a real error shows in the failing test's message.
/// </summary>
internal static class TestLog
{
#pragma warning disable CA2255 // a test assembly is where this belongs: before any test writes to the log
    [ModuleInitializer]
    internal static void KeepLogLinesInTheirCapture() => Log.Echo = false;
#pragma warning restore CA2255
}
