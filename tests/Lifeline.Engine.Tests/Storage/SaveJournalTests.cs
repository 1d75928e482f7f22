/*
 * Tests the journal that lets several files change together. A commit first puts all the new
 * contents in one journal file, then replaces or deletes each target, then removes the journal.
 * Recovery happens in DataFolder.OpenAt, so each test leaves the folder in some interrupted or
 * damaged state, opens it again and compares what is on the disk. The states come from an
 * exception thrown between steps, from a write cut off midway, or from journal bytes placed there
 * by hand.
 */
using System.Text;
using Lifeline.Engine.Storage;

namespace Lifeline.Engine.Tests.Storage;

/// <summary>Several files replaced as one change: a crash at any step leaves all of it or none of it.</summary>
public sealed class SaveJournalTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public SaveJournalTests() => Log.Clear();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A type of its own, so the catch in the crash test can't hide a real failure.
    /// </summary>
    private sealed class Crash : Exception;

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A missing file reads as "(none)", so deletions can be compared in the same way as contents.
    /// </summary>
    private string Read(string name) =>
        File.Exists(Path.Combine(_temp.Path, name)) ? File.ReadAllText(Path.Combine(_temp.Path, name)) : "(none)";

    [Fact]
    public void A_crash_after_any_step_of_a_commit_leaves_all_of_it_or_none_once_the_folder_reopens()
    {
        string[] names = { "RopeLevels.dat", "RopeOther.dat", "Skins.dat", "Gone.dat" };
        string[] before = { "levels 1", "coins 10", "skins A", "to delete" };
        string?[] after = { "levels 1 2", "coins 60", "skins A B", null };
        var outcomes = new List<string>();
        // There is no upper bound here: the loop ends with the first run in which crashAt is
        // beyond the last step and nothing is thrown.
        for (int crashAt = 1; ; crashAt++)
        {
            // Each round starts from the old contents again, which also brings back Gone.dat after
            // the round before deleted it.
            for (int i = 0; i < names.Length; i++) File.WriteAllText(Path.Combine(_temp.Path, names[i]), before[i]);
            var folder = DataFolder.OpenAt(_temp.Path);
            int step = 0;
            folder.AfterSaveStep = _ => { if (++step == crashAt) throw new Crash(); };
            bool crashed = false;
            try
            {
                // A null value asks for the file to be deleted.
                SaveJournal.Commit(folder, names.Select((n, i) => new KeyValuePair<string, byte[]?>(n, after[i] == null ? null : Text(after[i]!))).ToList());
            }
            catch (Crash)
            {
                crashed = true;
            }

            DataFolder.OpenAt(_temp.Path); // the next start
            string[] found = names.Select(Read).ToArray();
            bool allOld = found.SequenceEqual(before);
            bool allNew = found.SequenceEqual(after.Select(a => a ?? "(none)"));
            Assert.True(allOld || allNew, $"a crash after step {crashAt} left {string.Join(" | ", found)}");
            // A journal left behind would be applied again at a later start, over newer saves.
            Assert.False(File.Exists(Path.Combine(_temp.Path, SaveJournal.FileName)));
            outcomes.Add(allNew ? "new" : "old");
            if (!crashed) break;
        }
        // Once the journal is on the disk the change is made: a crash at any later step is finished by the next start.
        Assert.All(outcomes, o => Assert.Equal("new", o));
        // The hook first fires once the journal is written, so crashAt 1 is already "new". Runs 2
        // to 5 stop after a file, 6 after the journal's removal, and 7 completes.
        Assert.Equal(7, outcomes.Count); // journal, four files, journal removed, then a run without a crash
    }

    [Fact]
    public void A_crash_before_the_journal_is_complete_keeps_every_old_file()
    {
        File.WriteAllText(Path.Combine(_temp.Path, "A.dat"), "old a");
        File.WriteAllText(Path.Combine(_temp.Path, "B.dat"), "old b");
        // The callback writes only the first 20 bytes and then throws, so the journal never gets
        // its final name and the next opening finds nothing to apply.
        var folder = DataFolder.OpenAt(_temp.Path);
        // The journal is written atomically: a crash while writing it leaves at most its hidden temporary file.
        Assert.Throws<IOException>(() => folder.Write(SaveJournal.FileName, s =>
        {
            s.Write(SaveJournal.Encode(new Dictionary<string, byte[]?> { ["A.dat"] = Text("new a"), ["B.dat"] = Text("new b") })[..20]);
            throw new IOException("killed");
        }));

        DataFolder.OpenAt(_temp.Path);
        Assert.Equal(("old a", "old b"), (Read("A.dat"), Read("B.dat")));
    }

    /// <summary>
    /// The first row flips a single bit of byte 12, in a clone so that the input array stays as it
    /// was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedJournals => new()
    {
        { "a byte flipped", j => { var d = (byte[])j.Clone(); d[12] ^= 0x10; return d; } },
        { "cut short", j => j[..(j.Length - 5)] },
        { "not a journal", _ => Text("hello there, this is not a journal at all, just some text") },
    };

    [Theory]
    [MemberData(nameof(DamagedJournals))]
    public void A_damaged_journal_is_kept_aside_and_nothing_is_applied(string why, Func<byte[], byte[]> damage)
    {
        Assert.NotNull(why);
        File.WriteAllText(Path.Combine(_temp.Path, "A.dat"), "old a");
        byte[] journal = damage(SaveJournal.Encode(new Dictionary<string, byte[]?> { ["A.dat"] = Text("new a"), ["B.dat"] = Text("new b") }));
        File.WriteAllBytes(Path.Combine(_temp.Path, SaveJournal.FileName), journal);

        DataFolder.OpenAt(_temp.Path);

        // B.dat must not appear either: a damaged journal is refused as a whole, with no attempt
        // to save its readable entries.
        Assert.Equal(("old a", "(none)"), (Read("A.dat"), Read("B.dat")));
        string kept = Assert.Single(_temp.Files(), f => f.StartsWith(".saves.damaged-", StringComparison.Ordinal));
        Assert.Equal(journal, File.ReadAllBytes(Path.Combine(_temp.Path, kept)));
        Assert.Contains(Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("damaged"));
    }

    /// <summary>
    /// A.dat is a valid name, yet it isn't written either, so one bad name rejects the journal
    /// before any entry is applied.
    /// </summary>
    [Fact]
    public void A_journal_that_names_a_file_outside_the_folder_writes_nothing_anywhere()
    {
        // The path is a sibling of the temporary folder, with a GUID in its name so that no
        // existing file can upset the check.
        string outside = Path.Combine(Path.GetDirectoryName(_temp.Path)!, "escaped-" + Guid.NewGuid().ToString("N"));
        // A well-formed journal with a correct checksum, as someone editing the folder could make one.
        byte[] journal = SaveJournal.Encode(new Dictionary<string, byte[]?>
        {
            ["A.dat"] = Text("new a"),
            ["../" + Path.GetFileName(outside)] = Text("escaped"),
        });
        File.WriteAllBytes(Path.Combine(_temp.Path, SaveJournal.FileName), journal);

        DataFolder.OpenAt(_temp.Path);

        Assert.False(File.Exists(outside));
        Assert.Equal("(none)", Read("A.dat"));
        Assert.Single(_temp.Files(), f => f.StartsWith(".saves.damaged-", StringComparison.Ordinal));
    }
}
