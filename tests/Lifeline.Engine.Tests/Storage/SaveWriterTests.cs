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
        Log.Clear();
    }

    public void Dispose() => _temp.Dispose();

    private static KeyValuePair<string, byte[]?> File_(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));

    private string OnDisk(string name) =>
        File.Exists(Path.Combine(_temp.Path, name)) ? File.ReadAllText(Path.Combine(_temp.Path, name)) : "(none)";

    [Fact]
    public void Reads_through_the_folder_see_a_write_at_once_and_the_newest_write_of_a_file_wins()
    {
        for (int i = 0; i < 50; i++) _folder.Writer.Write(new[] { File_("/A.dat", $"a {i}"), File_("B.dat", $"b {i}") });

        Assert.Equal("a 49", _folder.ReadAllText("A.dat"));
        Assert.Equal("b 49", Encoding.UTF8.GetString(_folder.ReadNewest("/B.dat", 100)!));
        Assert.True(_folder.Writer.Flush());
        Assert.Equal(("a 49", "b 49"), (OnDisk("A.dat"), OnDisk("B.dat")));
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
        File.WriteAllText(Path.Combine(_temp.Path, "A.dat"), "a 0");
        _folder.Writer.Write(new[] { File_("A.dat", "a 1"), File_("B.dat", "b 1") });
        Assert.False(_folder.Writer.Flush()); // the game exits with the change pending; its journal is on the disk

        var stillRefused = DataFolder.OpenAt(_temp.Path);
        Assert.True(stillRefused.Writer.HasPending);
        Assert.Equal("b 1", Encoding.UTF8.GetString(stillRefused.ReadNewest("B.dat", 100)!));

        Directory.Delete(Path.Combine(_temp.Path, "B.dat"));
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
        later.Writer.Write(new[] { File_("A.dat", "a 2") });
        Assert.False(later.Writer.Flush());
        Directory.Delete(Path.Combine(_temp.Path, "B.dat"));
        Assert.True(later.Writer.Flush());

        // Both land, the newer A included, and the old journal's A never comes back at a later start.
        DataFolder.OpenAt(_temp.Path);
        Assert.Equal(("a 2", "b 1"), (OnDisk("A.dat"), OnDisk("B.dat")));
    }

    [Fact]
    public void A_snapshot_array_is_filled_again_only_once_its_save_is_on_the_disk()
    {
        var writer = _folder.Writer;
        byte[] first = writer.Snapshot("A.dat", "a 1"u8);
        writer.Write("A.dat", first);
        // Still pending or being written: a second save of the same length gets an array of its own.
        byte[] second = writer.Snapshot("A.dat", "a 2"u8);
        Assert.NotSame(first, second);
        Assert.Equal("a 1", Encoding.UTF8.GetString(first));
        writer.Write("A.dat", second);
        Assert.True(writer.Flush());
        Assert.Equal("a 2", OnDisk("A.dat"));

        // On the disk: the next save of that length fills it again, one of another length takes a new array.
        byte[] third = writer.Snapshot("A.dat", "a 3"u8);
        Assert.True(ReferenceEquals(third, second) || ReferenceEquals(third, first));
        writer.Write("A.dat", third);
        Assert.True(writer.Flush());
        byte[] longer = writer.Snapshot("A.dat", "a 40"u8);
        Assert.NotSame(third, longer);
        writer.Write("A.dat", longer);
        Assert.True(writer.Flush());
        Assert.Equal("a 40", OnDisk("A.dat"));
    }

    [Fact]
    public void What_a_read_gets_of_an_unwritten_save_is_its_own_copy()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Path, "A.dat")); // the disk refuses, so the save stays in memory
        var writer = _folder.Writer;
        writer.Write("A.dat", writer.Snapshot("A.dat", "a 1"u8));
        Assert.False(writer.Flush());
        byte[] read = _folder.ReadNewest("A.dat", 100)!;
        read[0] = (byte)'x';
        Assert.Equal("a 1", Encoding.UTF8.GetString(_folder.ReadNewest("A.dat", 100)!));
        Directory.Delete(Path.Combine(_temp.Path, "A.dat"));
        Assert.True(writer.Flush());
        Assert.Equal("a 1", OnDisk("A.dat"));
    }

    [Fact]
    public void Saves_handed_over_from_many_threads_while_commits_run_all_land()
    {
        var writer = _folder.Writer;
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
            {
                string name = $"F{t}.dat";
                writer.Write(name, writer.Snapshot(name, Encoding.UTF8.GetBytes($"{t} {i % 10}")));
            }
        });
        Assert.True(writer.Flush());
        for (int t = 0; t < 8; t++) Assert.Equal($"{t} 9", OnDisk($"F{t}.dat"));
    }
}
