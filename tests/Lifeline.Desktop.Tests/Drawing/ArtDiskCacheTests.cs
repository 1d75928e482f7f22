/*
 * Checks the disk cache for rendered art pixels: which folder it picks, what a later cache object
 * reads back, and how it copes with damaged entries or an unusable folder. xUnit builds a new
 * instance for each case, so each gets its own random path under the temp folder, and Dispose
 * clears it afterwards. Tests that touch the disk store bytes with Write under a Key made from the
 * SVG text and size, then call TryRead, where null means a miss.
 */
using Lifeline.Desktop.Drawing;

namespace Lifeline.Desktop.Tests.Drawing;

public class ArtDiskCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lifeline-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that never create the folder end here too: DirectoryNotFoundException is an
        // IOException, so it is swallowed.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A relative XDG_CACHE_HOME and a blank cache variable both count as unset, so the next source
    /// in the order decides.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?, string> FolderCases => new()
    {
        // --data-dir, LIFELINE_DATA_DIR, LIFELINE_CACHE_DIR, XDG_CACHE_HOME, HOME → the art folder
        { null, null, null, "/xdg", "/home/p", "/xdg/Lifeline/art" },
        { null, null, null, null, "/home/p", "/home/p/.cache/Lifeline/art" },
        { null, null, null, "relative", "/home/p", "/home/p/.cache/Lifeline/art" },
        // A game on a data folder of its own (a scratch game, a tool, a test) keeps its cache there.
        { "/scratch", null, null, "/xdg", "/home/p", "/scratch/cache/art" },
        { null, "/from/env", null, "/xdg", "/home/p", "/from/env/cache/art" },
        { "/scratch", "/from/env", null, "/xdg", "/home/p", "/scratch/cache/art" },
        // The cache variable comes first.
        { "/scratch", "/from/env", "/caches", "/xdg", "/home/p", "/caches/art" },
        { null, null, "  ", "/xdg", "/home/p", "/xdg/Lifeline/art" },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void The_cache_folder_follows_the_cache_variable_then_the_games_own_data_folder_then_the_users_cache(
        string? dataDir, string? dataVariable, string? cacheVariable, string? xdg, string? home, string expected)
    {
        // The expected paths are Unix ones; on Windows the cases return early and count as passed.
        if (OperatingSystem.IsWindows()) return;
        var environment = new Dictionary<string, string?>
        {
            [Lifeline.Engine.Storage.DataFolder.EnvironmentVariable] = dataVariable,
            [ArtDiskCache.EnvironmentVariable] = cacheVariable,
            ["XDG_CACHE_HOME"] = xdg,
            ["HOME"] = home,
        };

        // Variables come from the dictionary through the delegate, so the process environment
        // stays untouched; an unlisted name gives null.
        Assert.Equal(expected, ArtDiskCache.FolderFor(dataDir, name => environment.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Four bytes per pixel, wrapping at 256: byte 37 is 259, stored as 3. Values repeat only after
    /// 256 bytes, so the 120 bytes of a 6×5 image all differ and a shift would show.
    /// </summary>
    private static byte[] Pixels(int w, int h) => Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Pixels_kept_by_one_run_are_found_by_the_next_for_the_same_art_and_size_only()
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='4'/></svg>";
        var pixels = Pixels(6, 5);
        new ArtDiskCache(_folder).Write(ArtDiskCache.Key(svg, 6, 5), 6, 5, pixels);

        var next = new ArtDiskCache(_folder);
        Assert.Equal(pixels, next.TryRead(ArtDiskCache.Key(svg, 6, 5), 6, 5));
        // Both sizes hold 30 pixels, so the key has to depend on width and height separately, not
        // on their product.
        Assert.NotEqual(ArtDiskCache.Key(svg, 6, 5), ArtDiskCache.Key(svg, 5, 6));
        Assert.NotEqual(ArtDiskCache.Key(svg, 6, 5), ArtDiskCache.Key(svg.Replace("r='4'", "r='3'"), 6, 5));
        Assert.Null(next.TryRead(ArtDiskCache.Key(svg, 12, 10), 12, 10));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    public static TheoryData<string> Damages => new() { "cut short", "a pixel changed", "header of another size", "empty", "not ours" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_ignored_and_removed_so_the_art_is_made_again(string damage)
    {
        var cache = new ArtDiskCache(_folder);
        string key = ArtDiskCache.Key("<svg/>", 4, 4);
        cache.Write(key, 4, 4, Pixels(4, 4));
        // Single also proves that one Write leaves exactly one file.
        string file = Directory.GetFiles(_folder).Single();
        var bytes = File.ReadAllBytes(file);
        byte[] damaged = damage switch
        {
            "cut short" => bytes[..^10],
            "a pixel changed" => bytes.Select((b, i) => i == bytes.Length - 3 ? (byte)(b ^ 0x40) : b).ToArray(),
            "header of another size" => bytes.Select((b, i) => i == 8 ? (byte)8 : b).ToArray(),
            "empty" => Array.Empty<byte>(),
            _ => System.Text.Encoding.UTF8.GetBytes("<html>not a cache entry</html>"),
        };
        File.WriteAllBytes(file, damaged);

        Assert.Null(cache.TryRead(key, 4, 4));
        // TryRead itself must delete the bad file.
        Assert.False(File.Exists(file));
        // Made again and kept again, it reads back whole.
        cache.Write(key, 4, 4, Pixels(4, 4));
        Assert.Equal(Pixels(4, 4), cache.TryRead(key, 4, 4));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_only_turns_the_cache_off()
    {
        // A file occupying the path keeps the folder from being created; an exception from any
        // cache call would fail the test.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var cache = new ArtDiskCache(_folder);
            cache.Write(ArtDiskCache.Key("<svg/>", 2, 2), 2, 2, Pixels(2, 2));
            Assert.Null(cache.TryRead(ArtDiskCache.Key("<svg/>", 2, 2), 2, 2));
        }
        finally
        {
            // Dispose deletes directories only, so the blocking file is removed here.
            File.Delete(_folder);
        }
    }
}
