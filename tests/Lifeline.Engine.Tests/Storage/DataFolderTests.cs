/*
 * Checks where the data folder is placed, which names it accepts, and what happens to the files in
 * it. The order of precedence is tested twice: through ResolvePath with a dictionary as the
 * environment, then through Open with the real variables of the process. The later tests open a
 * folder at a fixed path inside a TempFolder, so they don't depend on the environment, and then
 * exercise PathOf, the file helpers and the sweep that runs on opening.
 */
using Lifeline.Engine.Storage;

namespace Lifeline.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// Blank counts as unset: an empty explicit path, a variable of two spaces and an empty
    /// XDG_DATA_HOME all fall through to the next source. The explicit path and the variable are
    /// used as they stand, while "Lifeline" is appended to the XDG and HOME locations.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> ResolutionCases => new()
    {
        // explicit, LIFELINE_DATA_DIR, XDG_DATA_HOME, HOME → expected
        { "/explicit/dir", "/from/env", "/xdg", "/home/p", "/explicit/dir" },
        { null, "/from/env", "/xdg", "/home/p", "/from/env" },
        { "", "/from/env", "/xdg", "/home/p", "/from/env" },
        { null, null, "/xdg", "/home/p", "/xdg/Lifeline" },
        { null, "  ", "/xdg", "/home/p", "/xdg/Lifeline" },
        { null, null, null, "/home/p", "/home/p/.local/share/Lifeline" },
        { null, null, "", "/home/p", "/home/p/.local/share/Lifeline" },
        // A relative XDG_DATA_HOME is invalid and ignored.
        { null, null, "relative/xdg", "/home/p", "/home/p/.local/share/Lifeline" },
    };

    [Theory]
    [MemberData(nameof(ResolutionCases))]
    public void Resolution_order_is_explicit_then_variable_then_xdg_then_home(
        string? explicitPath, string? variable, string? xdg, string? home, string expected)
    {
        // The expected paths are Unix ones, so on Windows the test returns early and passes
        // without asserting anything.
        if (OperatingSystem.IsWindows()) return;
        var environment = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = variable,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };

        // The lookup is passed in as a delegate, so no row changes the variables of the process.
        // GetValueOrDefault gives null both for a missing name and for one stored as null.
        string resolved = DataFolder.ResolvePath(explicitPath, name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void Open_reads_the_real_environment_and_creates_the_folder()
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        // Environment variables belong to the whole process, so both are saved before the first
        // change and put back in the finally block even when an assertion fails.
        string? savedVariable = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(temp.Path, "xdg"));
            Assert.Equal(Path.Combine(temp.Path, "xdg", "Lifeline"), DataFolder.Open().Root);
            Assert.True(Directory.Exists(Path.Combine(temp.Path, "xdg", "Lifeline")));

            // Neither of these two levels exists yet, so Open has to create the parent as well.
            // XDG_DATA_HOME is still set here, which shows that the variable wins over it.
            string fromVariable = Path.Combine(temp.Path, "from-variable", "nested");
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, fromVariable);
            Assert.Equal(fromVariable, DataFolder.Open().Root);
            Assert.True(Directory.Exists(fromVariable));

            string explicitDir = Path.Combine(temp.Path, "explicit");
            // The variable is still set, so the explicit path must win, and Root comes back
            // without the trailing slash.
            Assert.Equal(explicitDir, DataFolder.Open(explicitDir + "/").Root);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, savedVariable);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    /// <summary>
    /// A leading slash means the root of the data folder, not of the file system. Dots are resolved
    /// before the check, so "a/../b.dat" is accepted as "b.dat".
    /// </summary>
    [Theory]
    [InlineData("/RopeLevels.dat", "RopeLevels.dat")]
    [InlineData("preferences.json", "preferences.json")]
    [InlineData("logs/events.jsonl", "logs/events.jsonl")]
    [InlineData("a/../b.dat", "b.dat")]
    public void PathOf_joins_names_inside_the_folder(string name, string relativeExpected)
    {
        using var temp = new TempFolder();
        var folder = DataFolder.OpenAt(temp.Path);

        Assert.Equal(Path.Combine(temp.Path, relativeExpected), folder.PathOf(name));
    }

    /// <summary>
    /// Names that resolve to the folder itself ("", "/" and ".") are refused as well as those that
    /// climb out. "sub/../../outside.dat" goes one level down and two up, so it ends beside the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("..")]
    [InlineData("../outside.dat")]
    [InlineData("/../outside.dat")]
    [InlineData("sub/../../outside.dat")]
    [InlineData(".")]
    public void PathOf_refuses_names_that_leave_the_folder(string name)
    {
        using var temp = new TempFolder();
        var folder = DataFolder.OpenAt(Path.Combine(temp.Path, "data"));

        Assert.Throws<ArgumentException>(() => folder.PathOf(name));
    }

    [Fact]
    public void A_sibling_folder_with_the_same_prefix_is_outside()
    {
        using var temp = new TempFolder();
        var folder = DataFolder.OpenAt(Path.Combine(temp.Path, "data"));

        // The resolved path begins with the same characters as the folder's own, ".../data", so a
        // comparison of bare string prefixes would let it through.
        Assert.Throws<ArgumentException>(() => folder.PathOf("../data-other/file.dat"));
    }

    [Fact]
    public void File_helpers_create_read_and_delete()
    {
        using var temp = new TempFolder();
        var folder = DataFolder.OpenAt(temp.Path);

        Assert.False(folder.Exists("/RopeOther.dat"));
        folder.WriteAllBytes("/RopeOther.dat", new byte[] { 1, 2, 3 });
        Assert.True(folder.Exists("RopeOther.dat"));
        using (var read = folder.OpenRead("/RopeOther.dat")) Assert.Equal(3, read.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }, folder.ReadAllBytes("/RopeOther.dat"));

        // The file is opened twice so that the second opening has to keep what the first one
        // wrote.
        using (var log = folder.OpenAppend("events.jsonl")) log.Write("a\n"u8);
        using (var log = folder.OpenAppend("events.jsonl")) log.Write("b\n"u8);
        Assert.Equal("a\nb\n", folder.ReadAllText("events.jsonl"));

        // Delete reports whether there was a file to remove; a second call returns false instead
        // of throwing.
        Assert.True(folder.Delete("/RopeOther.dat"));
        Assert.False(folder.Delete("/RopeOther.dat"));
        Assert.False(folder.Exists("/RopeOther.dat"));
    }

    [Fact]
    public void Opening_sweeps_stale_temporary_files_but_keeps_fresh_ones_and_real_files()
    {
        using var temp = new TempFolder();
        // Both temporary names have the same shape, so only the age set below tells stale from
        // fresh.
        string stale = Path.Combine(temp.Path, ".RopeLevels.dat.0123456789ab" + AtomicFile.TempSuffix);
        string fresh = Path.Combine(temp.Path, ".Skins.dat.ba9876543210" + AtomicFile.TempSuffix);
        string save = Path.Combine(temp.Path, "RopeLevels.dat");
        foreach (string path in new[] { stale, fresh, save }) File.WriteAllText(path, "x");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-1));

        DataFolder.OpenAt(temp.Path);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(save));
    }
}
