/*
 * Drives the writer of a `DataFolder` opened over a fresh temp folder and compares three views of
 * each save: what the folder reads back, what `Flush` reports, and what the raw files hold. A
 * refusing disk is staged by creating a directory under a save file's name, and deleting that
 * directory lets the disk accept the file again. A restart is staged by opening another
 * `DataFolder` on the same path, which can know earlier writes only from what is on the disk.
 * xUnit builds a new instance for each test, so folders and pending writes are not shared between
 * tests.
 */
using System.Text;
using Lifeline.Engine.Storage;

namespace Lifeline.Engine.Tests.Storage;

/// <summary>The background writer: off the caller, never losing what it was handed, retrying what the disk refused.</summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly DataFolder _folder;

    public SaveWriterTests()
    {
        _folder = DataFolder.OpenAt(_temp.Path);
        // The log is static, so lines left by an earlier test could satisfy the search for "could
        // not save".
        Log.Clear();
    }

    public void Dispose() => _temp.Dispose();

    private static KeyValuePair<string, byte[]?> File_(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Bypasses the writer, so content still pending in memory does not show. A directory of that
    /// name also gives "(none)", because `File.Exists` is false for it.
    /// </summary>
    private string OnDisk(string name) =>
        File.Exists(Path.Combine(_temp.Path, name)) ? File.ReadAllText(Path.Combine(_temp.Path, name)) : "(none)";

    [Fact]
    public void Reads_through_the_folder_see_a_write_at_once_and_the_newest_write_of_a_file_wins()
    {
        // A is written with a leading slash and read without one, B the other way round: both
        // spellings must name the same file.
        for (int i = 0; i < 50; i++) _folder.Writer.Write(new[] { File_("/A.dat", $"a {i}"), File_("B.dat", $"b {i}") });

        Assert.Equal("a 49", _folder.ReadAllText("A.dat"));
        Assert.Equal("b 49", Encoding.UTF8.GetString(_folder.ReadNewest("/B.dat", 100)!));
        Assert.True(_folder.Writer.Flush());
        Assert.Equal(("a 49", "b 49"), (OnDisk("A.dat"), OnDisk("B.dat")));
        // Writes may be merged while they wait, so 50 of them can take anything from one commit to
        // 50.
        Assert.InRange(_folder.Writer.CommitCount, 1, 50);
        Assert.False(_folder.Writer.HasPending);
        Assert.Null(_folder.Writer.Failure);
    }

    [Fact]
    public void A_refused_change_stays_pending_in_memory_and_lands_whole_with_the_next_write()
    {
        // A directory where a save file belongs: the disk refuses that file whoever runs the game.
        Directory.CreateDirectory(Path.Combine(_temp.Path, "A.dat"));
        _folder.Writer.Write(new[] { File_("A.dat", "a 1"), File_("B.dat", "b 1") });

        Assert.False(_folder.Writer.Flush());
        Assert.True(_folder.Writer.HasPending);
        Assert.InRange(_folder.Writer.FailureCount, 1, 2); // the background try, and the flush's own
        Assert.Contains(_temp.Path, _folder.Writer.Failure);
        Assert.Equal("a 1", Encoding.UTF8.GetString(_folder.ReadNewest("A.dat", 100)!));
        Assert.Contains(Log.Lines, l => l.StartsWith("error: could not save", StringComparison.Ordinal));

        Directory.Delete(Path.Combine(_temp.Path, "A.dat"));
        // Only C is handed over here, so A and B can land only if the refused change was kept.
        _folder.Writer.Write(new[] { File_("C.dat", "c 1") });
        Assert.True(_folder.Writer.Flush());

        Assert.Equal(("a 1", "b 1", "c 1"), (OnDisk("A.dat"), OnDisk("B.dat"), OnDisk("C.dat")));
        Assert.Null(_folder.Writer.Failure);
        Assert.False(File.Exists(Path.Combine(_temp.Path, SaveJournal.FileName)));
    }

    [Fact]
    public void A_change_the_disk_refused_until_exit_is_finished_by_the_next_start()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Path, "B.dat"));
        // With an old A in place, the final "a 1" shows that the change replaced existing content.
        File.WriteAllText(Path.Combine(_temp.Path, "A.dat"), "a 0");
        _folder.Writer.Write(new[] { File_("A.dat", "a 1"), File_("B.dat", "b 1") });
        Assert.False(_folder.Writer.Flush()); // the game exits with the change pending; its journal is on the disk

        var stillRefused = DataFolder.OpenAt(_temp.Path);
        Assert.True(stillRefused.Writer.HasPending);
        Assert.Equal("b 1", Encoding.UTF8.GetString(stillRefused.ReadNewest("B.dat", 100)!));

        Directory.Delete(Path.Combine(_temp.Path, "B.dat"));
        // The result is dropped and nothing is flushed: opening the folder must itself finish the
        // change before it returns.
        DataFolder.OpenAt(_temp.Path);
        Assert.Equal(("a 1", "b 1"), (OnDisk("A.dat"), OnDisk("B.dat")));
    }

    [Fact]
    public void A_newer_write_wins_over_an_interrupted_change_the_disk_still_refuses()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Path, "B.dat"));
        _folder.Writer.Write(new[] { File_("A.dat", "a 1"), File_("B.dat", "b 1") });
        Assert.False(_folder.Writer.Flush());

        // The next start cannot finish the journal either, and the player changes A meanwhile.
        var later = DataFolder.OpenAt(_temp.Path);
        // B is left out, so its "b 1" can come only from the journal of the first run.
        later.Writer.Write(new[] { File_("A.dat", "a 2") });
        Assert.False(later.Writer.Flush());
        Directory.Delete(Path.Combine(_temp.Path, "B.dat"));
        Assert.True(later.Writer.Flush());

        // Both land, the newer A included, and the old journal's A never comes back at a later start.
        DataFolder.OpenAt(_temp.Path);
        Assert.Equal(("a 2", "b 1"), (OnDisk("A.dat"), OnDisk("B.dat")));
    }

    [Fact]
    public void Contents_handed_over_as_spans_are_copied_at_once_and_land_whole_in_one_commit()
    {
        var writer = _folder.Writer;
        byte[] mine = new byte[16];
        "a 1"u8.CopyTo(mine);
        "b 1"u8.CopyTo(mine.AsSpan(8));
        writer.Write(new List<KeyValuePair<string, ReadOnlyMemory<byte>>>
        {
            new("A.dat", mine.AsMemory(0, 3)),
            new("B.dat", mine.AsMemory(8, 3)),
        });
        mine.AsSpan().Fill((byte)'x'); // the caller fills its buffer again at once
        // A slice that was kept instead of copied would read "xxx" here.
        Assert.Equal("a 1", Encoding.UTF8.GetString(_folder.ReadNewest("A.dat", 100)!));
        Assert.True(writer.Flush());
        Assert.Equal(("a 1", "b 1"), (OnDisk("A.dat"), OnDisk("B.dat")));
        Assert.False(File.Exists(Path.Combine(_temp.Path, SaveJournal.FileName)));

        // A span newer than a whole array of the same file wins, and the other way round.
        writer.Write("A.dat", Encoding.UTF8.GetBytes("a 2"));
        // The lengths differ on purpose: "b 4" replaces the longer "b 30", and a leftover last
        // byte would show as "b 40".
        writer.Write("A.dat", "a 30"u8);
        writer.Write("B.dat", "b 30"u8);
        writer.Write("B.dat", Encoding.UTF8.GetBytes("b 4"));
        Assert.True(writer.Flush());
        Assert.Equal(("a 30", "b 4"), (OnDisk("A.dat"), OnDisk("B.dat")));
    }

    [Fact]
    public void A_span_the_disk_refused_stays_pending_until_a_newer_one_or_the_disk_takes_it()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Path, "A.dat"));
        var writer = _folder.Writer;
        writer.Write("A.dat", "a 1"u8);
        Assert.False(writer.Flush());
        Assert.Equal("a 1", Encoding.UTF8.GetString(_folder.ReadNewest("A.dat", 100)!));
        // Replaces the pending "a 1" while the directory still blocks the file, so only the newer
        // text may land.
        writer.Write("A.dat", "a 2"u8);
        Directory.Delete(Path.Combine(_temp.Path, "A.dat"));
        Assert.True(writer.Flush());
        Assert.Equal("a 2", OnDisk("A.dat"));
    }

    [Fact]
    public void Saves_handed_over_from_many_threads_while_commits_run_all_land()
    {
        var writer = _folder.Writer;
        Parallel.For(0, 8, t =>
        {
            // Each file is written by one loop body in order, which makes its last write certain:
            // i = 199 gives 199 % 10 = 9, the digit expected below.
            for (int i = 0; i < 200; i++)
            {
                string name = $"F{t}.dat";
                writer.Write(name, Encoding.UTF8.GetBytes($"{t} {i % 10}").AsSpan());
            }
        });
        Assert.True(writer.Flush());
        for (int t = 0; t < 8; t++) Assert.Equal($"{t} 9", OnDisk($"F{t}.dat"));
    }
}
