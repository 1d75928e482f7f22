using System.Runtime.CompilerServices;
using Lifeline.Desktop.Drawing;

namespace Lifeline.Desktop.Tests;

/// <summary>
/// The windows these tests open (and the game processes they start) keep their rasterized art in a cache folder of
/// the tests' own under the temporary folder, shared by the test runs, never in the user's own cache folder.
/// </summary>
internal static class TestCacheFolder
{
#pragma warning disable CA2255 // a test assembly is where this belongs: before any test opens a window
    [ModuleInitializer]
    internal static void UseTheTestsOwnCacheFolder()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ArtDiskCache.EnvironmentVariable)))
            Environment.SetEnvironmentVariable(ArtDiskCache.EnvironmentVariable, Path.Combine(Path.GetTempPath(), "lifeline-test-cache"));
    }
#pragma warning restore CA2255
}
